using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Npgsql;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;
using SkyHopper.Server.Storage.Postgres;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// What only the PostgreSQL store has to do: several instances on one database hear every change in the
/// same order, large changes pass the notification size limit, and the change feed and the writes come
/// back after the database ends their connections.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreInstancesTests(PostgresFixture postgres) : IAsyncLifetime
{
    private static readonly IReadOnlyList<IndexDeclaration> Indexes = [new(DataPath.Parse("leaderboard"), "HishScore")];
    private static readonly CancellationToken None = CancellationToken.None;
    private readonly List<PostgresStore> _stores = [];
    private string _connectionString = "";
    private string _database = "";

    public Task InitializeAsync()
    {
        postgres.SkipIfUnavailable();
        _connectionString = postgres.NewDatabase();
        _database = new NpgsqlConnectionStringBuilder(_connectionString).Database!;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var store in _stores) await store.DisposeAsync();
    }

    private async Task<PostgresStore> InstanceAsync()
    {
        var store = new PostgresStore(_connectionString);
        _stores.Add(store);
        await store.InitializeAsync(Indexes, None);
        return store;
    }

    private static DataPath P(string path) => DataPath.Parse(path);

    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting until " + what);
            await Task.Delay(20);
        }
    }

    [SkippableFact]
    public async Task Two_instances_writing_at_once_hear_the_same_changes_in_the_same_order_and_the_last_is_what_is_stored()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var heardByA = new ConcurrentQueue<string>();
        var heardByB = new ConcurrentQueue<string>();
        using var subA = a.SubscribeChanges(c => heardByA.Enqueue(c.Path + "=" + JsonTree.ToText(c.Value)));
        using var subB = b.SubscribeChanges(c => heardByB.Enqueue(c.Path + "=" + JsonTree.ToText(c.Value)));

        // Both instances race on one value and each also writes rows of its own.
        await Task.WhenAll(Enumerable.Range(0, 80).Select(i => Task.Run(async () =>
        {
            var writer = i % 2 == 0 ? a : b;
            Assert.True((await writer.SetAsync(P("race/value"), JsonValue.Create(i), null, None)).IsWritten);
            Assert.True((await writer.SetAsync(P("users/u" + i + "/LastTime"), JsonValue.Create(i), null, None)).IsWritten);
        })));

        await WaitUntil(() => heardByA.Count == 160 && heardByB.Count == 160, "both instances heard all 160 changes");
        Assert.Equal(heardByA.ToArray(), heardByB.ToArray());
        string stored = JsonTree.ToText(await b.GetAsync(P("race/value"), None));
        Assert.Equal("/race/value=" + stored, heardByB.Last(h => h.StartsWith("/race/value=", StringComparison.Ordinal)));
    }

    [SkippableTheory]
    [InlineData(10, "x", false)]
    [InlineData(7_600, "x", false)]   // the notification carries it (its envelope adds under 100 bytes)
    [InlineData(7_800, "x", true)]    // past what a notification may carry: through the change table
    [InlineData(3_000, "é", true)]    // non-ASCII text, escaped in the payload
    [InlineData(200_000, "x", true)]  // a large player record
    public async Task A_change_of_any_size_reaches_the_other_instance_whole(int length, string letter, bool throughTable)
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var heard = new TaskCompletionSource<DataChange>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var sub = b.SubscribeChanges(c => heard.TrySetResult(c));

        var value = new JsonObject { ["Blob"] = string.Concat(Enumerable.Repeat(letter, length)), ["n"] = 1 };
        Assert.True((await a.SetAsync(P("users/u1/Big"), value, null, None)).IsWritten);

        var change = await heard.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal("/users/u1/Big", change.Path.ToString());
        Assert.True(JsonNode.DeepEquals(value, change.Value), "the change arrived changed");
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM tree_changes", connection);
        Assert.Equal(throughTable ? 1L : 0L, (long)(await count.ExecuteScalarAsync())!);
    }

    [SkippableFact]
    public async Task After_the_database_ends_every_connection_the_feed_listens_again_says_so_and_writes_go_through()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        int resyncs = 0;
        b.ResyncNeeded += () => Interlocked.Increment(ref resyncs);
        var heard = new ConcurrentQueue<DataChange>();
        using var sub = b.SubscribeChanges(heard.Enqueue);
        Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(1), null, None)).IsWritten);
        await WaitUntil(() => heard.Count == 1, "the first change arrived");

        int ended = postgres.Cluster.TerminateSessions(_database);
        Assert.True(ended >= 3, "expected both listening connections and a pooled one to be ended, ended " + ended);

        await WaitUntil(() => b.FeedConnects == 2 && a.FeedConnects == 2 && Volatile.Read(ref resyncs) == 1, "both feeds listened again");
        // a's pooled connections were ended as well: the next write must not fail on one of them.
        Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(2), null, None)).IsWritten);
        await WaitUntil(() => heard.Count == 2, "the change after the reconnect arrived");
        Assert.Equal("2", JsonTree.ToText(heard.ToArray()[1].Value));
        Assert.Equal("2", JsonTree.ToText(await b.GetAsync(P("users/u1/n"), None)));
    }

    [SkippableFact]
    public async Task Concurrent_writes_into_a_list_held_whole_by_a_top_level_key_all_land()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var zeros = new JsonArray(Enumerable.Range(0, 40).Select(_ => (JsonNode?)JsonValue.Create(0)).ToArray());
        Assert.True((await a.SetAsync(P("slots"), zeros, null, None)).IsWritten);

        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
            Assert.True((await (i % 2 == 0 ? a : b).SetAsync(P("slots/" + i), JsonValue.Create(i + 1), null, None)).IsWritten))));

        var list = (await a.GetAsync(P("slots"), None))!.AsArray();
        Assert.Equal(Enumerable.Range(1, 40), list.Select(n => n!.GetValue<int>()));
    }

    [SkippableTheory]
    [InlineData("users/u1/name", "\"a\\u0000b\"")]
    [InlineData("users/u1", "{\"Settings\":{\"x\":[\"ok\",\"no\\u0000\"]}}")]
    public async Task A_text_with_the_zero_character_is_refused_whole(string path, string json)
    {
        var a = await InstanceAsync();
        Assert.True((await a.SetAsync(P("users/u1/keep"), JsonValue.Create(1), null, None)).IsWritten);
        var result = await a.SetAsync(P(path), JsonTree.Parse(json), null, None);
        Assert.Equal(WriteStatus.Invalid, result.Status);
        Assert.Contains("U+0000", result.Message, StringComparison.Ordinal);
        Assert.Equal("{\"keep\":1}", JsonTree.ToText(await a.GetAsync(P("users/u1"), None)));
    }

    [SkippableFact]
    public async Task The_leaderboard_query_walks_the_declared_expression_index()
    {
        var a = await InstanceAsync();
        var rows = new JsonObject();
        for (int i = 0; i < 3000; i++) rows["u" + i] = new JsonObject { ["UserId"] = "u" + i, ["HishScore"] = i * 7 % 5000 };
        Assert.True((await a.SetAsync(P("leaderboard"), rows, null, None)).IsWritten);

        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using (var analyze = new NpgsqlCommand("ANALYZE tree", connection)) await analyze.ExecuteNonQueryAsync();
        // The page query exactly as the store sends it, explained: a backward scan of the HishScore index, no sort.
        var query = new ChildQuery("HishScore") { EndAt = 4000, HasEnd = true, Limit = 20, LimitToLast = true };
        var page = PostgresStore.PageCommand("leaderboard", query)!;
        await using var explain = new NpgsqlCommand("EXPLAIN " + page.CommandText, connection);
        foreach (NpgsqlParameter parameter in page.Parameters) explain.Parameters.Add(parameter.Clone());
        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
            while (await reader.ReadAsync()) plan.Add(reader.GetString(0));
        string text = string.Join("\n", plan);
        Assert.Contains("Index Scan Backward using \"ix_tree_by_HishScore\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Sort", text, StringComparison.Ordinal);

        var answer = await a.QueryAsync(P("leaderboard"), query, None);
        var reference = ChildQueryEvaluator.Apply(await a.GetAsync(P("leaderboard"), None), query);
        Assert.Equal(20, answer.Count);
        Assert.Equal(reference.Select(r => r.Key), answer.Select(r => r.Key));
    }
}

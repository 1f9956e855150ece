/*
 * Opens PostgresStore objects on one fresh database and treats them as separate server instances.
 * InitializeAsync makes the database for a test, InstanceAsync opens a store and registers it, and
 * DisposeAsync closes the registered stores. Tests typically act through one store and look
 * through another, or check the tables and indexes with plain SQL through ScalarAsync and
 * IndexStateAsync. Changes arrive asynchronously, so tests on the feed wait for an expected count
 * before they compare contents or order.
 */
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
    /// <summary>
    /// The key must be spelled as in the rows the tests write and in the index name they look up,
    /// ix_tree_by_HishScore.
    /// </summary>
    private static readonly IReadOnlyList<IndexDeclaration> Indexes = [new(DataPath.Parse("leaderboard"), "HishScore")];
    private static readonly CancellationToken None = CancellationToken.None;
    private readonly List<PostgresStore> _stores = [];
    private string _connectionString = "";
    private string _database = "";

    /// <summary>
    /// xUnit builds a new object of this class for each test, so the fields and the database are
    /// never shared between tests. Skipping here happens before any store is opened.
    /// </summary>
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

    /// <summary>
    /// The store is registered before it is initialised, so one whose start fails is still
    /// disposed. Tests that need other index declarations build their store themselves and must add
    /// it to _stores too.
    /// </summary>
    private async Task<PostgresStore> InstanceAsync()
    {
        var store = new PostgresStore(_connectionString);
        _stores.Add(store);
        await store.InitializeAsync(Indexes, None);
        return store;
    }

    private static DataPath P(string path) => DataPath.Parse(path);

    /// <summary>
    /// Polls about every 20 ms and fails the test after 15 seconds. The condition is checked before
    /// the deadline, so one that already holds returns at once. The text in what completes the
    /// failure message.
    /// </summary>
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
        // Each change becomes one text such as "/race/value=7", so path, value and order can be
        // compared together. The feeds call back on threads of their own, hence the concurrent
        // queues.
        using var subA = a.SubscribeChanges(c => heardByA.Enqueue(c.Path + "=" + JsonTree.ToText(c.Value)));
        using var subB = b.SubscribeChanges(c => heardByB.Enqueue(c.Path + "=" + JsonTree.ToText(c.Value)));

        // Both instances race on one value and each also writes rows of its own.
        await Task.WhenAll(Enumerable.Range(0, 80).Select(i => Task.Run(async () =>
        {
            // Even numbers write through a and odd ones through b, 40 tasks each. Two writes per
            // task make 80 * 2 = 160 changes, the count awaited below.
            var writer = i % 2 == 0 ? a : b;
            Assert.True((await writer.SetAsync(P("race/value"), JsonValue.Create(i), null, None)).IsWritten);
            Assert.True((await writer.SetAsync(P("users/u" + i + "/LastTime"), JsonValue.Create(i), null, None)).IsWritten);
        })));

        await WaitUntil(() => heardByA.Count == 160 && heardByB.Count == 160, "both instances heard all 160 changes");
        Assert.Equal(heardByA.ToArray(), heardByB.ToArray());
        // Ties the feed order to the stored result: if 37 is stored, the last race entry heard
        // must be "/race/value=37". A listener that applies changes in order therefore ends with
        // the stored value.
        string stored = JsonTree.ToText(await b.GetAsync(P("race/value"), None));
        Assert.Equal("/race/value=" + stored, heardByB.Last(h => h.StartsWith("/race/value=", StringComparison.Ordinal)));
    }

    [SkippableTheory]
    [InlineData(10, "x")]
    [InlineData(7_990, "x")]    // past what a notification could carry: changes travel in the log, not in notifications
    [InlineData(3_000, "é")]    // non-ASCII text
    [InlineData(200_000, "x")]  // a large player record
    public async Task A_change_of_any_size_reaches_the_other_instance_whole_and_is_logged_once(int length, string letter)
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        // The first change completes the task and later ones are ignored. Running continuations
        // asynchronously keeps the rest of the test off the thread that delivers the change.
        var heard = new TaskCompletionSource<DataChange>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var sub = b.SubscribeChanges(c => heard.TrySetResult(c));

        var value = new JsonObject { ["Blob"] = string.Concat(Enumerable.Repeat(letter, length)), ["n"] = 1 };
        Assert.True((await a.SetAsync(P("users/u1/Big"), value, null, None)).IsWritten);

        var change = await heard.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal("/users/u1/Big", change.Path.ToString());
        Assert.True(JsonNode.DeepEquals(value, change.Value), "the change arrived changed");
        // One write must give one row in the log, however large the value: neither split into
        // pieces nor logged again by the instance that hears it.
        Assert.Equal(1L, await ScalarAsync("SELECT count(*) FROM tree_changes"));
    }

    /// <summary>
    /// Uses a connection outside the stores, so it sees only what has been committed. The SQL must
    /// return a number in its first column.
    /// </summary>
    private async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public async Task After_the_database_ends_every_connection_the_feed_listens_again_and_misses_no_change()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        int resyncs = 0;
        // The event may be raised on another thread than the test's, so the counter is raised with
        // Interlocked and read with Volatile.
        b.ResyncNeeded += () => Interlocked.Increment(ref resyncs);
        var heard = new ConcurrentQueue<DataChange>();
        using var sub = b.SubscribeChanges(heard.Enqueue);
        Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(1), null, None)).IsWritten);
        // Makes sure b's feed is working and has delivered a change before the connections are
        // cut.
        await WaitUntil(() => heard.Count == 1, "the first change arrived");

        int ended = postgres.Cluster.TerminateSessions(_database);
        Assert.True(ended >= 3, "expected both listening connections and a pooled one to be ended, ended " + ended);
        // Written while the feeds are down (a's pooled connections were ended as well: the write must not fail on one).
        Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(2), null, None)).IsWritten);

        // A count of 2 is the connection made at the start plus one reconnection. Waiting for both
        // feeds separates the write made during the outage from the one made after it.
        await WaitUntil(() => b.FeedConnects == 2 && a.FeedConnects == 2, "both feeds listened again");
        Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(3), null, None)).IsWritten);
        await WaitUntil(() => heard.Count == 3, "the changes during and after the outage arrived");
        // The 2 written during the outage has to arrive in its place between 1 and 3, and without
        // a resync, so it was caught up and not skipped.
        Assert.Equal(["1", "2", "3"], heard.Select(c => JsonTree.ToText(c.Value)));
        Assert.Equal(0, Volatile.Read(ref resyncs));
    }

    [SkippableFact]
    public async Task A_change_waits_for_an_earlier_one_still_committing_and_a_change_that_never_comes_means_resync()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var heard = new ConcurrentQueue<DataChange>();
        using var sub = b.SubscribeChanges(heard.Enqueue);

        // Another writer has logged its change (taking the next id) but not committed yet.
        await using var slow = new NpgsqlConnection(_connectionString);
        await slow.OpenAsync();
        await using (var slowTransaction = await slow.BeginTransactionAsync())
        {
            await using (var log = new NpgsqlCommand("INSERT INTO tree_changes (payload) VALUES ($1)", slow, slowTransaction))
            {
                // The store's own codec builds the payload, so the listeners can decode this row
                // although no store wrote it.
                log.Parameters.AddWithValue(ChangeCodec.Encode(new DataChange(0, DataChangeKind.Put, P("users/slow"), JsonValue.Create(1)), "elsewhere", 1));
                await log.ExecuteNonQueryAsync();
            }
            // a's write takes a later id and commits first, but is not heard before the earlier one.
            var fast = a.SetAsync(P("users/fast"), JsonValue.Create(2), null, None);
            // The write itself is not awaited yet; its commit is seen from outside, as a row with
            // key 'fast' in the table. The condition is synchronous, so it blocks on the query's
            // result.
            await WaitUntil(() => ScalarAsync("SELECT count(*) FROM tree WHERE key = 'fast'").Result == 1, "the later write committed");
            // Gives a change delivered too early time to show up; checked right after the commit,
            // an empty queue would prove little.
            await Task.Delay(200);
            Assert.Empty(heard);
            await slowTransaction.CommitAsync();
            Assert.True((await fast).IsWritten);
        }
        await WaitUntil(() => heard.Count == 2, "both changes arrived");
        // Order follows the ids in the log, not the commits: slow committed second but is heard
        // first.
        Assert.Equal(["/users/slow", "/users/fast"], heard.Select(c => c.Path.ToString()));

        // An id taken by a transaction that rolled back never appears: after a wait, listeners resynchronise and go on.
        await using (var rolledBack = await slow.BeginTransactionAsync())
        {
            // A sequence does not take back a number when its transaction rolls back, so this
            // insert leaves a hole in the ids. The '{}' payload is never visible to a listener.
            await using var log = new NpgsqlCommand("INSERT INTO tree_changes (payload) VALUES ('{}')", slow, rolledBack);
            await log.ExecuteNonQueryAsync();
            await rolledBack.RollbackAsync();
        }
        Assert.True((await a.SetAsync(P("users/after"), JsonValue.Create(3), null, None)).IsWritten);
        await WaitUntil(() => heard.Count == 4, "the resync and the change after the hole arrived");
        // The resync arrives as an entry of its own, which is why four are awaited: slow, fast,
        // Resync, after. It has to precede the change behind the hole, so listeners know something
        // may be missing before they go on.
        Assert.Equal([DataChangeKind.Resync, DataChangeKind.Put], heard.Skip(2).Select(c => c.Kind));
        Assert.Equal("/users/after", heard.Last().Path.ToString());
    }

    /// <summary>
    /// A fixed time handed to the store calls, so expiry and counting windows in these tests do not
    /// depend on when they run.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);

    [SkippableFact]
    public async Task Sign_ups_racing_for_one_address_on_two_instances_leave_one_account()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        // 24 sign-ups for one address, alternating between the instances. A check made inside one
        // process could not stop the other, so the database has to decide.
        var created = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() =>
            (i % 2 == 0 ? a : b).CreateAccountAsync(new Account("u" + i, "same@players.test", "h" + i, null, T0), None))));
        Assert.Equal(1, created.Count(c => c));
        // WhenAll returns results in the order of the tasks, so the position of the only true is
        // the winner's number: position 7 means "u7".
        string winner = "u" + Array.IndexOf(created, true);
        Assert.Equal(winner, (await b.FindAccountByEmailAsync("same@players.test", None))!.UserId);
    }

    [SkippableFact]
    public async Task Anonymous_accounts_linking_one_address_at_once_on_two_instances_give_it_to_one()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        // The accounts are made one after another, without an address, so only the linking races.
        for (int i = 0; i < 12; i++) Assert.True(await a.CreateAccountAsync(new Account("anon" + i, null, null, null, T0), None));
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            (i % 2 == 0 ? a : b).LinkEmailAsync("anon" + i, "taken@players.test", "h" + i, None))));
        Assert.Equal(1, outcomes.Count(o => o == LinkOutcome.Linked));
        Assert.Equal(11, outcomes.Count(o => o == LinkOutcome.EmailTaken));
        string winner = "anon" + Array.IndexOf(outcomes, LinkOutcome.Linked);
        Assert.Equal(winner, (await b.FindAccountByEmailAsync("taken@players.test", None))!.UserId);
        // Looks at one that lost, anon0 unless that one won, then anon1. It must still be
        // anonymous: a refused link leaves nothing behind on the account.
        Assert.True((await b.FindAccountAsync(outcomes[0] == LinkOutcome.Linked ? "anon1" : "anon0", None))!.IsAnonymous);
    }

    [SkippableFact]
    public async Task A_refresh_token_used_at_once_on_two_instances_rotates_once_and_the_other_uses_count_as_reuse()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        await a.AddRefreshTokenAsync(new RefreshTokenRecord("h0", "u1", T0, T0.AddDays(30)), None);
        // Each attempt brings a replacement with its own name, next0 to next15, so the token that
        // was really stored can be found from the winner's position.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() =>
            (i % 2 == 0 ? a : b).RotateRefreshTokenAsync("h0", new RefreshTokenRecord("next" + i, "u1", T0, T0.AddDays(30)), T0.AddHours(1), None))));
        Assert.Equal(1, results.Count(r => r.Outcome == RotateOutcome.Rotated));
        Assert.Equal(15, results.Count(r => r.Outcome == RotateOutcome.Reused));
        // Reuse revoked the family, the new token included.
        int rotated = Array.FindIndex(results, r => r.Outcome == RotateOutcome.Rotated);
        // The winner's token is only two hours into its 30 days and has not been used, so Invalid
        // here comes from the revocation and not from expiry or reuse.
        var again = await b.RotateRefreshTokenAsync("next" + rotated, new RefreshTokenRecord("later", "u1", T0, T0.AddDays(30)), T0.AddHours(2), None);
        Assert.Equal(RotateOutcome.Invalid, again.Outcome);
    }

    [SkippableFact]
    public async Task Hits_on_two_instances_share_one_counter()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var hits = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            (i % 2 == 0 ? a : b).HitAsync("signin-ip:127.0.0.1", T0, TimeSpan.FromMinutes(15), None))));
        // Each call returns the count after its own hit, so the sorted answers must be exactly 1
        // to 40. An update lost between the instances would show as a number occurring twice.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), hits.Select(h => h.Hits).Order());
        // One minute later is still inside the 15-minute window. Peeking reads without counting,
        // so the answer is 40 and not 41.
        Assert.Equal(40, (await a.PeekAsync("signin-ip:127.0.0.1", T0.AddMinutes(1), None)).Hits);
    }

    [SkippableFact]
    public async Task Old_changes_are_pruned_from_the_log_and_new_ones_kept()
    {
        var a = await InstanceAsync();
        // Three writes to one path still make three log rows, since the log keeps changes and not
        // final values.
        for (int i = 0; i < 3; i++) Assert.True((await a.SetAsync(P("users/u1/n"), JsonValue.Create(i), null, None)).IsWritten);
        Assert.Equal(3L, await ScalarAsync("SELECT count(*) FROM tree_changes"));
        // Makes the rows look 11 minutes old instead of waiting. The UPDATE sits inside a WITH so
        // that the statement returns a single count, which ScalarAsync needs.
        await ScalarAsync("WITH aged AS (UPDATE tree_changes SET written_at = now() - interval '11 minutes' RETURNING 1) SELECT count(*) FROM aged");

        // A new instance prunes with its first write.
        var b = await InstanceAsync();
        Assert.True((await b.SetAsync(P("users/u1/n"), JsonValue.Create(9), null, None)).IsWritten);
        Assert.Equal(1L, await ScalarAsync("SELECT count(*) FROM tree_changes"));
        // With one row left in total, this shows that it is the new one and that the three aged
        // rows are gone.
        Assert.Equal(1L, await ScalarAsync("SELECT count(*) FROM tree_changes WHERE written_at > now() - interval '1 minute'"));
    }

    [SkippableFact]
    public async Task Concurrent_writes_into_a_list_held_whole_by_a_top_level_key_all_land()
    {
        var a = await InstanceAsync();
        var b = await InstanceAsync();
        var zeros = new JsonArray(Enumerable.Range(0, 40).Select(_ => (JsonNode?)JsonValue.Create(0)).ToArray());
        // The whole list is one stored value, so a write to slots/3 has to read, change and store
        // all of it. Two such writes that overlap without taking turns would erase each other's
        // slot.
        Assert.True((await a.SetAsync(P("slots"), zeros, null, None)).IsWritten);

        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
            Assert.True((await (i % 2 == 0 ? a : b).SetAsync(P("slots/" + i), JsonValue.Create(i + 1), null, None)).IsWritten))));

        var list = (await a.GetAsync(P("slots"), None))!.AsArray();
        // Slot i must hold i + 1; a 0 left anywhere marks a write that was lost.
        Assert.Equal(Enumerable.Range(1, 40), list.Select(n => n!.GetValue<int>()));
    }

    [SkippableTheory]
    [InlineData("users/u1/name", "\"a\\u0000b\"", "U+0000")]
    [InlineData("users/u1", "{\"Settings\":{\"x\":[\"ok\",\"no\\u0000\"]}}", "U+0000")]
    [InlineData("leaderboard/u1", "{\"HishScore\":\"{long}\"}", "at most 1024 bytes")]
    [InlineData("leaderboard/u1/HishScore", "1e400", "range of a double")]
    [InlineData("leaderboard/u1/HishScore", "0.{zeros}1", "at most 64 characters")]
    public async Task A_value_PostgreSQL_cannot_keep_or_index_as_given_is_refused_whole(string path, string json, string reason)
    {
        var a = await InstanceAsync();
        // These two values are the state every refused write must leave untouched. The case that
        // targets users/u1 itself would replace "keep" if it were carried out.
        Assert.True((await a.SetAsync(P("users/u1/keep"), JsonValue.Create(1), null, None)).IsWritten);
        Assert.True((await a.SetAsync(P("leaderboard/u1"), JsonNode.Parse("{\"HishScore\":5}"), null, None)).IsWritten);
        // Attribute arguments must be constants, so long texts are filled in here. 1025 letters
        // are one over the limit of 1024 bytes, and "0." with 70 zeros and a 1 is 73 characters,
        // over the limit of 64.
        json = json.Replace("{long}", new string('x', 1025), StringComparison.Ordinal).Replace("{zeros}", new string('0', 70), StringComparison.Ordinal);

        var result = await a.SetAsync(P(path), JsonTree.Parse(json), null, None);

        Assert.Equal(WriteStatus.Invalid, result.Status);
        Assert.Contains(reason, result.Message, StringComparison.Ordinal);
        Assert.Equal("{\"keep\":1}", JsonTree.ToText(await a.GetAsync(P("users/u1"), None)));
        Assert.Equal("{\"HishScore\":5}", JsonTree.ToText(await a.GetAsync(P("leaderboard/u1"), None)));
    }

    [SkippableFact]
    public async Task A_text_that_is_not_whole_Unicode_is_refused_whole()
    {
        // JSON text cannot carry half a surrogate pair (the parser refuses it), but a caller in the process can.
        var a = await InstanceAsync();
        Assert.True((await a.SetAsync(P("users/u1/keep"), JsonValue.Create(1), null, None)).IsWritten);
        // Half a pair in three positions: a high half in a plain value, a low half as a property
        // name, and a high half inside an array. The check must therefore look at names and nested
        // items as well as at the value itself.
        foreach (var value in new JsonNode[] { JsonValue.Create("\ud800 alone"), new JsonObject { ["\udc00"] = 1 }, new JsonArray("ok", "\ud83d") })
        {
            var result = await a.SetAsync(P("users/u1/name"), value, null, None);
            Assert.Equal(WriteStatus.Invalid, result.Status);
            Assert.Contains("surrogate", result.Message, StringComparison.Ordinal);
        }
        // A complete pair is ordinary text and must be kept, so the check cannot simply refuse
        // every surrogate.
        Assert.True((await a.SetAsync(P("users/u1/name"), JsonValue.Create("cat \ud83d\udc31"), null, None)).IsWritten);
        Assert.Equal("cat \ud83d\udc31", (await a.GetAsync(P("users/u1/name"), None))!.GetValue<string>());
    }

    [SkippableTheory]
    [InlineData("leaderboard/u1", "{\"HishScore\":\"{fits}\",\"UserName\":\"{long}\"}")] // long texts outside the index are fine
    [InlineData("leaderboard/u1/HishScore", "1e300")]
    [InlineData("users/u1/HishScore", "1e400")] // no index on users
    public async Task Values_at_the_limits_are_kept(string path, string json)
    {
        var a = await InstanceAsync();
        // 1024 letters are exactly the most an indexed text may have, while the 50,000 go into
        // UserName, which has no index. In the same way 1e400, beyond a double's range of about
        // 1.8e308, is kept under users and refused under leaderboard.
        json = json.Replace("{fits}", new string('x', 1024), StringComparison.Ordinal).Replace("{long}", new string('y', 50_000), StringComparison.Ordinal);
        Assert.True((await a.SetAsync(P(path), JsonTree.Parse(json), null, None)).IsWritten);
        Assert.True(JsonNode.DeepEquals(JsonTree.Parse(json), await a.GetAsync(P(path), None)));
    }

    /// <summary>
    /// to_regclass gives null for an unknown name, so no row matches and the result is "missing".
    /// The name is put in quotes because PostgreSQL would otherwise fold it to lower case and not
    /// find ix_tree_by_HishScore.
    /// </summary>
    private async Task<string> IndexStateAsync(string name)
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT indisvalid FROM pg_index WHERE indexrelid = to_regclass($1)", connection);
        command.Parameters.AddWithValue("\"" + name + "\"");
        return await command.ExecuteScalarAsync() switch { true => "valid", false => "invalid", _ => "missing" };
    }

    [SkippableFact]
    public async Task An_index_left_invalid_by_an_interrupted_build_is_built_again_at_the_next_start()
    {
        var a = await InstanceAsync();
        Assert.True((await a.SetAsync(P("leaderboard/u1"), JsonNode.Parse("{\"HishScore\":5}"), null, None)).IsWritten);
        Assert.Equal("valid", await IndexStateAsync("ix_tree_by_HishScore"));
        // What a CREATE INDEX CONCURRENTLY that was cut short leaves behind (only a superuser can fake it).
        await using (var admin = new NpgsqlConnection(postgres.Cluster.AdminConnectionString(_database)))
        {
            await admin.OpenAsync();
            await using var spoil = new NpgsqlCommand("UPDATE pg_index SET indisvalid = false WHERE indexrelid = '\"ix_tree_by_HishScore\"'::regclass", admin);
            // One changed row confirms that the catalogue entry was really hit; otherwise the rest
            // of the test would start from a valid index.
            Assert.Equal(1, await spoil.ExecuteNonQueryAsync());
        }
        Assert.Equal("invalid", await IndexStateAsync("ix_tree_by_HishScore"));

        var b = await InstanceAsync();
        Assert.Equal("valid", await IndexStateAsync("ix_tree_by_HishScore"));
        // A row written before the rebuild must still be found by a query on the indexed key.
        var page = await b.QueryAsync(P("leaderboard"), new ChildQuery("HishScore") { Limit = 5, LimitToLast = true }, None);
        Assert.Equal(["u1"], page.Select(r => r.Key));
    }

    [SkippableFact]
    public async Task Instances_starting_together_on_a_filled_board_take_turns_and_both_start()
    {
        // A board written before its index was declared.
        var bare = new PostgresStore(_connectionString);
        // Built by hand because InstanceAsync declares the index, and this board has to be filled
        // without it.
        _stores.Add(bare);
        await bare.InitializeAsync([], None);
        var rows = new JsonObject();
        // So many rows give the index build real work, which makes it likely that the three starts
        // below overlap.
        for (int i = 0; i < 20_000; i++) rows["u" + i] = new JsonObject { ["HishScore"] = i };
        Assert.True((await bare.SetAsync(P("leaderboard"), rows, null, None)).IsWritten);
        Assert.Equal("missing", await IndexStateAsync("ix_tree_by_HishScore"));

        // ToList creates the stores once. A lazy sequence would make new ones at each enumeration,
        // and those started would not be those registered for disposal.
        var starting = Enumerable.Range(0, 3).Select(_ => new PostgresStore(_connectionString)).ToList();
        _stores.AddRange(starting);
        // Starts that block each other fail here after 60 seconds instead of hanging the test run.
        await Task.WhenAll(starting.Select(s => s.InitializeAsync(Indexes, None))).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal("valid", await IndexStateAsync("ix_tree_by_HishScore"));
        var page = await starting[2].QueryAsync(P("leaderboard"), new ChildQuery("HishScore") { Limit = 2, LimitToLast = true }, None);
        // LimitToLast takes the two highest scores but returns them in ascending order, so 19998
        // comes before 19999.
        Assert.Equal(["u19998", "u19999"], page.Select(r => r.Key));
    }

    [SkippableFact]
    public async Task Child_keys_too_long_for_an_index_name_still_get_an_index_each()
    {
        // Both keys have 64 characters and differ only in the last three. PostgreSQL cuts
        // identifiers to 63 bytes, so "ix_tree_by_" (11) plus a cut key would leave the same 52
        // letters k for both, and the second index would collide with the first.
        string one = new string('k', 60) + "_one", two = new string('k', 60) + "_two";
        var store = new PostgresStore(_connectionString);
        _stores.Add(store);
        await store.InitializeAsync([new(P("board"), one), new(P("board"), two)], None);
        Assert.NotEqual(PostgresStore.IndexName(one), PostgresStore.IndexName(two));
        Assert.All(new[] { one, two }, key => Assert.True(PostgresStore.IndexName(key).Length <= 63));
        Assert.Equal("valid", await IndexStateAsync(PostgresStore.IndexName(one)));
        Assert.Equal("valid", await IndexStateAsync(PostgresStore.IndexName(two)));
    }

    [SkippableFact]
    public async Task The_leaderboard_query_walks_the_declared_expression_index()
    {
        var a = await InstanceAsync();
        var rows = new JsonObject();
        // Multiplying by 7 and wrapping at 5000 scatters the scores over the rows: i = 1000 gives
        // 7000 % 5000 = 2000. No two of the 3000 rows get the same score, so the expected order
        // has no ties.
        for (int i = 0; i < 3000; i++) rows["u" + i] = new JsonObject { ["UserId"] = "u" + i, ["HishScore"] = i * 7 % 5000 };
        Assert.True((await a.SetAsync(P("leaderboard"), rows, null, None)).IsWritten);

        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        // Refreshes the planner's statistics after the bulk write, so the plan is chosen from the
        // table's real size.
        await using (var analyze = new NpgsqlCommand("ANALYZE tree", connection)) await analyze.ExecuteNonQueryAsync();
        // The page query exactly as the store sends it, explained: a backward scan of the HishScore index, no sort.
        var query = new ChildQuery("HishScore") { EndAt = 4000, HasEnd = true, Limit = 20, LimitToLast = true };
        var page = PostgresStore.PageCommand("leaderboard", query)!;
        await using var explain = new NpgsqlCommand("EXPLAIN " + page.CommandText, connection);
        // A parameter object can belong to one command's collection at a time, so each is cloned
        // for the EXPLAIN command.
        foreach (NpgsqlParameter parameter in page.Parameters) explain.Parameters.Add(parameter.Clone());
        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
            while (await reader.ReadAsync()) plan.Add(reader.GetString(0));
        string text = string.Join("\n", plan);
        Assert.Contains("Index Scan Backward using \"ix_tree_by_HishScore\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Sort", text, StringComparison.Ordinal);

        var answer = await a.QueryAsync(P("leaderboard"), query, None);
        // Applies the same query in memory to the whole board, as a reference that uses no index.
        // A plan can be fast and still return wrong rows, so the keys and their order are compared
        // too.
        var reference = ChildQueryEvaluator.Apply(await a.GetAsync(P("leaderboard"), None), query);
        // Checked before the comparison because two empty answers would also be equal.
        Assert.Equal(20, answer.Count);
        Assert.Equal(reference.Select(r => r.Key), answer.Select(r => r.Key));
    }
}

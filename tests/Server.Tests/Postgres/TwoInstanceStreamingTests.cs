/*
 * Exercises change streams across two hosts that share a database and a signing key but have
 * separate data folders. InitializeAsync builds the pair and the clients A and B. The tests sign
 * up with SignUpAnonymousAsync, open a stream with StreamAsync, write with SendAsync and read
 * events in order with NextAsync. A stream's first event is the stored value, so a test consumes
 * it before it looks for changes. Beyond plain delivery, the tests cover cut database sessions, a
 * hole in the change log and streams that follow a query.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Npgsql;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// Two real server instances (Kestrel on 127.0.0.1, port 0) over one PostgreSQL database, as a studio runs
/// them behind a load balancer: a client signs in on one, streams from the other, and sees every write
/// made through the first.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class TwoInstanceStreamingTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Hosts, clients and folders are added in the same order, so one index means the same instance
    /// in all three lists.
    /// </summary>
    private readonly List<BackendHost> _hosts = [];
    private readonly List<HttpClient> _clients = [];
    private readonly List<TempFolder> _folders = [];
    private string _connectionString = "";
    /// <summary>
    /// Database name taken out of the connection string; the outage test needs it to cut the
    /// sessions of this database.
    /// </summary>
    private string _database = "";

    public async Task InitializeAsync()
    {
        postgres.SkipIfUnavailable();
        _connectionString = postgres.NewDatabase();
        _database = new NpgsqlConnectionStringBuilder(_connectionString).Database!;
        string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (int i = 0; i < 2; i++)
        {
            // A folder for each host, so nothing can pass between them through files and the
            // database is the one route left.
            var folder = new TempFolder();
            _folders.Add(folder);
            var options = new BackendOptions
            {
                Store = "postgres",
                Connection = _connectionString,
                DataDir = folder.Path,
                Urls = "http://127.0.0.1:0",
            };
            options.Identity.SigningKey = signingKey; // every instance checks every instance's tokens
            options.Identity.PasswordIterations = 1000;
            var host = new BackendHost(options);
            _hosts.Add(host);
            await host.StartAsync();
            // Must follow StartAsync: with port 0 the real address is not known earlier.
            _clients.Add(new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        }
    }

    public async Task DisposeAsync()
    {
        // Clients close their connections first, then the hosts stop, and the folders go last
        // because the hosts use them as their data directories.
        foreach (var client in _clients) client.Dispose();
        foreach (var host in _hosts) await host.DisposeAsync();
        foreach (var folder in _folders) folder.Dispose();
    }

    private HttpClient A => _clients[0];

    private HttpClient B => _clients[1];

    /// <summary>
    /// Checks the status before reading the body, so a refused sign-up fails here and not later as
    /// a missing token.
    /// </summary>
    private static async Task<Session> SignUpAnonymousAsync(HttpClient client)
    {
        var response = await client.PostAsync("auth/signup/anonymous", null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

    /// <summary>A change stream of <paramref name="path"/> read from <paramref name="client"/>'s instance.</summary>
    private static async Task<EventStreamReader> StreamAsync(HttpClient client, string path, string token)
    {
        var (reader, response) = await EventStreamReader.OpenAsync(client, path, token);
        // OpenAsync gives a null reader when the server refuses; the message carries the status,
        // which a bare null failure would hide.
        Assert.True(reader is not null, "the stream was refused: " + response.StatusCode);
        return reader;
    }

    /// <summary>The next event that is not a keep-alive, as (name, path, data as JSON text).</summary>
    private static async Task<(string Name, string? Path, string Data)> NextAsync(EventStreamReader stream)
    {
        // A null event means the stream has ended, which is turned into a failure here. A test
        // that expects the end must call NextChangeAsync itself.
        var e = await stream.NextChangeAsync(TimeSpan.FromSeconds(15)) ?? throw new Xunit.Sdk.XunitException("the stream ended");
        return (e.Name, e.Path, e.DataText);
    }

    /// <summary>
    /// Compares parsed trees, so spacing and the order of members do not matter:
    /// {"Coins":6,"Gems":1} equals {"Gems":1,"Coins":6}. Tests that care about order compare the
    /// keys instead.
    /// </summary>
    private static void SameJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), "expected " + expected + " but was " + actual);

    /// <summary>
    /// Takes the path without its .json ending, which is added here with the token. The body is
    /// sent as it stands, so it must already be JSON text: 1 is a number, while a string needs its
    /// own quotes.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient client, string method, string path, string json, string token)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), path + ".json?auth=" + token)
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        };
        return await client.SendAsync(request);
    }

    [SkippableFact]
    public async Task A_stream_on_one_instance_sees_puts_and_patches_made_through_the_other()
    {
        var session = await SignUpAnonymousAsync(A);
        string uid = session.UserId;
        // The token came from A and is presented to B, so opening the stream already relies on the
        // shared key.
        await using var stream = await StreamAsync(B, "users/" + uid, session.IdToken);
        Assert.Equal(("put", "/", "null"), await NextAsync(stream));

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + uid, """{"UserId":"x","Currencies":{"Coins":5}}""", session.IdToken)).StatusCode);
        // The write replaced the streamed node itself, so its relative path is "/".
        var put = await NextAsync(stream);
        Assert.Equal(("put", "/"), (put.Name, put.Path));
        SameJson("""{"UserId":"x","Currencies":{"Coins":5}}""", put.Data);

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PATCH", "users/" + uid + "/Currencies", """{"Coins":6,"Gems":1}""", session.IdToken)).StatusCode);
        // A patch arrives under its own name with just the children that were sent, at the path of
        // the patched node; the client has to merge them itself.
        var patch = await NextAsync(stream);
        Assert.Equal(("patch", "/Currencies"), (patch.Name, patch.Path));
        SameJson("""{"Coins":6,"Gems":1}""", patch.Data);

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + uid + "/LastTime", "1766620800", session.IdToken)).StatusCode);
        Assert.Equal(("put", "/LastTime", "1766620800"), await NextAsync(stream));

        // What the stream showed is what either instance now reads.
        SameJson("""{"UserId":"x","Currencies":{"Coins":6,"Gems":1},"LastTime":1766620800}""",
            await B.GetStringAsync("users/" + uid + ".json?auth=" + session.IdToken));
    }

    /// <summary>
    /// Four crossings in one test: two writers on different hosts and a stream on each, so either
    /// stream sees one local and one remote write.
    /// </summary>
    [SkippableFact]
    public async Task Players_writing_their_rows_on_both_instances_show_up_on_a_leaderboard_stream_of_each()
    {
        var one = await SignUpAnonymousAsync(A);
        var two = await SignUpAnonymousAsync(B);
        // Each stream is opened with a token the other instance issued.
        await using var onA = await StreamAsync(A, "leaderboard", two.IdToken);
        await using var onB = await StreamAsync(B, "leaderboard", one.IdToken);
        Assert.Equal(("put", "/", "null"), await NextAsync(onA));
        Assert.Equal(("put", "/", "null"), await NextAsync(onB));

        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        string Row(Session s, int score) => $$"""{"UserId":"{{s.UserId}}","UserName":"P","HishScore":{{score}},"SkinUsed":2,"CountryCode":"PL"}""";
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "leaderboard/" + one.UserId, Row(one, 1200), one.IdToken)).StatusCode);
        // Sent after the first write has been answered, so the order is fixed and both streams
        // must show player one's row before player two's.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(B, "PUT", "leaderboard/" + two.UserId, Row(two, 300), two.IdToken)).StatusCode);

        foreach (var stream in new[] { onA, onB })
        {
            var first = await NextAsync(stream);
            var second = await NextAsync(stream);
            Assert.Equal([("put", "/" + one.UserId), ("put", "/" + two.UserId)], new[] { (first.Name, first.Path), (second.Name, second.Path) });
            SameJson(Row(one, 1200), first.Data);
            SameJson(Row(two, 300), second.Data);
        }

        // The leaderboard page the game asks for, read on the other instance: ascending, lowest first.
        string page = await B.GetStringAsync("leaderboard.json?orderBy=%22HishScore%22&endAt=2147483648&limitToLast=20&auth=" + one.IdToken);
        // Both scores are under endAt and two rows fit the limit of 20, so both come back: 300
        // (two) before 1200 (one). Keys are compared as a sequence because SameJson would not
        // notice a wrong order.
        Assert.Equal([two.UserId, one.UserId], JsonNode.Parse(page)!.AsObject().Select(p => p.Key));
    }

    [SkippableFact]
    public async Task A_stream_goes_on_through_a_database_outage_and_misses_no_write()
    {
        var session = await SignUpAnonymousAsync(A);
        string path = "users/" + session.UserId;
        await using var stream = await StreamAsync(B, path, session.IdToken);
        Assert.Equal(("put", "/", "null"), await NextAsync(stream));

        // The count proves that sessions were really cut; with none ended the rest of the test
        // would pass without an outage.
        Assert.True(postgres.Cluster.TerminateSessions(_database) >= 2);
        // Written while both instances' change feeds are reconnecting.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", path + "/n", "1", session.IdToken)).StatusCode);
        // The very next event has to be this write: a lost change, an ended stream or a repeated
        // first value would all fail here.
        Assert.Equal(("put", "/n", "1"), await NextAsync(stream));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", path + "/n", "2", session.IdToken)).StatusCode);
        // A second write shows that the feed keeps running after it has recovered, and that the
        // first change was not delivered twice.
        Assert.Equal(("put", "/n", "2"), await NextAsync(stream));
    }

    [SkippableFact]
    public async Task A_stream_ends_when_its_instance_may_have_missed_changes_and_a_new_one_starts_from_the_stored_value()
    {
        var session = await SignUpAnonymousAsync(A);
        string path = "users/" + session.UserId;
        await using (var stream = await StreamAsync(B, path, session.IdToken))
        {
            Assert.Equal("put", (await NextAsync(stream)).Name);
            // An id that never appears in the change log (its transaction rolled back): the instances cannot
            // know what it was, so their streams end and readers start again.
            await using var connection = new NpgsqlConnection(_connectionString);
            await connection.OpenAsync();
            await using (var rolledBack = await connection.BeginTransactionAsync())
            {
                // PostgreSQL does not give back a sequence number on rollback, so the row
                // disappears but its id stays used.
                await using var log = new NpgsqlCommand("INSERT INTO tree_changes (payload) VALUES ('{}')", connection, rolledBack);
                await log.ExecuteNonQueryAsync();
                await rolledBack.RollbackAsync();
            }
            // A committed change after the hole gets a higher id. If the last id seen was 7, the
            // rolled-back row took 8 and this one is 9, so the feed can tell that 8 is missing.
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", path + "/n", "1", session.IdToken)).StatusCode);
            // Null is the end of the stream, the result wanted here, so the reader is called
            // directly because NextAsync would throw.
            Assert.Null(await stream.NextChangeAsync(TimeSpan.FromSeconds(15)));
        }

        await using var again = await StreamAsync(B, path, session.IdToken);
        // The write that the ended stream did not deliver is in the first value of the new one, so
        // a reader that reconnects loses nothing.
        Assert.Equal(("put", "/", "{\"n\":1}"), await NextAsync(again));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", path + "/n", "2", session.IdToken)).StatusCode);
        var next = await NextAsync(again);
        // The write after the hole may come again (it is already in the first value, so it changes nothing).
        if (next == ("put", "/n", "1")) next = await NextAsync(again);
        Assert.Equal(("put", "/n", "2"), next);
    }

    [SkippableFact]
    public async Task A_query_stream_on_one_instance_follows_the_top_rows_written_through_the_other()
    {
        var reader = await SignUpAnonymousAsync(B);
        // Query text added to the stream's address: the two highest HishScore rows. %22 is the
        // encoded quote that the key needs around it.
        const string top2 = "&orderBy=%22HishScore%22&limitToLast=2";
        var (opened, response) = await EventStreamReader.OpenAsync(B, "leaderboard", reader.IdToken, top2);
        if (opened is null) Assert.Fail("refused: " + response.StatusCode);
        await using var stream = opened;
        // A query without matching rows answers an empty object, unlike a plain stream of a
        // missing node, which starts with null.
        Assert.Equal(("put", "/", "{}"), await NextAsync(stream));

        string Row(Session s, int score) => $$"""{"UserId":"{{s.UserId}}","UserName":"P","HishScore":{{score}},"SkinUsed":2,"CountryCode":"PL"}""";
        var players = new List<Session>();
        for (int i = 0; i < 3; i++) players.Add(await SignUpAnonymousAsync(A));
        // Rising scores put each new row among the best two when it is written: first 500, then
        // 500 and 700, then 700 and 900.
        foreach (var (p, score) in players.Zip(new[] { 500, 700, 900 }))
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "leaderboard/" + p.UserId, Row(p, score), p.IdToken)).StatusCode);

        // Puts until the answer holds the two best; each is what the plain query answers on either instance then or later.
        string expected = await A.GetStringAsync("leaderboard.json?orderBy=%22HishScore%22&limitToLast=2&auth=" + reader.IdToken);
        Assert.Equal([players[1].UserId, players[2].UserId], JsonNode.Parse(expected)!.AsObject().Select(p => p.Key));
        (string Name, string? Path, string Data) e;
        // Skips the answers for earlier states. The match is on exact text, so the expected JSON
        // first goes through ToText to get the server's own formatting. If the stream ends before
        // the match, NextAsync throws and the loop cannot hang on it.
        do e = await NextAsync(stream);
        while (e.Data != SkyHopper.Server.Storage.JsonTree.ToText(JsonNode.Parse(expected)));
        Assert.Equal(("put", "/"), (e.Name, e.Path));

        // A row below the two best changes nothing; one above them sends the new pair.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "leaderboard/" + players[0].UserId, Row(players[0], 600), players[0].IdToken)).StatusCode);
        // 600 stayed under 700 and left the pair as it was; 1000 pushes 700 out. As the next event
        // already holds 900 and 1000, the write of 600 sent nothing.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "leaderboard/" + players[0].UserId, Row(players[0], 1000), players[0].IdToken)).StatusCode);
        var next = await NextAsync(stream);
        // Ascending by score: player 2 with 900, then player 0 with 1000.
        Assert.Equal([players[2].UserId, players[0].UserId], JsonNode.Parse(next.Data)!.AsObject().Select(p => p.Key));
    }
}

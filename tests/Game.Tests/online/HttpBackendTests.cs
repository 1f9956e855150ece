/*
 * Runs HttpBackend against a live loopback service and checks accounts, reads, writes, ordering,
 * queries and change streams. The client answers through callbacks, so a test starts a call, then
 * pumps the main-thread queue until a callback has set a local; the private helpers wrap that
 * pattern into plain blocking calls. xUnit builds a new instance of the class for each test, so
 * the queue and client list start empty, but the service is a class fixture and keeps its data
 * from test to test. Tests therefore make new accounts and tag their leaderboard rows instead of
 * expecting an empty store.
 */
using System.Text.Json.Nodes;
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>The HTTP client of the backend against the real service on loopback.</summary>
public sealed class HttpBackendTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    /// <summary>
    /// Shared by all clients of a test, so one pump delivers the callbacks of several players.
    /// </summary>
    private readonly MainThreadQueue _main = new();
    private readonly List<HttpBackend> _clients = [];

    /// <summary>
    /// Each client carries its own signed-in user, so a test needs one per player. Clients made
    /// here are also registered for Dispose.
    /// </summary>
    private HttpBackend NewClient()
    {
        var client = new HttpBackend(server.BaseAddress, _main);
        _clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
    }

    private static string NewEmail() => Guid.NewGuid().ToString("N") + "@players.skyhopper.local";

    private BackendUser SignInAnonymously(HttpBackend client)
    {
        // Waiting on either outcome lets a refusal end the wait, and Assert.Null then shows its
        // text.
        BackendUser? user = null;
        string? error = null;
        client.SignInAnonymously(u => user = u, e => error = e);
        MainThreadPump.Until(_main, () => user != null || error != null);
        Assert.Null(error);
        return user!;
    }

    private string? Read(HttpBackend client, string path, BackendQuery? query = null)
    {
        string? json = null, error = null;
        // A missing node is answered with null json, so the json itself cannot signal completion;
        // waiting for it to be non-null would not end on an absent node.
        bool done = false;
        client.Get(path, query, j => { json = j; done = true; }, e => { error = e; done = true; });
        MainThreadPump.Until(_main, () => done);
        Assert.Null(error);
        return json;
    }

    /// <summary>
    /// Returns the error text instead of asserting on it, because some callers expect a refusal;
    /// null means the write was accepted.
    /// </summary>
    private string? Write(HttpBackend client, string path, string json, bool patch = false)
    {
        string? error = null;
        bool done = false;
        if (patch) client.Patch(path, json, () => done = true, e => { error = e; done = true; });
        else client.Put(path, json, () => done = true, e => { error = e; done = true; });
        MainThreadPump.Until(_main, () => done);
        return error;
    }

    [Fact]
    public void An_anonymous_account_linked_to_an_email_credential_signs_in_again_with_it_under_the_same_id()
    {
        var first = NewClient();
        var anonymous = SignInAnonymously(first);
        Assert.True(anonymous.IsAnonymous);
        Assert.Equal(anonymous, first.User);

        string email = NewEmail();
        const string password = "0123456789abcdefFEDCBA9876543210";
        BackendUser? linked = null;
        first.LinkEmail(email, password, u => linked = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => linked != null);
        Assert.Equal(anonymous.UserId, linked!.UserId);
        Assert.Equal(email, linked.Email);

        // A new client holds nothing from the first one's sign-in, so the matching id has to come
        // from the service's stored credential.
        var second = NewClient();
        BackendUser? again = null;
        second.SignInWithEmail(email, password, u => again = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => again != null);
        Assert.Equal(anonymous.UserId, again!.UserId);

        string? error = null;
        NewClient().SignInWithEmail(email, password + "x", u => Assert.Fail("signed in with a wrong password"), e => error = e);
        MainThreadPump.Until(_main, () => error != null);
        Assert.Contains("INVALID_LOGIN_CREDENTIALS", error);
        // The wrong password is the right one plus "x", so this one check covers both.
        Assert.DoesNotContain(password, error);
    }

    [Fact]
    public void Put_patch_read_and_delete_reach_the_players_own_node_and_no_other()
    {
        var client = NewClient();
        var user = SignInAnonymously(client);
        string node = "users/" + user.UserId;
        Assert.Null(Read(client, node));

        Assert.Null(Write(client, node, "{\"UserId\":\"" + user.UserId + "\",\"Currencies\":{\"Coins\":10},\"LastTime\":5}"));
        // A put to a child path replaces that child alone: Coins goes from 10 to 42 while UserId,
        // checked below, stays. The patch that follows must merge in the same way, or Currencies
        // would be gone.
        Assert.Null(Write(client, node + "/Currencies", "{\"Coins\":42}"));
        Assert.Null(Write(client, node, "{\"LastTime\":638000000000000000}", patch: true));
        var record = JsonNode.Parse(Read(client, node)!)!;
        Assert.Equal(42, (int)record["Currencies"]!["Coins"]!);
        Assert.Equal(638000000000000000L, (long)record["LastTime"]!);
        Assert.Equal(user.UserId, (string?)record["UserId"]);

        // Another player's node is refused, with the reason.
        var other = SignInAnonymously(NewClient());
        // Sent through the first player's client, so the path names one account and the
        // credentials belong to another.
        string? refused = Write(client, "users/" + other.UserId, "{\"Currencies\":{\"Coins\":1}}");
        Assert.NotNull(refused);
        Assert.Contains("PERMISSION_DENIED", refused);

        bool deleted = false;
        client.Delete(node, () => deleted = true, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => deleted);
        Assert.Null(Read(client, node));
    }

    [Fact]
    public void Writes_land_and_answer_in_the_order_they_were_made()
    {
        var client = NewClient();
        var user = SignInAnonymously(client);
        string path = "users/" + user.UserId + "/Currencies";
        var answered = new List<int>();
        for (int i = 1; i <= 40; i++)
        {
            // The lambdas share the loop variable, so a callback run after the loop would add 41;
            // the copy keeps each request's own number.
            int n = i;
            client.Put(path, "{\"Coins\":" + n + "}", () => answered.Add(n), e => Assert.Fail(e));
        }
        // None of the 40 puts waits for the one before. The list proves the order of the answers,
        // and the final read of 40 proves the order in which the writes were applied.
        MainThreadPump.Until(_main, () => answered.Count == 40);
        Assert.Equal(Enumerable.Range(1, 40), answered);
        Assert.Equal("{\"Coins\":40}", Read(client, path));
    }

    /// <summary>
    /// The end is inclusive: 1200 returns the 1200 row, while 1199 starts at 900. The 5000 row lies
    /// above each bound and must stay out.
    /// </summary>
    [Theory]
    [InlineData("1200", new[] { 1200L, 900L, 300L })]
    [InlineData("1199", new[] { 900L, 300L })]
    [InlineData("300", new[] { 300L })]
    public void A_leaderboard_read_ending_at_a_score_finds_the_rows_at_or_below_it(string endAt, long[] expectedHighestFirst)
    {
        var reader = NewClient();
        SignInAnonymously(reader);
        // Each player writes their own row; the scores are unique to this test's rows by a tag.
        string tag = Guid.NewGuid().ToString("N")[..8];
        // A row's key is its player's id, so four scores need four accounts; a single account
        // would overwrite its own row.
        foreach (long score in new[] { 300L, 900L, 1200L, 5000L })
        {
            var player = NewClient();
            var user = SignInAnonymously(player);
            string row = "{\"UserId\":\"" + user.UserId + "\",\"UserName\":\"" + tag + "\",\"HishScore\":" + score + ",\"SkinUsed\":1,\"CountryCode\":\"\"}";
            Assert.Null(Write(player, "leaderboard/" + user.UserId, row));
        }
        // The limit applies before the tag filter below, so it must leave room for rows that other
        // cases left on the board.
        var query = new BackendQuery { OrderBy = "HishScore", EndAt = endAt, LimitToLast = 100 };
        // The rows come as an object keyed by user id and are sorted here, so the test checks
        // which rows are returned, not their order.
        var rows = JsonNode.Parse(Read(reader, "leaderboard", query)!)!.AsObject()
            .Select(kv => kv.Value!)
            .Where(r => (string?)r["UserName"] == tag)
            .Select(r => (long)r["HishScore"]!)
            .OrderByDescending(s => s)
            .ToArray();
        Assert.Equal(expectedHighestFirst, rows);
    }

    [Fact]
    public void A_change_stream_sends_the_first_value_then_each_change()
    {
        var client = NewClient();
        var user = SignInAnonymously(client);
        string node = "users/" + user.UserId;
        Assert.Null(Write(client, node + "/Sessions", "3"));
        var changes = new List<BackendChange>();
        using var stream = client.Listen(node + "/Sessions", changes.Add, _ => { });
        MainThreadPump.Until(_main, () => changes.Count >= 1, what: "the first value");
        // The path is relative to the node listened to, so "/" means that node's whole value.
        Assert.Equal(new BackendChange("put", "/", "3"), changes[0]);
        Assert.Null(Write(client, node + "/Sessions", "4"));
        MainThreadPump.Until(_main, () => changes.Any(c => c.Json == "4"), what: "the change");
        stream.Dispose();
        Assert.Null(Write(client, node + "/Sessions", "5"));
        // An absence cannot be waited for, so a stray event gets 200 ms to arrive, and RunPending
        // then delivers anything still queued before the check.
        Thread.Sleep(200);
        _main.RunPending();
        Assert.DoesNotContain(changes, c => c.Json == "5");
    }

    [Fact]
    public void A_query_stream_sends_the_queried_rows_whole_and_a_bad_query_is_reported_with_the_services_reason()
    {
        var client = NewClient();
        var user = SignInAnonymously(client);
        string tag = "Q" + Guid.NewGuid().ToString("N")[..6];
        string Row(long score) => "{\"UserId\":\"" + user.UserId + "\",\"UserName\":\"" + tag + "\",\"HishScore\":" + score + ",\"SkinUsed\":1,\"CountryCode\":\"ES\"}";
        Assert.Null(Write(client, "leaderboard/" + user.UserId, Row(1)));

        // The single highest row: another test's rows may be on the board, so a score above them all is written.
        var top = new BackendQuery { OrderBy = "HishScore", LimitToLast = 1 };
        var changes = new List<BackendChange>();
        using var stream = client.Listen("leaderboard", top, changes.Add, _ => { });
        MainThreadPump.Until(_main, () => changes.Count >= 1, what: "the first answer");
        Assert.Equal(("put", "/"), (changes[0].Kind, changes[0].Path));
        // Compared as text with a plain read of the same query, which holds only while nothing
        // else writes to the board in between.
        Assert.Equal(Read(client, "leaderboard", top), changes[0].Json);

        Assert.Null(Write(client, "leaderboard/" + user.UserId, Row(4_000_000_000)));
        // The count matters as well as the tag: on an otherwise empty board the score of 1 is
        // already the top row, so the first answer could contain the tag.
        MainThreadPump.Until(_main, () => changes.Count >= 2 && changes[^1].Json.Contains(tag), what: "the new top row");
        var answer = JsonNode.Parse(changes[^1].Json)!.AsObject();
        Assert.Equal([user.UserId], answer.Select(kv => kv.Key));
        Assert.Equal(("put", "/"), (changes[^1].Kind, changes[^1].Path));

        var failures = new List<string>();
        // An order without a limit is refused through the failure callback, not by an exception
        // from Listen.
        using var bad = client.Listen("leaderboard", new BackendQuery { OrderBy = "HishScore" }, _ => { }, failures.Add);
        MainThreadPump.Until(_main, () => failures.Count >= 1, what: "the refusal");
        Assert.Contains("limitToFirst or limitToLast", failures[0]);
    }
}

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
    private readonly List<BackendHost> _hosts = [];
    private readonly List<HttpClient> _clients = [];
    private readonly List<TempFolder> _folders = [];
    private string _connectionString = "";
    private string _database = "";

    public async Task InitializeAsync()
    {
        postgres.SkipIfUnavailable();
        _connectionString = postgres.NewDatabase();
        _database = new NpgsqlConnectionStringBuilder(_connectionString).Database!;
        string signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (int i = 0; i < 2; i++)
        {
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
            _clients.Add(new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) });
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        foreach (var host in _hosts) await host.DisposeAsync();
        foreach (var folder in _folders) folder.Dispose();
    }

    private HttpClient A => _clients[0];

    private HttpClient B => _clients[1];

    private static async Task<Session> SignUpAnonymousAsync(HttpClient client)
    {
        var response = await client.PostAsync("auth/signup/anonymous", null);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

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
        await using var stream = await EventStreamReader.OpenAsync(B, "users/" + uid + ".json?auth=" + session.IdToken);
        var first = await stream.NextAsync();
        Assert.Equal(("put", "/"), (first.Name, first.Path));
        Assert.Null(first.Data);

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + uid, """{"UserId":"x","Currencies":{"Coins":5}}""", session.IdToken)).StatusCode);
        var put = await stream.NextAsync();
        Assert.Equal(("put", "/"), (put.Name, put.Path));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"UserId":"x","Currencies":{"Coins":5}}"""), put.Data), "put data " + put.Data?.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PATCH", "users/" + uid + "/Currencies", """{"Coins":6,"Gems":1}""", session.IdToken)).StatusCode);
        var patch = await stream.NextAsync();
        Assert.Equal(("patch", "/Currencies"), (patch.Name, patch.Path));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"Coins":6,"Gems":1}"""), patch.Data), "patch data " + patch.Data?.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + uid + "/LastTime", "1766620800", session.IdToken)).StatusCode);
        var last = await stream.NextAsync();
        Assert.Equal(("put", "/LastTime", "1766620800"), (last.Name, last.Path, last.Data?.ToJsonString()));

        // What the stream showed is what either instance now reads.
        var read = await B.GetStringAsync("users/" + uid + ".json?auth=" + session.IdToken);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"UserId":"x","Currencies":{"Coins":6,"Gems":1},"LastTime":1766620800}"""), JsonNode.Parse(read)), read);
    }

    [SkippableFact]
    public async Task Players_writing_their_rows_on_both_instances_show_up_on_a_leaderboard_stream_of_each()
    {
        var one = await SignUpAnonymousAsync(A);
        var two = await SignUpAnonymousAsync(B);
        await using var onA = await EventStreamReader.OpenAsync(A, "leaderboard.json?auth=" + two.IdToken);
        await using var onB = await EventStreamReader.OpenAsync(B, "leaderboard.json?auth=" + one.IdToken);
        Assert.Equal("put", (await onA.NextAsync()).Name);
        Assert.Equal("put", (await onB.NextAsync()).Name);

        string Row(Session s, int score) => $$"""{"UserId":"{{s.UserId}}","UserName":"P","HishScore":{{score}},"SkinUsed":2,"CountryCode":"PL"}""";
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "leaderboard/" + one.UserId, Row(one, 1200), one.IdToken)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(B, "PUT", "leaderboard/" + two.UserId, Row(two, 300), two.IdToken)).StatusCode);

        foreach (var stream in new[] { onA, onB })
        {
            var e1 = await stream.NextAsync();
            var e2 = await stream.NextAsync();
            Assert.Equal([("put", "/" + one.UserId, 1200L), ("put", "/" + two.UserId, 300L)],
                new[] { e1, e2 }.Select(e => (e.Name, e.Path, e.Data!["HishScore"]!.GetValue<long>())));
        }

        // The leaderboard page the game asks for, read on the other instance: ascending, lowest first.
        string page = await B.GetStringAsync("leaderboard.json?orderBy=%22HishScore%22&endAt=2147483648&limitToLast=20&auth=" + one.IdToken);
        Assert.Equal([two.UserId, one.UserId], JsonNode.Parse(page)!.AsObject().Select(p => p.Key));
    }

    [SkippableFact]
    public async Task A_stream_ends_when_its_instance_lost_the_change_feed_and_a_new_one_sees_later_writes()
    {
        var session = await SignUpAnonymousAsync(A);
        string path = "users/" + session.UserId + ".json?auth=" + session.IdToken;
        await using (var stream = await EventStreamReader.OpenAsync(B, path))
        {
            Assert.Equal("put", (await stream.NextAsync()).Name);
            Assert.True(postgres.Cluster.TerminateSessions(_database) >= 2);
            // Writes during the outage are not heard; the stream ends so that its reader starts afresh.
            Assert.True(await stream.EndsAsync(), "the stream should have ended after its instance's feed reconnected");
        }

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + session.UserId + "/n", "1", session.IdToken)).StatusCode);
        await using var again = await EventStreamReader.OpenAsync(B, path);
        var fresh = await again.NextAsync();
        Assert.Equal(("put", "/", "{\"n\":1}"), (fresh.Name, fresh.Path, fresh.Data?.ToJsonString()));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(A, "PUT", "users/" + session.UserId + "/n", "2", session.IdToken)).StatusCode);
        var next = await again.NextAsync();
        Assert.Equal(("put", "/n", "2"), (next.Name, next.Path, next.Data?.ToJsonString()));
    }
}

/*
 * Tests of state that must be shared through the database, because the two hosts have nothing else
 * in common but a signing key. InitializeAsync starts both hosts on one new database and gives
 * each its own HTTP client, reached as A and B. Every two-sided test acts through one client and
 * checks the effect through the other, so a result held in one host's memory would fail it.
 * DisposeAsync then takes both down. Without PostgreSQL the tests are skipped.
 */
using System.Net;
using System.Net.Http.Json;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// Two service instances on one PostgreSQL database, as behind a load balancer: a session from one works
/// on the other, a write through one reaches a change stream on the other, and sign-in limits and
/// remote-configuration throttles count across both (they keep no state of their own).
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SeveralInstancesTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Filled in step with _clients: index i in both lists is the same instance.
    /// </summary>
    private readonly List<BackendHost> _hosts = [];
    private readonly List<HttpClient> _clients = [];

    public async Task InitializeAsync()
    {
        postgres.SkipIfUnavailable();
        string connection = postgres.NewDatabase();
        // One random key for both hosts; with a key each, a token signed by A would not verify on
        // B.
        string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        for (int i = 0; i < 2; i++)
        {
            // Port 0 lets the system pick a free port, so the two hosts cannot collide and the
            // address is known only once the host has started.
            var options = new BackendOptions { Store = "postgres", Connection = connection, Urls = "http://127.0.0.1:0" };
            options.Identity.SigningKey = key;
            options.Identity.PasswordIterations = 1000;
            // Failed_sign_ins_count_across_instances makes exactly this many wrong attempts;
            // change both together.
            options.Identity.MaxFailuresPerAccount = 4;
            var host = new BackendHost(options);
            await host.StartAsync();
            _hosts.Add(host);
            _clients.Add(new HttpClient { BaseAddress = host.BaseAddress });
        }
    }

    public async Task DisposeAsync()
    {
        // Clients go first, which closes their connections before the hosts shut down.
        foreach (var client in _clients) client.Dispose();
        foreach (var host in _hosts) await host.DisposeAsync();
    }

    private HttpClient A => _clients[0];

    private HttpClient B => _clients[1];

    [SkippableFact]
    public async Task A_session_from_one_instance_writes_through_the_other_and_a_stream_on_the_first_sees_it()
    {
        var session = (await (await A.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<Session>())!;
        string home = "users/" + session.UserId;
        var (reader, _) = await EventStreamReader.OpenAsync(A, home, session.IdToken);
        await using var stream = reader!;
        // A stream opens with the stored value, null for a new user. It has to be read here or it
        // would be taken for the write below.
        var first = await stream.NextChangeAsync();
        Assert.Equal(("put", "/", "null"), (first!.Name, first.Path, first.DataText));

        var write = await B.PutAsync(home + "/Currencies.json?auth=" + session.IdToken, new StringContent("""{"Coins":5}"""));
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        var e = await stream.NextChangeAsync(TimeSpan.FromSeconds(15));
        // The path is relative to the streamed node, so the write to users/(id)/Currencies arrives
        // as /Currencies.
        Assert.Equal(("put", "/Currencies", """{"Coins":5}"""), (e!.Name, e.Path, e.DataText));
        Assert.Equal("""{"Currencies":{"Coins":5}}""", await A.GetStringAsync(home + ".json?auth=" + session.IdToken));
    }

    [SkippableFact]
    public async Task Failed_sign_ins_count_across_instances()
    {
        string email = TestServer.NewEmail();
        Assert.Equal(HttpStatusCode.OK, (await A.PostAsJsonAsync("auth/signup", new { email, password = "right one" })).StatusCode);
        // Even turns go to A and odd ones to B: two failures each, under the limit of 4 on either
        // host alone, so only a shared count reaches it.
        for (int i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await (i % 2 == 0 ? A : B).PostAsJsonAsync("auth/signin", new { email, password = "wrong" })).StatusCode);
        // The password is right this time, so the refusal can come only from the limit.
        var blocked = await B.PostAsJsonAsync("auth/signin", new { email, password = "right one" });
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.NotNull(blocked.Headers.RetryAfter);
    }

    [SkippableFact]
    public async Task A_remote_configuration_fetch_on_one_instance_throttles_the_next_on_the_other()
    {
        Assert.Equal(HttpStatusCode.OK, (await A.PostAsJsonAsync("remote-config/fetch", new { clientId = "device-1" })).StatusCode);
        // The same clientId as on A, so the fetch recorded there is what refuses this one.
        var again = await B.PostAsJsonAsync("remote-config/fetch", new { clientId = "device-1" });
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        Assert.Equal("THROTTLED", await TestServer.ErrorCode(again));
    }

    [SkippableFact]
    public async Task Both_instances_are_ready()
    {
        foreach (var client in _clients)
            Assert.Equal("""{"status":"ready"}""", await client.GetStringAsync("readyz"));
    }
}

/*
 * Runs the real HTTP client, health probe and remote configuration source against a service hosted
 * by the class fixture, and in one test stops that service and starts it again. Callbacks arrive
 * through the main-thread queue, so the tests pump it until a flag, value or list shows the
 * answer. The order matters: the stream must have delivered a value before the stop, and both the
 * loss and the break must be seen before the restart.
 */
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>The health probe, the remote configuration and a change stream while the real service goes away and comes back.</summary>
public sealed class ReconnectionTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the queue is not shared between tests, while
    /// the fixture's service is.
    /// </summary>
    private readonly MainThreadQueue _main = new();

    [Fact]
    public async Task The_probe_reports_the_service_lost_and_back_and_a_change_stream_reconnects_by_itself()
    {
        using var reachability = new HealthReachability(server.BaseAddress, _main, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1));
        var seen = new List<bool>();
        reachability.Changed += seen.Add;
        Assert.True(reachability.ProbeAndWait());

        using var client = new HttpBackend(server.BaseAddress, _main);
        BackendUser? user = null;
        client.SignInAnonymously(u => user = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => user != null);
        string path = "users/" + user!.UserId + "/Sessions";
        bool written = false;
        client.Put(path, "1", () => written = true, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => written);

        var changes = new List<string>();
        var breaks = new List<string>();
        using var stream = client.Listen(path, c => changes.Add(c.Json), breaks.Add);
        MainThreadPump.Until(_main, () => changes.Contains("1"), what: "the first value");

        await server.StopAsync();
        MainThreadPump.Until(_main, () => seen.Contains(false), what: "the loss");
        MainThreadPump.Until(_main, () => breaks.Count >= 1, what: "the broken stream");
        Assert.Contains("change stream of " + path, breaks[0]);

        await server.StartAgainAsync();
        MainThreadPump.Until(_main, () => seen.Count >= 2 && seen[^1], what: "the return");
        // Exact equality also proves that repeated probes with an unchanged result raise nothing:
        // the first success counts as one change, then come one loss and one return.
        Assert.Equal([true, false, true], seen);

        // The stream came back by itself (same token: the signing key is in the data folder).
        written = false;
        client.Put(path, "2", () => written = true, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => written && changes.Contains("2"), seconds: 40, what: "the change after reconnecting");
    }

    [Fact]
    public void The_remote_configuration_answers_the_studios_keys()
    {
        using var source = new HttpRemoteConfigSource(server.BaseAddress, "client-" + Guid.NewGuid().ToString("N"), _main);
        RemoteValues? values = null;
        source.Fetch(v => values = v, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => values != null);
        // Ordinal order puts capitals before small letters, and the whole key set is compared, so
        // a key added to the service fails here.
        Assert.Equal(["MinSessionsForAds", "UnityAdsPercentage", "balance", "storeUrl", "version"], values!.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("0.5", values.Values["UnityAdsPercentage"]);
        Assert.StartsWith("{", values.Values["balance"]);
    }
}

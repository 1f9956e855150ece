/*
 * Drives FirebaseRemoteConfig through three outcomes: values fetched from the running service, the
 * caller's own values when offline, and an error from a server that answers with a failure. Each
 * test picks the outcome by the source and the reachability it passes in, then checks the status
 * and what the callbacks delivered. Where the answer crosses HTTP, the main-thread queue has to be
 * pumped before a callback can arrive.
 */
using Engine;
using Services.RemoteConfigs;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>The game's remote configuration on the real service, offline, and against a failing server.</summary>
public sealed class RemoteConfigTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    private readonly MainThreadQueue _main = new();

    [Fact]
    public void Online_the_studios_values_fill_the_object_and_unset_keys_keep_the_callers_values()
    {
        using var source = new HttpRemoteConfigSource(server.BaseAddress, "client-" + Guid.NewGuid().ToString("N"), _main);
        using var reachability = new HealthReachability(server.BaseAddress, _main);
        // The probe is awaited first, so that the service is known to be reachable when the
        // configuration is asked.
        Assert.True(reachability.ProbeAndWait());
        var config = new FirebaseRemoteConfig<GameData>(source, reachability);
        // These values differ from the service's, so one that was not taken over shows: version
        // goes from 0 to 1 and MinSessionsForAds from 4 to 0.
        var current = new GameData { version = 0, storeUrl = "https://cached.example/", MinSessionsForAds = 4 };
        GameData? got = null;
        config.GetRemotes(current, d => got = d, e => Assert.Fail(e));
        // The queue has not been pumped since the request, so the status can be checked between
        // start and answer.
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.WORKING, config.status);
        MainThreadPump.Until(_main, () => got != null);
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.SUCCESS, config.status);
        Assert.Equal(1, got!.version);
        Assert.Equal("market://details?id=com.zel.skyhopper", got.storeUrl);
        Assert.Equal(0.5f, got.UnityAdsPercentage);
        Assert.Equal(0, got.MinSessionsForAds); // the service sets "0" as a text
        Assert.Equal(250, got.balance.POINTS_FIRST_FINISH);
        Assert.Equal("https://cached.example/", current.storeUrl); // the caller's object is not changed
    }

    [Fact]
    public void Offline_the_callers_values_are_applied_as_a_success()
    {
        var config = new FirebaseRemoteConfig<GameData>(new OfflineRemoteConfigSource(_main), new OfflineReachability());
        var current = new GameData { storeUrl = "https://cached.example/", UnityAdsPercentage = 0.8f, balance = new GameData.Balance { POINTS_UNUSED_HIT = 7 } };
        GameData? got = null;
        config.GetRemotes(current, d => got = d, e => Assert.Fail(e));
        // No pump comes before this check, so the offline answer has to arrive inside the
        // GetRemotes call.
        Assert.NotNull(got);
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.SUCCESS, config.status);
        Assert.Equal("https://cached.example/", got!.storeUrl);
        Assert.Equal(0.8f, got.UnityAdsPercentage);
        Assert.Equal(7, got.balance.POINTS_UNUSED_HIT);
    }

    [Fact]
    public void A_failing_fetch_reports_a_fetch_error_and_ends_in_failure()
    {
        using var faulty = new FaultyHttpServer(FaultyHttpServer.Fault.Status500);
        using var source = new HttpRemoteConfigSource(faulty.BaseAddress, "client-1", _main);
        var config = new FirebaseRemoteConfig<GameData>(source, new AlwaysReachable());
        string? error = null;
        // The success callback fails the test, so a failed fetch cannot pass by handing back
        // defaults.
        config.GetRemotes(new GameData(), _ => Assert.Fail("applied"), e => error = e);
        MainThreadPump.Until(_main, () => error != null);
        Assert.StartsWith("Fetch error! remote configuration fetch failed", error);
        Assert.Equal(FirebaseRemoteConfig<GameData>.Status.FAILURE, config.status);
    }
}

using Engine;
using Player;
using Services.Ads;
using Services.RemoteConfigs;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The provider split from the studio's remote values, as texts, through the game's remote-configuration
/// wrapper and the progress manager, to the ads caller and its manager.
/// </summary>
public sealed class RemoteSplitTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Random = new ScriptedRandom() });

    /// <summary>The studio's values, fetched at once on the main thread's next turn.</summary>
    private sealed class StudioValues(MainThreadQueue main, Dictionary<string, string> values) : IRemoteConfigSource
    {
        public string Description => "scripted studio values";
        public void Fetch(Action<RemoteValues> fetched, Action<string> failed) => main.Post(() => fetched(new RemoteValues(values, new DateTime(2026, 12, 25, 3, 0, 0, DateTimeKind.Utc))));
    }

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData("0.7", 0.7f, 0.3f)]
    [InlineData("0.25", 0.25f, 0.75f)]
    public void The_remote_text_becomes_the_UnityAds_weight_and_AdMob_gets_the_rest(string remote, float unity, float adMob)
    {
        var reach = new SwitchedReachability();
        reach.Set(true);
        var main = _runtime.MainThread;
        var source = new StudioValues(main, new() { ["UnityAdsPercentage"] = remote, ["MinSessionsForAds"] = "2" });
        ProgressManager.CreateRemoteConfigSource = () => new FirebaseRemoteConfig<GameData>(source, reach);

        _runtime.BeginCreation();
        var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        manager.settings = GameAdsSettings.Create();
        manager.settings.AutoStart = false;
        manager.reachability = reach;
        manager.mediationClient = new ScriptedMediationClient();
        new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>().manager = manager;
        _runtime.EndCreation();
        _ = ProgressManager.gameData;             // the start-up's first read starts the fetch
        for (int i = 0; i < 30; i++) _runtime.Frame(1f / 60);

        Assert.Equal(ProgressManager.RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
        Assert.Equal(2, ProgressManager.gameData.MinSessionsForAds);
        Assert.Equal(unity, manager.providers[Provider.UnityAds].GetProbability(), 5);
        Assert.Equal(adMob, manager.providers[Provider.AdMob].GetProbability(), 5);
        Assert.True(manager.isInitialized);
    }
}

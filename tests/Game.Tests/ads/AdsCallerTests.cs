/*
 * Runs the ads caller against an AdsManager on a headless runtime, with a scripted mediation
 * client, switched reachability and a remote configuration that stays silent until a test answers
 * it. The constructor builds both components in one creation block, starts the fetch by reading
 * the game data, and subscribes to the two events whose arrivals are collected in _messages. A
 * test then plays the answer through _remote.Complete, steps frames with Run, and checks the
 * client's calls or the messages. Video callbacks are raised from a worker thread, and their
 * effects are read after a further frame.
 */
using Engine;
using Player;
using Services.Ads;
using Services.RemoteConfigs;
using SkyHopper.Tests.Hosting;

namespace SkyHopper.Tests.Ads;

public sealed class AdsCallerTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ScriptedMediationClient _client = new();
    private readonly SwitchedReachability _reach = new();
    private readonly AdsManager _manager;
    private readonly AdsCallerSingleton _ads;
    private readonly List<string> _messages = [];
    private readonly LaterSource _remote = new();

    /// <summary>A remote configuration that answers when the test says so.</summary>
    private sealed class LaterSource : IRemoteConfig<GameData>
    {
        /// <summary>
        /// Null until GetRemotes has been called, so a non-null value also proves that the fetch
        /// was started.
        /// </summary>
        public Action<GameData>? Complete;
        /// <summary>
        /// Only stores the success callback: the defaults and the error callback go unused, and a
        /// second fetch would replace the first one's callback.
        /// </summary>
        public void GetRemotes(GameData defaultData, Action<GameData> onCompleteCallback, Action<string> OnErrorCallback) => Complete = onCompleteCallback;
    }

    public AdsCallerTests()
    {
        _runtime = new Runtime(new RuntimeOptions { Random = new ScriptedRandom() });
        _reach.Set(true);
        // Must be set before gameData is first read below, because that read starts the fetch
        // through this factory.
        ProgressManager.CreateRemoteConfigSource = () => _remote;
        _runtime.BeginCreation();
        _manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        _manager.settings = GameAdsSettings.Create();
        // With the automatic start off, the caller is what starts the manager, so the tests can
        // tell whether it waited for the remote answer.
        _manager.settings.AutoStart = false;
        _manager.reachability = _reach;
        _manager.mediationClient = _client;
        _ads = new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>();
        _ads.manager = _manager;
        _runtime.EndCreation();
        _ = ProgressManager.gameData;     // the start-up's first read starts the fetch
        EventsController.AddListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.AddListener<int>(EventsType.AddCoinInt, OnCoins);
        _runtime.Frame(1f / 60);
    }

    private void OnResume() => _messages.Add("ResumeGameFromAds");
    private void OnCoins(int n) => _messages.Add("AddCoinInt " + n);

    public void Dispose()
    {
        // Listeners are registered through static calls, so this instance takes its own away. The
        // same method groups work here because delegates compare equal by target and method.
        EventsController.RemoveListener(EventsType.ResumeGameFromAds, OnResume);
        EventsController.RemoveListener<int>(EventsType.AddCoinInt, OnCoins);
        _runtime.Dispose();
    }

    private void Run(float seconds)
    {
        // Rounds up to whole frames, so a part of a frame counts as one: 0.5 s is 30 frames and 7
        // s is 420.
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) _runtime.Frame(1f / 60);
    }

    /// <summary>
    /// Only the house-ad network, so every ad goes through the scripted client (the placeholders say
    /// they are always ready, so the 6 s scan would take one whatever its weight).
    /// </summary>
    private void MediationOnly()
    {
        // The providers are replaced before the remote answer is played, because that answer makes
        // the caller start the manager with whatever is in the map.
        _manager.SetupProviders(new AdsSettings { AutoStart = false, providers = [GameAdsSettings.Create().providers[0]] });
        Assert.Equal([Provider.IronSource], _manager.providers.Keys);
        _remote.Complete!(new GameData());
        Run(0.5f);
        Assert.True(_manager.isInitialized);
    }

    /// <summary>
    /// UnityAds takes the share and AdMob what is left of 1, so 0.7 gives 0.7 and 0.3. The ends 0
    /// and 1 leave one of the two with no weight.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f, 0.3f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f)]
    public void The_remote_share_splits_UnityAds_and_AdMob_and_starts_the_manager_with_both_preloads(float share, float unity, float adMob)
    {
        using var log = new LogCapture();
        Assert.False(_manager.isInitialized);
        Assert.NotNull(_remote.Complete);
        _client.RewardedAvailable = true;
        _remote.Complete!(new GameData { UnityAdsPercentage = share });
        Assert.Equal(unity, _manager.providers[Provider.UnityAds].GetProbability(), 5);
        Assert.Equal(adMob, _manager.providers[Provider.AdMob].GetProbability(), 5);
        // The invariant culture keeps the decimal point, so 0.7 matches the log on a machine that
        // writes a decimal comma.
        Assert.Contains(" Fetched Configs from Remote! New UnityAdsPercentage : " + share.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Messages(LogLevel.Warning));

        Run(0.5f);
        Assert.True(_manager.isInitialized);
        // A provider other than None for both kinds shows that both preloads made their draw.
        Assert.NotEqual(Provider.None, _manager.GetProviderType(AdType.Interstitial));
        Assert.NotEqual(Provider.None, _manager.GetProviderType(AdType.RewardedVideo));
    }

    [Fact]
    public void Until_the_remote_configuration_answers_the_caller_does_not_start_the_manager()
    {
        // Sixty frames pass with the callback stored but not invoked, so time alone must not start
        // the manager.
        Run(1f);
        Assert.False(_manager.isInitialized);
        Assert.Empty(_client.Calls);
    }

    [Theory]
    [InlineData(true, "ResumeGameFromAds")]
    [InlineData(false, null)]              // skipped: the revive screen stays
    public async Task A_revive_video_revives_only_when_watched_to_its_reward(bool rewarded, string? expected)
    {
        MediationOnly();
        _client.RewardedAvailable = true;
        _ads.ResumeGameFromAds();
        Run(0.1f);
        Assert.Single(_client.Calls, "ShowRewardedVideo");
        // The callbacks come from a pool thread and are awaited, so they have all been raised
        // before the check that nothing has arrived yet.
        await Task.Run(() => { _client.RewardedOpened(); if (rewarded) _client.Rewarded(); _client.RewardedClosed(); });
        Assert.Empty(_messages);          // nothing before the main thread runs the notifications
        _runtime.Frame(1f / 60);
        // A null expectation stands for no message at all.
        Assert.Equal(expected == null ? [] : [expected], _messages);
    }

    [Fact]
    public async Task A_coins_video_watched_to_the_end_grants_exactly_25_coins()
    {
        MediationOnly();
        _client.RewardedAvailable = true;
        _ads.GetCoinFromAds();
        Run(0.1f);
        await Task.Run(() => { _client.Rewarded(); _client.RewardedClosed(); });
        Run(0.1f);
        Assert.Equal(["AddCoinInt 25"], _messages);
    }

    [Fact]
    public void Without_a_video_nothing_is_called_back()
    {
        MediationOnly();
        _ads.ResumeGameFromAds();
        _ads.GetCoinFromAds();
        Run(7f);                          // past the manager's 6 s wait
        Assert.DoesNotContain("ShowRewardedVideo", _client.Calls);
        Assert.Empty(_messages);
    }

    [Fact]
    public void An_interstitial_asked_by_the_run_controller_is_shown_through_the_manager()
    {
        MediationOnly();
        _client.InterstitialReady = true;
        // InitAds is the call that asks for an interstitial: one show reaches the client and the
        // counter goes to 1.
        _ads.InitAds();
        Run(0.1f);
        Assert.Single(_client.Calls, "ShowInterstitial");
        Assert.Equal(1, _ads.interstitialsAsked);
    }

    [Fact]
    public void Connectivity_changes_reach_the_manager()
    {
        // This second manager is made while offline and handed to the caller. Its LastLog then
        // shows that the caller passes reports on to the manager it holds now.
        _reach.Set(false);
        var fresh = new SceneObject("Manager2").AddComponent<AdsManager>();
        fresh.settings = GameAdsSettings.Create();
        fresh.settings.AutoStart = false;
        fresh.reachability = _reach;
        fresh.mediationClient = _client;
        _ads.manager = fresh;
        _ads.OnInternerConnection(false);
        Assert.Equal("OnInternerConnection : False", fresh.LastLog);
        _reach.Set(true);
        // The test does not call Init itself: the report of a connection has to be enough to get
        // the manager initialised within 30 frames.
        _ads.OnInternerConnection(true);
        Run(0.5f);
        Assert.True(fresh.isInitialized);
    }
}

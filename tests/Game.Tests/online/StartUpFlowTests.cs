using Engine;
using Engine.UI;
using Player;
using Services;
using Services.Ads;
using Services.RemoteConfigs;
using SkyHopper.Core;
using SkyHopper.Hosting;
using SkyHopper.Tests.Ads;
using SkyHopper.Tests.Hosting;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>
/// The start-up flow on the loading screen, headless with a fixed frame time, against a scripted backend
/// whose sign-in answers only when the test says so: the two halves of the bar, the status text drawn
/// while it waits, the end of the wait (sign-in complete, the connection lost, the sign-in refused), the
/// completion listeners called once, and the game scene shown only after it.
/// </summary>
public sealed class StartUpFlowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-startup-" + Guid.NewGuid().ToString("N"));
    private readonly SwitchedReachability _reach = new();
    private readonly HeadlessRunner _runner;
    private readonly ScriptedBackend _backend;
    private int _completions;

    public StartUpFlowTests()
    {
        var offline = GameServices.Offline(new SeededRandom(5));
        _backend = new ScriptedBackend(offline.MainThread);
        _reach.Set(true);
        var services = new GameServices
        {
            Clock = offline.Clock, Random = offline.Random, MainThread = offline.MainThread,
            Backend = _backend, Ads = offline.Ads, Analytics = offline.Analytics, RemoteConfig = offline.RemoteConfig,
            Browser = offline.Browser, Notifications = offline.Notifications, Reachability = _reach,
            DeviceId = () => "00112233445566778899aabbccddeeff",
        };
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 5 }, services);
        GameInitManager.onCompleteAuthorization += () => _completions++;
    }

    public void Dispose()
    {
        _runner.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private GameInitManager Init => GameInitManager.instance;

    private bool GameShows => _runner.Runtime.Scenes.ActiveScene.BuildIndex == 1;

    private float Bar => (Init.progressHalfed1 + Init.progressHalfed2) * 0.5f;

    /// <summary>One frame; the bar's two rectangles are checked against the two halves after every one.</summary>
    private void Frame()
    {
        _runner.Step(1);
        if (GameShows) return;
        Assert.Equal(2000f * Bar, Init.line!.Width, 2);
        Assert.Equal(1000f * Bar, Init.shadowLine!.Width, 2);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    [Fact]
    public void The_manager_is_made_from_its_template_under_the_singleton_holder_and_kept_across_the_switch()
    {
        var made = Init;
        Assert.Equal("PlayerDataManager", made.SceneObject.Name);
        Assert.Equal(Utilites.Singleton<GameInitManager>.PARENT_NAME, made.SceneObject.Transform.Parent!.SceneObject.Name);
        Assert.Same(World.FindObjectOfType<GameLoader>(), made.sceneLoader);
        Frames(2);
        FirebaseManager.instance.loginStatus = LoginStatus.Complete;
        for (int i = 0; i < 300 && !GameShows; i++) Frame();
        Assert.True(GameShows);
        Assert.Same(made, GameInitManager.instance);
        Assert.False(made.IsDestroyed);
        // The loading screen is gone with its scene: the flow skips its rectangles from now on.
        made.LoadProgress(0.5f);
    }

    [Fact]
    public void While_sign_in_waits_the_status_shows_the_sign_in_half_creeps_and_the_ready_scene_is_held_back()
    {
        Frames(3);   // the flow starts, looks, and after a frame of waiting draws the status
        Assert.Equal(LoginStatus.Loading, FirebaseManager.instance.loginStatus);
        Assert.Contains("SignInWithEmail", _backend.Calls);
        Assert.Equal("Loading...", Init.statusText!.Value);
        Assert.False(Init.idleLabel!.ActiveSelf);

        // Frame-paced, the scene half is full within two seconds; the sign-in half creeps a tenth a second.
        Frames(297);
        Assert.Equal(1f, Init.progressHalfed2);
        Assert.InRange(Init.progressHalfed1, 298f / 600f, 300f / 600f);
        Assert.False(GameInitManager.Initialized);
        Assert.False(GameShows);

        FirebaseManager.instance.loginStatus = LoginStatus.LoadingSaveData;
        Frames(2);
        Assert.Equal("Loading Save Data...", Init.statusText.Value);

        FirebaseManager.instance.loginStatus = LoginStatus.Complete;
        Assert.Equal(0, _completions);
        _runner.Step(1);
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, _completions);
        Assert.True(GameShows, "a ready scene shows in the frame start-up ends");
        Assert.Equal(1f, Init.progressHalfed1);

        _runner.Step(120);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void The_status_text_is_drawn_in_the_players_language()
    {
        Assert.True(SkyHopper.Hosting.Localization.Current.SetLanguage("de"));
        Frames(3);
        Assert.Equal("Lädt...", Init.statusText!.Value);
        Assert.Equal("Loading...", Init.ShownText);
    }

    [Fact]
    public void A_lost_connection_ends_the_wait_at_the_next_frame()
    {
        Frames(30);
        Assert.False(GameInitManager.Initialized);
        _reach.Set(false);
        Frame();
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, _completions);
        Assert.Equal(1f, Init.progressHalfed1);
        Assert.True(FirebaseManager.instance.IsWaiterRunning, "the backend manager waits for the connection and signs in then");
        // The game shows as soon as the scene half is full, after start-up ended.
        int frames = 0;
        while (!GameShows && frames < 300)
        {
            Frame();
            frames++;
        }
        Assert.True(GameShows);
        Assert.Equal(1f, Init.progressHalfed2);
        Assert.Equal("", Init.ShownText);
    }

    [Fact]
    public void A_sign_in_the_backend_refuses_ends_the_wait_and_says_so()
    {
        using var log = new LogCapture();
        Frames(2);
        _backend.AnswerSignIn(null, "no such account");   // the e-mail sign-in
        Frames(2);
        Assert.Contains("SignInAnonymously", _backend.Calls);
        _backend.AnswerSignIn(null, "refused");            // and the anonymous one
        Frames(2);
        Assert.Equal(LoginStatus.NeedToSignIn, FirebaseManager.instance.loginStatus);
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, _completions);
        Assert.Contains("[GameManager] The backend refused the sign-in; playing with the record on this device.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_returning_player_is_greeted_by_name_and_the_greeting_stays_its_time()
    {
        // The record on the device has a name: the greeting follows the sign-in's start.
        _runner.Dispose();
        using var runner = WithSavedName("Guest_5e1f09");
        runner.Step(2);
        var init = GameInitManager.instance;
        Assert.Equal("Welcome, Guest_5e1f09!", init.statusText!.Value);
        runner.Step((int)(GameInitManager.QueuedTextSeconds * 60) - 3);
        Assert.Equal("Welcome, Guest_5e1f09!", init.statusText.Value);
        runner.Step(3);
        Assert.Equal("Loading...", init.statusText.Value);
    }

    private HeadlessRunner WithSavedName(string name)
    {
        var folder = _dataDir + "-named";
        using (var first = new HeadlessRunner(new GameOptions { Headless = true, DataDir = folder, Seed = 5 }))
        {
            first.Step(1);
            ProgressManager.playerData.UserId = "u-named";
            ProgressManager.playerData.UserName = name;
            ProgressManager.SaveAll(false);
            first.Step(ProgressManager.SAVE_CHECK_FRAMES + 1);
        }
        var offline = GameServices.Offline(new SeededRandom(5));
        var reach = new SwitchedReachability();
        reach.Set(true);
        return new HeadlessRunner(new GameOptions { Headless = true, DataDir = folder, Seed = 5 }, new GameServices
        {
            Clock = offline.Clock, Random = offline.Random, MainThread = offline.MainThread,
            Backend = new ScriptedBackend(offline.MainThread), Ads = offline.Ads, Analytics = offline.Analytics,
            RemoteConfig = offline.RemoteConfig, Browser = offline.Browser, Notifications = offline.Notifications,
            Reachability = reach, DeviceId = () => "00112233445566778899aabbccddeeff",
        });
    }

    [Fact]
    public void A_component_that_arrives_after_the_end_acts_on_Initialized_itself()
    {
        _reach.Set(false);
        Frames(2);
        Assert.True(GameInitManager.Initialized);
        int lateCalls = 0;
        GameInitManager.onCompleteAuthorization += () => lateCalls++;
        // The leaderboard, built after start-up, asks for its first page at once: no listener call comes.
        var board = new SceneObject("Board").AddComponent<LeaderboardManager>();
        Assert.Equal(1, board.Requests);
        _runner.Step(60);
        Assert.Equal(0, lateCalls);
        Assert.Equal(1, board.Requests);
        Assert.Equal(1, _completions);
    }
}

/// <summary>The flow's step that configures its ads caller: the remote split is applied and the manager started once.</summary>
public sealed class StartUpAdsCallerTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Random = new ScriptedRandom() });

    /// <summary>A remote configuration that answers when the test says so.</summary>
    private sealed class LaterSource : IRemoteConfig<GameData>
    {
        public Action<GameData>? Complete;
        public int Asked;

        public void GetRemotes(GameData defaultData, Action<GameData> onCompleteCallback, Action<string> OnErrorCallback)
        {
            Asked++;
            Complete = onCompleteCallback;
        }
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void The_flow_starts_the_remote_fetch_and_configures_its_ads_caller_once_with_the_remote_split()
    {
        var remote = new LaterSource();
        ProgressManager.CreateRemoteConfigSource = () => remote;
        var reach = new SwitchedReachability();
        reach.Set(true);
        _runtime.BeginCreation();
        var manager = new SceneObject("AdsManager").AddComponent<AdsManager>();
        manager.settings = GameAdsSettings.Create();
        manager.settings.AutoStart = false;
        manager.reachability = reach;
        manager.mediationClient = new ScriptedMediationClient();
        var caller = new SceneObject("AdsCaller").AddComponent<AdsCallerSingleton>();
        caller.manager = manager;
        var init = GameInitManager.instance;   // no template here: the empty component
        init.adsCaller = caller;
        _runtime.EndCreation();

        using var log = new LogCapture();
        for (int i = 0; i < 10; i++) _runtime.Frame(1f / 60);
        Assert.Equal(1, remote.Asked);
        Assert.False(manager.isInitialized);

        remote.Complete!(new GameData { UnityAdsPercentage = 0.7f });
        for (int i = 0; i < 60; i++) _runtime.Frame(1f / 60);
        Assert.Equal(0.7f, manager.providers[Provider.UnityAds].GetProbability(), 5);
        Assert.Equal(0.3f, manager.providers[Provider.AdMob].GetProbability(), 5);
        Assert.True(manager.isInitialized);
        // The caller's own start asked too; the manager was started (with both preloads) once.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith(" Fetched Configs from Remote!", StringComparison.Ordinal));
        Assert.True(GameInitManager.Initialized, "offline, start-up ends on its first look");
    }
}

/*
 * Checks that start-up builds the right services from the options and that the running game uses
 * exactly those. Some tests only inspect what GameStartup.CreateServices returns; others hand
 * options, and sometimes their own services, to a HeadlessRunner and step it frame by frame.
 * BootToGame steps until the game scene is active, which is needed before looking up the bot or
 * the ads manager. World, ProgressManager and GameTimers are reached statically, so they are read
 * only while a runner is alive.
 */
using Engine;
using Player;
using SkyHopper.Autoplay;
using SkyHopper.Core;
using SkyHopper.Hosting;
using ZEL.Core;
using ZEL.InnerCore;

namespace SkyHopper.Tests.Hosting;

public sealed class GameStartupTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // This runs after the test method has returned, so a runner declared there with using is
        // already disposed and no longer working in the folder.
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The fixed seed makes runs repeatable. Backend is not set, so these games are offline.
    /// </summary>
    private GameOptions Options(bool autoplay = false, AutoplayStop stop = AutoplayStop.None) =>
        new() { Headless = true, DataDir = _dataDir, Seed = 4, Autoplay = autoplay, AutoplayStopAt = stop };

    /// <summary>
    /// Steps one frame at a time until scene 1 is active, for at most 600 frames, then two more so
    /// the new scene's objects get frames to start in. The closing assertion turns a boot that
    /// never arrives into a failure instead of a hang.
    /// </summary>
    private static void BootToGame(HeadlessRunner runner)
    {
        for (int i = 0; i < 600 && runner.Runtime.Scenes.ActiveScene.BuildIndex != 1; i++) runner.Step(1);
        runner.Step(2);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// LoseAfterSeconds follows from the stop: 5 when the bot has one, 0 when it is None.
    /// </summary>
    [Theory]
    [InlineData(false, AutoplayStop.None, false, AutoplayStop.None, 0f)]
    [InlineData(false, AutoplayStop.Revive, false, AutoplayStop.None, 0f)]   // a stop without the bot means no bot
    [InlineData(true, AutoplayStop.None, true, AutoplayStop.None, 0f)]
    [InlineData(true, AutoplayStop.Revive, true, AutoplayStop.Revive, 5f)]
    [InlineData(true, AutoplayStop.Summary, true, AutoplayStop.Summary, 5f)]
    public void The_options_decide_the_bot_and_its_stop_rule(bool autoplay, AutoplayStop stop, bool botExpected, AutoplayStop stopExpected, float loseAfter)
    {
        using var services = GameStartup.CreateServices(Options(autoplay, stop));
        Assert.Equal(botExpected, services.Autoplay != null);
        if (services.Autoplay is { } bot)
        {
            Assert.Equal(stopExpected, bot.StopAt);
            Assert.Equal(loseAfter, bot.LoseAfterSeconds);
        }
    }

    /// <summary>
    /// An unset run count reaches the bot as 0, not as null.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    public void The_bot_quits_after_the_runs_the_options_ask_for(int? runs, int quitAfter)
    {
        using var services = GameStartup.CreateServices(Options(autoplay: true) with { AutoplayRuns = runs });
        Assert.Equal(quitAfter, services.Autoplay!.QuitAfterRuns);
    }

    [Fact]
    public void A_seed_in_the_options_gives_that_seeds_numbers()
    {
        // Seed 9 differs from the 4 in Options, so the numbers can match only if the option itself
        // is used. Both generators must be drawn from equally often to stay in step.
        using var services = GameStartup.CreateServices(Options() with { Seed = 9 });
        var reference = new SeededRandom(9);
        for (int i = 0; i < 5; i++) Assert.Equal(reference.Range(0, 1000), services.Random.Range(0, 1000));
    }

    [Fact]
    public void With_nothing_online_configured_every_client_is_the_offline_one()
    {
        using var services = GameStartup.CreateServices(Options());
        Assert.False(services.Backend.IsConfigured);
        Assert.Equal("no backend configured", services.Backend.Description);
        Assert.Equal("no ad network configured", services.Ads.Description);
        Assert.Equal("no backend configured", services.RemoteConfig.Description);
        Assert.False(services.Reachability.IsReachable);
        Assert.False(services.Notifications.IsAvailable);
        // The address is a valid one, so false here means that the offline browser opens nothing
        // at all.
        Assert.False(services.Browser.Open("https://example.org/"));
        Assert.Same(TimeProvider.System, services.Clock);
    }

    [Fact]
    public void The_runtime_timers_and_scenes_use_the_services_they_are_handed()
    {
        var clock = new SetClock(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        // The services are put together by hand with a settable clock, so the test can tell these
        // very objects from any that start-up would make.
        var services = GameServices.Offline(new SeededRandom(2), new AutoplaySettings(AutoplayStop.Summary), clock);
        using var runner = new HeadlessRunner(Options(), services);
        Assert.Same(services.Random, runner.Runtime.Random);
        Assert.Same(services.MainThread, runner.Runtime.MainThread);
        Assert.Equal(clock.Now.UtcDateTime, GameTimers.UtcNow);
        // Moving the clock while the game exists shows that GameTimers asks it on each read and
        // keeps no copy from start-up.
        clock.Now = clock.Now.AddHours(3);
        Assert.Equal(clock.Now.UtcDateTime, GameTimers.UtcNow);

        BootToGame(runner);
        var bot = World.FindObjectOfType<AutoplayBot>()!;
        Assert.Equal(AutoplayStop.Summary, bot.stopAt);
        // Only the stop was given to AutoplaySettings, so the 5 seconds come from its own rule for
        // a bot with a stop.
        Assert.Equal(5f, bot.loseAfterSeconds);
        var ads = World.FindObjectOfType<Services.Ads.AdsManager>()!;
        Assert.Same(ads, AdsCallerSingleton.Instance.manager);
        Assert.Same(services.Ads, ads.mediationClient);
        Assert.Same(services.Reachability, ads.reachability);
        Assert.Same(services.Reachability, GameController.Instance.reachability);
    }

    [Fact]
    public void The_bot_ignores_the_environment_and_plays_by_the_options_alone()
    {
        const string name = "SKYHOPPER_AUTOPLAY_STOP_AT";
        var before = Environment.GetEnvironmentVariable(name);
        // The variable asks for a stop at revive while the options ask for none. It is visible to
        // the whole process, so finally restores it.
        Environment.SetEnvironmentVariable(name, "revive");
        try
        {
            using var runner = new HeadlessRunner(Options(autoplay: true));
            BootToGame(runner);
            var bot = World.FindObjectOfType<AutoplayBot>()!;
            Assert.Equal(AutoplayStop.None, bot.stopAt);
            Assert.Equal(0f, bot.loseAfterSeconds);
        }
        finally { Environment.SetEnvironmentVariable(name, before); }
    }

    [Fact]
    public void Without_autoplay_no_bot_is_built()
    {
        using var runner = new HeadlessRunner(Options());
        BootToGame(runner);
        Assert.Null(World.FindObjectOfType<AutoplayBot>());
    }

    [Fact]
    public void Offline_the_wait_for_sign_in_ends_on_its_first_look_and_start_up_goes_on()
    {
        // The capture has to be open before the runner is built, or lines logged during
        // construction would be missed.
        using var log = new LogCapture();
        using var runner = new HeadlessRunner(Options());
        runner.Step(1);
        runner.Step(1);
        // Offline the start-up is over on its first look at the connection.
        Assert.True(ZEL.InnerCore.GameInitManager.Initialized);
        // The login status stays at Loading, so start-up ended without any sign-in having
        // finished.
        Assert.Equal(ZelStudio.PlayerSystem.Firebase.LoginStatus.Loading, ZelStudio.PlayerSystem.Firebase.FirebaseManager.instance.loginStatus);
        Assert.Contains("[GameManager] playing offline: no backend configured", log.Messages(LogLevel.Info));
        // Playing offline is a normal state and must be logged as information, not as a warning.
        Assert.Empty(log.Messages(LogLevel.Warning));
        BootToGame(runner);
        Assert.Equal("", ProgressManager.playerData.UserId);
    }

    [Fact]
    public void A_leaderboard_request_writes_the_row_through_the_backend_of_its_own_game_only()
    {
        var services = GameServices.Offline(new SeededRandom(1));
        // The scripted backend shares the main-thread queue of the services it is put into, so its
        // answers arrive on the queue this game runs.
        var backend = new ScriptedBackend(services.MainThread) { AcceptWrites = true };
        using var runner = new HeadlessRunner(Options(), With(services, backend, new AlwaysReachable()));
        runner.Step(1); // the loader wires the backend manager
        var record = ProgressManager.playerData;
        record.UserId = "u1";
        record.UserName = "Tom";
        record.Settings.CuntryCode = "FR";
        // The first argument ends up as the score in the row. UserId, UserName, the skin and the
        // country come from the player record, so they must be set before this call.
        ProgressManager.UpdateLeaderBoard(42, 0, 3);
        // The JSON names are compared letter by letter, HishScore included, so renaming a field of
        // the row changes the stored data and fails here.
        Assert.Equal([("leaderboard/u1", "{\"UserId\":\"u1\",\"UserName\":\"Tom\",\"HishScore\":42,\"SkinUsed\":" + record.Settings.CurrentSkin + ",\"CountryCode\":\"FR\"}")], backend.Puts);

        // A second game in the process has its own session and its own (offline) backend.
        using (var other = new HeadlessRunner(Options() with { DataDir = _dataDir + "-other" }))
        {
            other.Step(1);
            // The static record now belongs to the second game, so this leaves the first game's u1
            // alone.
            ProgressManager.playerData.UserId = "u2";
            ProgressManager.UpdateLeaderBoard(50, 0, 3);
        }
        // Still the single write from before: the score of 50 did not reach the first game's
        // backend.
        Assert.Single(backend.Puts);
        // Dispose removes only _dataDir, so the second folder is deleted here, once its runner is
        // gone.
        Directory.Delete(_dataDir + "-other", recursive: true);
    }

    [Fact]
    public void The_remote_configuration_is_fetched_through_the_services_source()
    {
        using var runner = new HeadlessRunner(Options());
        // The status must be read before gameData is touched, because reading that property is
        // what starts the fetch.
        Assert.Equal(ProgressManager.RemoteStatus.NON_INITIALIZED, ProgressManager.CurrentRemoteStatus);
        // The value is thrown away; the read is made for its side effect of creating the manager
        // and applying the configuration.
        _ = ProgressManager.gameData;
        Assert.IsType<Services.RemoteConfigs.FirebaseRemoteConfig<Services.RemoteConfigs.GameData>>(ProgressManager.remoteConfigManager);
        // Offline, the defaults (and the device's cached values) are applied and count as a success.
        Assert.Equal(ProgressManager.RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
    }

    /// <summary>The same services with another backend.</summary>
    private static GameServices With(GameServices s, IBackend backend, IReachability? reachability = null) => new()
    {
        Clock = s.Clock, Random = s.Random, Autoplay = s.Autoplay, MainThread = s.MainThread,
        Backend = backend, Ads = s.Ads, Analytics = s.Analytics, RemoteConfig = s.RemoteConfig,
        Browser = s.Browser, Notifications = s.Notifications, Reachability = reachability ?? s.Reachability,
    };
}

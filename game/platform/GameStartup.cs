using Engine;
using Engine.Storage;
using Services.RemoteConfigs;
using SkyHopper.Autoplay;
using SkyHopper.Core;
using ZEL.InnerCore;

namespace SkyHopper.Hosting;

/// <summary>
/// The composition root: the one place that decides, from the options, which clock, random source,
/// autoplay bot and online clients the game runs with, and hands them over — to the runtime, to the
/// runtime's game session (the timers' clock, the progress manager's remote configuration and leaderboard
/// hooks), and to the scenes. Used the same way by
/// the window and the headless runner.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// The services the options ask for. Every online client is the offline one for now; the backend
    /// client (an embedded <c>BackendHost</c> on a loopback port by default, <c>--server URL</c> for a
    /// remote one, <c>--offline</c> for none) and the clients built on it are chosen here.
    /// </summary>
    public static GameServices CreateServices(GameOptions options)
    {
        // Without a seed the game differs each start, as before: the seed comes from the clock.
        var random = new SeededRandom(options.Seed ?? Environment.TickCount);
        var autoplay = options.Autoplay ? new AutoplaySettings(options.AutoplayStopAt, options.AutoplayRuns ?? 0) : null;
        // The desktop's notification service when a window is open and the user's session bus answers;
        // a headless run (tests, the bot) never shows notices on the desktop.
        Func<Engine.MainThreadQueue, IDesktopNotifier?>? notifier = options.Headless ? null
            : mainThread => DBusDesktopNotifier.TryConnect(DBusNotifier.SessionAddress, mainThread, TimeSpan.FromSeconds(1));
        // A window opens links in the desktop's browser; a headless run never starts one.
        IBrowserOpener browser = options.Headless ? new NoBrowserOpener() : new DesktopBrowserOpener();
        var services = options.Backend == BackendChoice.Offline ? GameServices.Offline(random, autoplay, TimeProvider.System, notifier, browser) : Online(options, random, autoplay, notifier, browser);
        services.FlagPanel = options.FlagPanel;
        services.MoreGamesPanel = options.MoreGamesPanel;
        services.AdsTest = options.AdsTest;
        return services;
    }

    /// <summary>
    /// The online services: the backend started in-process (its data in the data folder's "backend"
    /// folder, on a free loopback port) or the one at <see cref="GameOptions.ServerUrl"/>, and the clients
    /// of its accounts and tree, health and remote configuration. An embedded backend that cannot start
    /// (its folder is taken by another copy of the game, a broken rules file) leaves the game offline with
    /// a warning that says why.
    /// </summary>
    private static GameServices Online(GameOptions options, SeededRandom random, AutoplaySettings? autoplay, Func<Engine.MainThreadQueue, IDesktopNotifier?>? notifier, IBrowserOpener browser)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string dataFolder = DataFolder.Prepare(options.DataDir);
        var owned = new List<IDisposable>();
        Uri address;
        // The kept session names its backend: the game's own (on a new port each start, its data in this
        // folder) or the server's address, so a token is never offered to a server that did not issue it.
        string backendKey = "in-process";
        bool embedded = !(options.Backend == BackendChoice.Server && options.ServerUrl != null);
        bool usualStart = false;
        if (!embedded)
        {
            address = options.ServerUrl!;
            backendKey = address.AbsoluteUri;
        }
        else
        {
            string backendFolder = Path.Combine(dataFolder, "backend");
            // A usual start (the backend's folder is there from a start before) overlaps the backend's first
            // requests with the runtime's creation; a first start, with its two password hashes ahead, keeps
            // them in order (measured: doing it there too gained nothing).
            usualStart = Directory.Exists(backendFolder);
            var host = new SkyHopper.Server.BackendHost(new SkyHopper.Server.BackendOptions { DataDir = backendFolder, WarmUp = usualStart });
            try
            {
                host.StartAsync().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is SkyHopper.Server.OptionsException or SkyHopper.Server.Rules.RulesException or IOException)
            {
                Log.Warning("The game's own backend could not start (" + e.Message + "); playing offline.");
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return GameServices.Offline(random, autoplay, TimeProvider.System, notifier, browser);
            }
            owned.Add(new HostOwner(host));
            Log.Debug("[Start] the game's own backend started in " + watch.ElapsedMilliseconds + " ms");
            address = host.BaseAddress;
        }
        var device = new Lazy<DeviceIdentifier>(() => DeviceIdentifier.LoadOrCreate(dataFolder));
        var mainThread = new MainThreadQueue();
        // The kept session is traded for a fresh one while the health is probed and the runtime is made:
        // the loading screen's sign-in then finds it answered (or falls back to the password).
        var backend = new HttpBackend(address, mainThread, keptSession: new KeptSession(dataFolder, backendKey));
        backend.ResumeKeptSession();
        // The game's own backend answers once it has started: its first probe (the first request of the
        // process on both sides, a quarter of a second here) runs beside the start instead of before it.
        var reachability = new HealthReachability(address, mainThread, startsReachable: embedded && usualStart);
        if (!(embedded && usualStart))
        {
            reachability.ProbeAndWait();
            Log.Debug("[Start] the backend's health answered at " + watch.ElapsedMilliseconds + " ms");
        }
        Log.Info("[GameManager] backend at " + address.GetLeftPart(UriPartial.Authority) + (reachability.IsReachable ? "" : " (not answering yet)"));
        // House ads from the backend, shown full screen by the game scene in a window; a headless game has
        // nobody to show them to, so there a show is answered as failed (tests give a screen of their own).
        var adScreen = options.Headless ? null : new SceneHouseAdScreen(mainThread);
        var houseAds = new HouseAdsMediationClient(address, adScreen, TimeProvider.System);
        owned.Add(houseAds);
        var services = new GameServices
        {
            Clock = TimeProvider.System,
            Random = random,
            Autoplay = autoplay,
            MainThread = mainThread,
            Backend = backend,
            Ads = houseAds,
            // Events batch to the backend's ingestion; while it cannot be reached they wait in the data folder.
            Analytics = new SkyHopper.Analytics.DesktopAnalytics(address, dataFolder, TimeProvider.System),
            RemoteConfig = new HttpRemoteConfigSource(address, device.Value.Digest, mainThread),
            Browser = browser,
            AdScreen = adScreen,
            Notifications = notifier?.Invoke(mainThread) ?? new NoDesktopNotifier(mainThread),
            Reachability = reachability,
            BackendAddress = address,
            EmailSuffix = options.EmailSuffix,
            DeviceId = () => device.Value.Value,
            Locale = Localization.SystemLocaleTag(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentCulture.Name),
            Owned = owned,
        };
        Log.Debug("[Start] the online services were made in " + watch.ElapsedMilliseconds + " ms");
        return services;
    }

    /// <summary>Stops the in-process backend with the services.</summary>
    private sealed class HostOwner(SkyHopper.Server.BackendHost host) : IDisposable
    {
        public void Dispose() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Creates the data folder (a <see cref="FolderException"/> when it cannot be made), the runtime
    /// (with the given host, none for headless) on the services'
    /// random source and main-thread queue, wires the services into the game, registers the scenes and
    /// loads the start-up scene. The game area starts at the shape a window of the requested size would
    /// give. The caller disposes the runtime first, then the services.
    /// </summary>
    public static Runtime CreateRuntime(GameOptions options, IRuntimeHost? host, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var dataFolder = DataFolder.Prepare(options.DataDir);
        var area = GameArea.Compute(options.Width, options.Height);
        var runtime = new Runtime(new RuntimeOptions
        {
            Host = host,
            Random = services.Random,
            MainThread = services.MainThread,
            DataFolder = dataFolder,
            AloneInProcess = options.AloneInProcess,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
        });
        try
        {
            var session = GameSession.Of(runtime);
            WireSession(session, services);
            // A headless run (tests, the bot) stays in English unless asked, so its output is the same on any machine.
            session.Localization = options.Headless && options.Language == null
                ? new Localization(Localization.DefaultFolder)
                : Localization.Create(Localization.DefaultFolder, options.Language, Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
            session.ShowLeaderboard = options.ShowLeaderboard;
            session.FramePacedLoading = options.Headless || options.Screenshot != null || options.RecordFrame != null || options.DrawStats;
            Scenes.Scenes.Register(runtime, services);
            runtime.Scenes.LoadScene(Scenes.Scenes.Startup);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    /// <summary>
    /// The session's hooks that reach outside: the timers' wall clock, the source of the remote
    /// configuration, and the writer of leaderboard rows. They live and go with the runtime's session.
    /// </summary>
    private static void WireSession(GameSession session, GameServices services)
    {
        var clock = services.Clock;
        session.Timers.TimeSource = () => clock.GetUtcNow().UtcDateTime;
        session.Progress.CreateRemoteConfigSource = () => new FirebaseRemoteConfig<GameData>(services.RemoteConfig, services.Reachability);
        // The backend manager writes the leaderboard rows (it subscribes when the loading screen wires it).
        ZelStudio.PlayerSystem.Firebase.OnlineSetup.Use(session.Runtime, new ZelStudio.PlayerSystem.Firebase.OnlineSetup(
            services.Backend, services.Reachability, services.DeviceId ?? (() => ""), services.EmailSuffix,
            services.BackendAddress?.AbsoluteUri ?? "", new DesktopGamesPlatform(services.MainThread), services.MainThread));
    }
}

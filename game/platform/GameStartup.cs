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
        var services = GameServices.Offline(random, autoplay, TimeProvider.System);
        services.FlagPanel = options.FlagPanel;
        services.MoreGamesPanel = options.MoreGamesPanel;
        return services;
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
        session.Progress.CreateRemoteConfigSource = () => new RemoteConfigFromSource<GameData>(services.RemoteConfig);
        session.Progress.LeaderBoardUpdateRequested += new LeaderboardRowWriter(services.Backend).Write;
    }
}

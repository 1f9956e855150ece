using Engine;
using Engine.Raylib;
using Engine.Storage;
using Player;
using Services.RemoteConfigs;
using SkyHopper.Autoplay;
using ZEL.Core;
using ZEL.InnerCore;

namespace SkyHopper.Hosting;

/// <summary>
/// The composition root: the one place that decides, from the options, which clock, random source,
/// autoplay bot and online clients the game runs with, and hands them over — to the runtime, to the
/// process-wide hooks of the progress manager and the timers, and to the scenes. Used the same way by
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
        var autoplay = options.Autoplay ? new AutoplaySettings(options.AutoplayStopAt) : null;
        return GameServices.Offline(random, autoplay, TimeProvider.System);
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
        Log.MinimumLevel = options.LogLevel;
        var dataFolder = DataFolder.Prepare(options.DataDir);
        var area = GameArea.Compute(options.Width, options.Height);
        var runtime = new Runtime(new RuntimeOptions
        {
            Host = host,
            Random = services.Random,
            MainThread = services.MainThread,
            DataFolder = dataFolder,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
        });
        try
        {
            WireProcessHooks(services);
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
    /// The hooks of the static services (timers, progress manager) that reach outside: the wall clock, the
    /// remote configuration and the leaderboard row. Undone when the services are disposed, so a second
    /// game in the same process does not write through the first one's clients.
    /// </summary>
    private static void WireProcessHooks(GameServices services)
    {
        var clock = services.Clock;
        Func<DateTime> now = () => clock.GetUtcNow().UtcDateTime;
        GameTimers.TimeSource = now;
        Func<IRemoteConfig<GameData>> remote = () => new RemoteConfigFromSource<GameData>(services.RemoteConfig);
        ProgressManager.CreateRemoteConfigSource = remote;
        Action<int> leaderboard = new LeaderboardRowWriter(services.Backend).Write;
        ProgressManager.LeaderBoardUpdateRequested += leaderboard;
        services.OnDispose(() =>
        {
            ProgressManager.LeaderBoardUpdateRequested -= leaderboard;
            if (ProgressManager.CreateRemoteConfigSource == remote) ProgressManager.CreateRemoteConfigSource = null;
            if (GameTimers.TimeSource == now) GameTimers.TimeSource = null!;
        });
    }
}

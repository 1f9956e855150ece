using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The game with no window and no devices: the same engine and scenes, stepped with a fixed frame time
/// as fast as the machine allows. Tests use it in-process: construct it, then <see cref="Step"/> or
/// <see cref="Run"/>, and dispose it (which shuts the runtime down, flushes preferences and releases the services).
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    /// <summary>Seconds of game time per frame.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly GameOptions _options;
    private bool _disposed;

    /// <param name="services">What the game runs with; none builds them from the options. The runner owns them either way.</param>
    public HeadlessRunner(GameOptions options, GameServices? services = null)
    {
        _options = options;
        Services = services ?? GameStartup.CreateServices(options);
        try
        {
            Runtime = GameStartup.CreateRuntime(options, host: null, Services);
        }
        catch
        {
            Services.Dispose();
            throw;
        }
    }

    public Runtime Runtime { get; }

    /// <summary>What the game was built with (clock, random, bot, online clients).</summary>
    public GameServices Services { get; }

    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the game quits).</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Runtime.Frame(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>
    /// With a backend, the start-up's frames, before the counted ones: stepped at the wall clock's pace
    /// (the backend's answers take real time, and the game's retries count game time) until start-up is
    /// over (<see cref="ZEL.InnerCore.GameInitManager.Initialized"/>: signed in with the cloud record
    /// merged, or the connection reported lost, or the sign-in refused) and the game scene shows. Like the
    /// windowed start it has no time limit; every 5 s it says what it still waits for. Answers the frames run.
    /// Without a backend it does nothing (the offline start-up is part of the counted frames, as before).
    /// </summary>
    public int WaitForStartUp()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Services.Backend.IsConfigured) return 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var nextNote = TimeSpan.FromSeconds(5);
        int frames = 0;
        while (!Runtime.QuitRequested && !StartedUp())
        {
            var due = TimeSpan.FromSeconds(frames * (double)FrameTime);
            var ahead = due - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            Step(1);
            frames++;
            if (clock.Elapsed >= nextNote)
            {
                nextNote += TimeSpan.FromSeconds(5);
                Log.Info("[GameManager] still starting after " + (int)clock.Elapsed.TotalSeconds + " s: " + StartUpState());
            }
        }
        Log.Info("[GameManager] started in " + frames + " frames (" + clock.ElapsedMilliseconds + " ms): " + StartUpState());
        return frames;
    }

    private bool StartedUp() =>
        SkyHopper.Core.GameSession.Of(Runtime).Init.Initialized && Runtime.Scenes.ActiveScene.BuildIndex == Scenes.Scenes.Game;

    // Read after a frame of this runtime, so it is the current one of this flow.
    private string StartUpState()
    {
        var manager = ZelStudio.PlayerSystem.Firebase.FirebaseManager.isExist ? ZelStudio.PlayerSystem.Firebase.FirebaseManager.instance : null;
        return "sign-in " + (manager?.loginStatus.ToString() ?? "not started") + (SkyHopper.Core.GameSession.Of(Runtime).Init.Initialized ? ", start-up over" : "");
    }

    /// <summary>
    /// Runs the frames the options ask for (without a count, until the game quits), after the start-up
    /// with a backend (<see cref="WaitForStartUp"/>). Answers the exit code.
    /// </summary>
    public int Run()
    {
        WaitForStartUp();
        if (_options.Frames is int n) Step(n);
        else while (!Runtime.QuitRequested) Step(1);
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Runtime.Dispose(); }
        finally { Services.Dispose(); }
    }
}

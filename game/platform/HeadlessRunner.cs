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

    /// <summary>Runs the frames the options ask for (without a count, until the game quits). Answers the exit code.</summary>
    public int Run()
    {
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

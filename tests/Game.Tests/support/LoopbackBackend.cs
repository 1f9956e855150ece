using Engine;
using SkyHopper.Server;

namespace SkyHopper.Tests.Support;

/// <summary>
/// The real backend service for one test class: <see cref="BackendHost"/> on 127.0.0.1, port 0, its store
/// in a fresh temporary folder, a low password work factor and no remote-configuration throttle.
/// <see cref="RestartAsync"/> stops it and starts it again on the same port and data (a server that went
/// away and came back).
/// </summary>
public sealed class LoopbackBackend : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "skyhopper-backend-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public Uri BaseAddress => Host.BaseAddress;

    private BackendOptions Options(string urls)
    {
        var options = new BackendOptions { DataDir = DataDir, Urls = urls };
        options.Identity.PasswordIterations = 1000;
        options.RemoteConfigFetch.MinimumFetchInterval = TimeSpan.Zero;
        return options;
    }

    public async Task InitializeAsync()
    {
        Host = new BackendHost(Options("http://127.0.0.1:0"));
        await Host.StartAsync();
    }

    public async Task StopAsync() => await Host.DisposeAsync();

    /// <summary>Starts the service again on the port it had, over the same data.</summary>
    public async Task StartAgainAsync()
    {
        Host = new BackendHost(Options("http://127.0.0.1:" + BaseAddress.Port));
        await Host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Runs a main-thread queue, as the runtime's frames would, until a condition holds (or fails after a long time).</summary>
public static class MainThreadPump
{
    public static void Until(MainThreadQueue queue, Func<bool> condition, double seconds = 20, string? what = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Waited " + seconds + " s for " + (what ?? "the condition"));
            if (queue.RunPending() == 0) Thread.Sleep(5);
        }
    }
}

using System.Collections.Concurrent;
using Engine;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using SkyHopper.Server;

namespace SkyHopper.Tests.Support;

/// <summary>
/// The real backend service for one test class: <see cref="BackendHost"/> on 127.0.0.1, port 0, its store
/// in a fresh temporary folder, a low password work factor and no remote-configuration throttle.
/// <see cref="RestartAsync"/> stops it and starts it again on the same port and data (a server that went
/// away and came back). The store is SQLite unless a derived fixture chooses another (<see cref="UseStore"/>).
/// </summary>
public class LoopbackBackend : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "skyhopper-backend-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public Uri BaseAddress => Host.BaseAddress;

    private readonly RequestLines _requests = new();

    /// <summary>The service's clock: the real one, moved on by <see cref="AheadClock.Ahead"/> (a test that lets tokens expire).</summary>
    public AheadClock Clock { get; } = new();

    /// <summary>The wall clock, <see cref="Ahead"/> later.</summary>
    public sealed class AheadClock : TimeProvider
    {
        private long _aheadTicks;

        public TimeSpan Ahead
        {
            get => TimeSpan.FromTicks(Interlocked.Read(ref _aheadTicks));
            set => Interlocked.Exchange(ref _aheadTicks, value.Ticks);
        }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
    }

    /// <summary>The service's request lines so far ("PUT /users/abc.json answered 200 in 1.2 ms").</summary>
    public IReadOnlyCollection<string> Requests => _requests.Lines;

    /// <summary>Requests of this method to exactly this tree path ("users/abc").</summary>
    public int Count(string method, string path) => _requests.Lines.Count(l => l.StartsWith(method + " /" + path + ".json answered", StringComparison.Ordinal));

    /// <summary>Keeps the lines of the service's request log.</summary>
    private sealed class RequestLines : ILoggerProvider
    {
        public readonly ConcurrentQueue<string> Lines = new();

        public ILogger CreateLogger(string categoryName) => categoryName == "SkyHopper.Server.RequestLog" ? new Keeper(Lines) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public void Dispose() { }

        private sealed class Keeper(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }

    private BackendOptions Options(string urls)
    {
        var options = new BackendOptions
        {
            DataDir = DataDir,
            Urls = urls,
            Logging = l => l.SetMinimumLevel(LogLevel.Debug).AddProvider(_requests),
            Clock = Clock,
        };
        options.Identity.PasswordIterations = 1000;
        options.RemoteConfigFetch.MinimumFetchInterval = TimeSpan.Zero;
        UseStore(options);
        return options;
    }

    /// <summary>Sets the store the service keeps its data in; SQLite in <see cref="DataDir"/> unless overridden.</summary>
    protected virtual void UseStore(BackendOptions options) { }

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
        if (Host != null) await Host.DisposeAsync();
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

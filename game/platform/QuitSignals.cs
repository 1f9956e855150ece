using System.Runtime.InteropServices;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the game the way closing the window does: the runtime is asked to
/// quit, the frame loop ends at the next frame edge, and the usual shut-down runs (quit notifications,
/// the record saved, preferences flushed, the headless summary printed), then the usual exit. A second
/// signal while that is under way is not held back, so a stuck game still ends.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Runtime _runtime;
    // The game's flow (its log listeners and current runtime), so the line about the signal reaches the
    // same console and captures as the rest of the game although the signal arrives on another thread.
    private readonly ExecutionContext? _flow;
    private int _received;

    private QuitSignals(Runtime runtime)
    {
        _runtime = runtime;
        _flow = ExecutionContext.Capture();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Signals received so far.</summary>
    public int Received => Volatile.Read(ref _received);

    public static QuitSignals Install(Runtime runtime) => new(runtime);

    // Called on a thread of its own: it only raises the runtime's quit flag, which the frame loop reads.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        string line = "[Signal] " + context.Signal + " received: closing the game.";
        if (_flow is { } flow) ExecutionContext.Run(flow, static state => Log.Info((string)state!), line);
        else Log.Info(line);
        _runtime.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

using Engine;
using Player;
using ZEL.Core;
using ZEL.InnerCore;

namespace SkyHopper.Tests;

/// <summary>
/// Hears the sounds the game asks for. The sound facade writes each request to the engine log at
/// debug level; the probe lowers the log level while it lives and keeps the sound names in order.
/// </summary>
public sealed class SoundProbe : IDisposable
{
    private readonly LogLevel _previous;
    private readonly List<string> _played = [];
    private readonly Action<LogLevel, string> _sink;

    public SoundProbe()
    {
        _previous = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        _sink = (_, message) =>
        {
            const string prefix = "[Sound] play ";
            if (!message.StartsWith(prefix, StringComparison.Ordinal)) return;
            var rest = message[prefix.Length..];
            int space = rest.IndexOf(' ');
            _played.Add(space < 0 ? rest : rest[..space]);
        };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<string> Played => _played;

    public int Count(SoundsConstant.SoundIds id) => _played.Count(p => p == id.ToString());

    public void Clear() => _played.Clear();

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.MinimumLevel = _previous;
    }
}

/// <summary>Process-wide game state the tests start from: a fresh player record, start-up not done, the system clock.</summary>
public static class GameState
{
    public static void Reset(bool initialized = false)
    {
        ProgressManager.ResetForTests();
        GameInitManager.ResetForTests();
        GameTimers.TimeSource = null!;
        if (initialized) GameInitManager.MarkInitialized();
    }
}

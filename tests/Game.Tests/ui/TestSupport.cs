using Engine;
using Player;
using ZEL.Core;
using ZEL.InnerCore;

namespace SkyHopper.Tests;

/// <summary>
/// Hears the sounds the game asks for. The sound facade writes each request to the engine log at
/// debug level; the probe listens at that level to the lines of the test's own flow while it lives and
/// keeps the sound names in order.
/// </summary>
public sealed class SoundProbe : IDisposable
{
    private readonly List<string> _played = [];
    private readonly IDisposable _listening;

    public SoundProbe()
    {
        _listening = Log.Listen((_, message) =>
        {
            const string prefix = "[Sound] play ";
            if (!message.StartsWith(prefix, StringComparison.Ordinal)) return;
            var rest = message[prefix.Length..];
            int space = rest.IndexOf(' ');
            _played.Add(space < 0 ? rest : rest[..space]);
        }, LogLevel.Debug);
    }

    public IReadOnlyList<string> Played => _played;

    public int Count(SoundsConstant.SoundIds id) => _played.Count(p => p == id.ToString());

    public void Clear() => _played.Clear();

    public void Dispose() => _listening.Dispose();
}

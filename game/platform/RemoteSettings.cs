using System.Text.Json;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The game's remote-settings service: the last values fetched from a source (the backend's remote
/// configuration, a settings file), kept on the device in <see cref="CacheFile"/> so a start without a
/// connection has them, and updated when asked (<see cref="ForceUpdate"/>). Each update ends with
/// <see cref="Completed"/> (whether it came from the source, whether the values changed, and the answer:
/// 200, or 0 for none) and, when the values changed, <see cref="Updated"/> first. Main thread only; the
/// source answers there.
/// </summary>
public sealed class RemoteSettings
{
    private readonly IRemoteConfigSource _source;
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _updating;

    /// <param name="cacheFile">where the last values are kept; none keeps them in memory only</param>
    public RemoteSettings(IRemoteConfigSource source, string? cacheFile)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        CacheFile = cacheFile;
        LoadCache();
    }

    public string? CacheFile { get; }

    /// <summary>An update ended: (came from the source, the values changed, the source's answer: 200, or 0 for none).</summary>
    public event Action<bool, bool, int>? Completed;

    /// <summary>The values changed in an update (before <see cref="Completed"/>).</summary>
    public event Action? Updated;

    public int GetCount() => _values.Count;

    /// <summary>The keys, in no particular order.</summary>
    public IReadOnlyCollection<string> GetKeys() => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value of <paramref name="key"/> as text; <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Asks the source for its values now; an update already under way is not started twice.</summary>
    public void ForceUpdate()
    {
        if (_updating) return;
        _updating = true;
        _source.Fetch(values =>
        {
            _updating = false;
            bool changed = !Same(values.Values);
            if (changed)
            {
                _values = new Dictionary<string, string>(values.Values, StringComparer.Ordinal);
                SaveCache();
                Updated?.Invoke();
            }
            Completed?.Invoke(true, changed, 200);
        }, error =>
        {
            _updating = false;
            Log.Warning("[RemoteSettings] no update from " + _source.Description + ": " + error);
            Completed?.Invoke(false, false, 0);
        });
    }

    private bool Same(IReadOnlyDictionary<string, string> values)
    {
        if (values.Count != _values.Count) return false;
        foreach (var (k, v) in values)
            if (!_values.TryGetValue(k, out var mine) || mine != v) return false;
        return true;
    }

    private void LoadCache()
    {
        if (CacheFile == null || !File.Exists(CacheFile)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(CacheFile));
            if (read != null) _values = new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // A damaged copy is only a cache: the next update brings the values back.
            Log.Warning("[RemoteSettings] the kept values could not be read (" + e.Message + "); starting without them.");
        }
    }

    private void SaveCache()
    {
        if (CacheFile == null) return;
        try
        {
            string temp = CacheFile + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values));
            File.Move(temp, CacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[RemoteSettings] the values could not be kept on the device (" + e.Message + ").");
        }
    }
}

using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Keys to text, integer and float values, kept in one file ("prefs.json") in the data folder.
/// Changes live in memory until <see cref="Save"/>; a save takes a snapshot on the calling thread and
/// hands the disk write to a background writer that writes snapshots in order (a newer snapshot
/// replaces one not yet written), each written atomically. Without a data folder the store lives in
/// memory only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly object _writeGate = new();
    private byte[]? _pendingSnapshot;
    private Task _writer = Task.CompletedTask;
    // Set and cleared under _writeGate: a writer that has found nothing more to write has cleared it
    // before it returns, so a save arriving at that moment starts a new writer instead of being lost.
    private bool _writerRunning;
    private int _writesCompleted;
    private int _writeFailures;
    private bool _disposed;

    // The file is ours alone, never embedded in HTML: keep quotes and non-ASCII text readable.
    private static readonly JsonSerializerOptions FileJsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public PreferenceStore(string? folder)
    {
        Folder = folder;
        if (folder != null) Load();
    }

    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    /// <summary>Number of snapshots written to disk so far.</summary>
    public int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>Number of snapshots whose write failed (each failure is also logged).</summary>
    public int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>Number of <see cref="Save"/> calls that took a snapshot.</summary>
    public int SavesRequested { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IEnumerable<string> Keys => _values.Keys;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var n) && n is JsonObject o && o["s"] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var n) && n is JsonObject o && o["i"] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var n) && n is JsonObject o && o["f"] is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;

    public void SetString(string key, string value) => _values[key] = new JsonObject { ["s"] = value };

    public void SetInt(string key, int value) => _values[key] = new JsonObject { ["i"] = value };

    public void SetFloat(string key, float value) => _values[key] = new JsonObject { ["f"] = value };

    /// <summary>Writes the current values to disk (in the background; the call itself only takes a snapshot).</summary>
    public void Save()
    {
        if (FilePath == null || _disposed) return;
        var root = new JsonObject { ["version"] = 1 };
        var values = new JsonObject();
        foreach (var (k, v) in _values) values[k] = v.DeepClone();
        root["values"] = values;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, FileJsonOptions);
        SavesRequested++;
        lock (_writeGate)
        {
            _pendingSnapshot = bytes;
            if (!_writerRunning)
            {
                _writerRunning = true;
                _writer = Task.Run(WriteLoop);
            }
        }
    }

    /// <summary>Waits until every save asked for has reached the disk.</summary>
    public void Flush()
    {
        Task writer;
        lock (_writeGate) writer = _writer;
        writer.Wait();
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[]? snapshot;
            lock (_writeGate)
            {
                snapshot = _pendingSnapshot;
                _pendingSnapshot = null;
                if (snapshot == null)
                {
                    _writerRunning = false;
                    return;
                }
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath!, snapshot);
                Interlocked.Increment(ref _writesCompleted);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _writeFailures);
                Log.Error("Preferences could not be written to " + FilePath + ": " + e.Message);
            }
        }
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            if (root["values"] is not JsonObject values) throw new JsonException("the file has no \"values\" object");
            foreach (var (k, v) in values)
            {
                if (v is not JsonObject o || o.Count != 1 || !(o.ContainsKey("s") || o.ContainsKey("i") || o.ContainsKey("f")))
                    throw new JsonException("the value of '" + k + "' is not a text, integer or float entry");
                _values[k] = v.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning("Preferences in " + path + " could not be read (" + e.Message + "); moved aside to " + aside + " and started empty.");
            }
            catch (Exception moveError)
            {
                Log.Warning("Preferences in " + path + " could not be read (" + e.Message + ") nor moved aside (" + moveError.Message + "); started empty.");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"PreferenceStore({_values.Count} keys, {FilePath ?? "memory"})");
}

/// <summary>Static access to the current runtime's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore Store => Runtime.Current.Preferences;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void Save() => Store.Save();
}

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
        if (folder == null) return;
        // Writes cut short by a hard kill leave their temporary files; the runtime holds the folder's lock here.
        int leftovers = AtomicFile.RemoveLeftovers(FilePath!);
        if (leftovers > 0) Log.Info("Removed " + leftovers + " temporary files of interrupted preference saves.");
        Load();
    }

    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    /// <summary>Number of snapshots written to disk so far.</summary>
    public int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>Number of snapshots whose write failed (the first of a run of failures is logged as a warning).</summary>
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
    /// <remarks>
    /// While the folder refuses writes, saves are retried with a growing pause (<see cref="RetryDelay"/>,
    /// doubled after each failure up to <see cref="MaxRetryDelay"/>); a save asked for meanwhile only
    /// replaces the snapshot waiting for the next try.
    /// </remarks>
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
            if (_problem == null || Environment.TickCount64 >= _retryAt) StartWriterLocked();
        }
    }

    /// <summary>Waits until every save asked for has been tried; one waiting for its retry is tried now.</summary>
    public void Flush()
    {
        Task writer;
        lock (_writeGate)
        {
            if (_pendingSnapshot != null) StartWriterLocked();
            writer = _writer;
        }
        writer.Wait();
    }

    /// <summary>Pause before the first retry after a failed write; doubled after each further failure.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Why the last write failed, while saves are failing; none once a write succeeds. The game shows
    /// the player that progress cannot be saved while this is set.
    /// </summary>
    public string? SaveProblem => Volatile.Read(ref _problem);

    private string? _problem;
    private long _retryAt;
    private TimeSpan _nextDelay;
    private int _retryGeneration;

    private void StartWriterLocked()
    {
        if (_writerRunning) return;
        _writerRunning = true;
        _writer = Task.Run(WriteLoop);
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
                bool recovered;
                lock (_writeGate)
                {
                    recovered = _problem != null;
                    _problem = null;
                }
                if (recovered) Log.Info("Preferences are saved to " + FilePath + " again.");
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref _writeFailures);
                bool first;
                TimeSpan delay;
                int generation;
                lock (_writeGate)
                {
                    first = _problem == null;
                    _problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
                    _nextDelay = first ? RetryDelay : TimeSpan.FromTicks(Math.Min(_nextDelay.Ticks * 2, MaxRetryDelay.Ticks));
                    delay = _nextDelay;
                    _retryAt = Environment.TickCount64 + (long)delay.TotalMilliseconds;
                    // The failed snapshot waits for the retry unless a newer one has come meanwhile.
                    _pendingSnapshot ??= snapshot;
                    _writerRunning = false;
                    generation = ++_retryGeneration;
                }
                // One warning for a run of failures, not one per save: the game goes on, in memory.
                if (first)
                    Log.Warning("Preferences cannot be written to " + FilePath + " (" + e.Message +
                                "); progress is kept in memory and saving is retried.");
                else
                    Log.Debug("Preferences still cannot be written (" + e.Message + "); next try in " + delay.TotalSeconds + " s.");
                if (!_disposed) _ = Task.Delay(delay).ContinueWith(_ => RetryNow(generation), TaskScheduler.Default);
                return;
            }
        }
    }

    // Only the timer of the latest failure retries; an older one that fires late does nothing.
    private void RetryNow(int generation)
    {
        lock (_writeGate)
        {
            if (_disposed || _pendingSnapshot == null || generation != _retryGeneration) return;
            StartWriterLocked();
        }
    }

    /// <summary>Unreadable preference files kept aside, at most this many (the oldest goes first).</summary>
    public const int AsideCopiesKept = 5;

    private const string AsideMark = ".corrupt-";

    /// <summary>Copies of unreadable preference files in <paramref name="folder"/>, newest first.</summary>
    public static string[] AsideCopies(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var found = Directory.GetFiles(folder, FileName + AsideMark + "*");
        // The names end in a UTC time written so that text order is time order.
        Array.Sort(found, StringComparer.Ordinal);
        Array.Reverse(found);
        return found;
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        byte[] bytes;
        KeyValuePair<string, JsonNode?>[] values;
        try
        {
            bytes = File.ReadAllBytes(path);
            var root = JsonNode.Parse(bytes) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            // Objects are read lazily: a key written twice shows only here, as an ArgumentException.
            values = (root["values"] as JsonObject ?? throw new JsonException("the file has no \"values\" object")).ToArray();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            _values.Clear();
            // Nothing in it can be read: the file goes aside whole and the store starts empty.
            var aside = NewAsidePath(path);
            try
            {
                File.Move(path, aside);
                PruneAside();
                Log.Warning("Preferences in " + path + " could not be read (" + e.Message + "); moved aside to " + aside + " and started empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Preferences in " + path + " could not be read (" + e.Message + ") nor moved aside (" + moveError.Message + "); started empty.");
            }
            return;
        }

        // Entries are read one by one: a value of the wrong kind ({"s":5}) is left out, the others stay.
        List<string>? unreadable = null;
        foreach (var (k, v) in values)
        {
            if (IsReadableEntry(v)) _values[k] = v!.DeepClone();
            else (unreadable ??= []).Add(k);
        }
        if (unreadable == null) return;
        var copy = NewAsidePath(path);
        string keys = "'" + string.Join("', '", unreadable) + "'";
        try
        {
            File.WriteAllBytes(copy, bytes);
            PruneAside();
            Log.Warning("Preferences in " + path + " hold values that cannot be read (" + keys +
                        ": not a text, whole number or number of the kind named); they were left out and the file was copied to " + copy + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences in " + path + " hold values that cannot be read (" + keys + "); they were left out, but the file could not be copied aside (" + e.Message + ").");
        }
    }

    /// <summary>One of {"s": text}, {"i": 32-bit whole number}, {"f": number}: what the getters can answer.</summary>
    private static bool IsReadableEntry(JsonNode? node)
    {
        try { return IsReadableShape(node); }
        catch (ArgumentException) { return false; } // a key written twice inside the entry
    }

    private static bool IsReadableShape(JsonNode? node)
    {
        if (node is not JsonObject o || o.Count != 1) return false;
        var (kind, value) = o.First();
        if (value is not JsonValue v) return false;
        return kind switch
        {
            "s" => v.GetValueKind() == JsonValueKind.String,
            "i" => v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int _),
            "f" => v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && float.IsFinite((float)d),
            _ => false,
        };
    }

    private string NewAsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var aside = path + AsideMark + stamp;
        // Two in one millisecond (a test, a quick relaunch) get a counter; an older copy is never replaced.
        for (int n = 2; File.Exists(aside); n++) aside = path + AsideMark + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private void PruneAside()
    {
        var copies = AsideCopies(Folder!);
        for (int i = AsideCopiesKept; i < copies.Length; i++)
        {
            try { File.Delete(copies[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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

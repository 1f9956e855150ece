namespace SkyHopper.Server;

/// <summary>
/// A file the studio or the operator edits while the service runs, with what was last read from it.
/// <see cref="Current"/> looks at the file's modification time and length (and those of any folder the
/// stamp names, such as the catalogue's icons) and reads it again when they changed; a change that does
/// not read is logged and the last good value stays in use until the file changes again. A bad file at
/// start is the caller's <see cref="OptionsException"/>: the service does not start on it. A look is one
/// file-system stat per call (about a microsecond). Lookups never wait for a reload: while one request reads the new file, the others get the old value.
/// </summary>
public sealed class WatchedFile<T> where T : class
{
    private readonly string _path;
    private readonly string _what;
    private readonly Func<string, T> _load;
    private readonly Func<string, string> _stamp;
    private readonly ILogger _log;
    private readonly Lock _reloading = new();
    private volatile T _current;
    private string _seen;

    /// <param name="what">The file's role in log lines ("the country table").</param>
    /// <param name="load">Reads the file; throws <see cref="OptionsException"/> when it cannot be used.</param>
    /// <param name="stamp">What changes when the file does; the file's own time and length by default.</param>
    /// <exception cref="OptionsException">The file cannot be used now.</exception>
    public WatchedFile(string path, string what, Func<string, T> load, ILogger log, Func<string, string>? stamp = null)
    {
        _path = path;
        _what = what;
        _load = load;
        _log = log;
        _stamp = stamp ?? FileStamp;
        _seen = _stamp(path);
        _current = load(path);
    }

    public string Path => _path;

    /// <summary>The value read last, after reading the file again if it changed.</summary>
    public T Current
    {
        get
        {
            if (!_reloading.TryEnter()) return _current;
            try
            {
                var stamp = _stamp(_path);
                if (stamp == _seen) return _current;
                _seen = stamp;
                try
                {
                    _current = _load(_path);
                    _log.LogInformation("Reloaded {What} from {Path}", _what, _path);
                }
                catch (Exception e) when (e is OptionsException or IOException or UnauthorizedAccessException)
                {
                    _log.LogError("{What} {Path} changed but cannot be used; the last good one stays in use: {Problem}",
                        char.ToUpperInvariant(_what[0]) + _what[1..], _path, e.Message);
                }
                return _current;
            }
            finally
            {
                _reloading.Exit();
            }
        }
    }

    /// <summary>The modification time and length of a file or folder ("missing" when there is none).</summary>
    public static string FileStamp(string path)
    {
        // One stat for a file, the usual case; a second only for a folder or nothing.
        var file = new FileInfo(path);
        if (file.Exists) return Stamp(file.LastWriteTimeUtc.Ticks, file.Length);
        var folder = new DirectoryInfo(path);
        return folder.Exists ? Stamp(folder.LastWriteTimeUtc.Ticks, 0) : "missing";
    }

    private static string Stamp(long ticks, long length) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ticks}/{length}");
}

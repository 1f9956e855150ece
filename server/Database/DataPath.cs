using System.Text;

namespace SkyHopper.Server.Database;

/// <summary>
/// A location in the JSON tree: a list of keys from the root. Keys are checked once, here, so every
/// later layer (rules, stores, streams) may trust them: no ". $ # [ ] /" and no control characters,
/// at most <see cref="MaxKeyBytes"/> bytes of UTF-8 each, and fewer than <see cref="MaxDepth"/> keys.
/// </summary>
public sealed class DataPath : IEquatable<DataPath>
{
    /// <summary>Paths have fewer keys than this.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest key, in bytes of UTF-8.</summary>
    public const int MaxKeyBytes = 768;

    public static readonly DataPath Root = new([]);

    private readonly string[] _keys;

    private DataPath(string[] keys) => _keys = keys;

    public IReadOnlyList<string> Keys => _keys;

    public int Depth => _keys.Length;

    public bool IsRoot => _keys.Length == 0;

    public string this[int index] => _keys[index];

    /// <summary>The last key; the root has none.</summary>
    public string? Last => _keys.Length == 0 ? null : _keys[^1];

    public DataPath Parent => _keys.Length == 0 ? this : new DataPath(_keys[..^1]);

    public DataPath Child(string key)
    {
        if (CheckKey(key) is { } problem) throw new ArgumentException(problem, nameof(key));
        if (_keys.Length + 1 >= MaxDepth) throw new ArgumentException("The path would be " + MaxDepth + " keys deep or more.", nameof(key));
        return new DataPath([.. _keys, key]);
    }

    /// <summary>The first <paramref name="depth"/> keys.</summary>
    public DataPath Prefix(int depth) => depth >= _keys.Length ? this : new DataPath(_keys[..depth]);

    /// <summary>The keys after the first <paramref name="depth"/>.</summary>
    public DataPath Suffix(int depth) => depth <= 0 ? this : new DataPath(_keys[Math.Min(depth, _keys.Length)..]);

    /// <summary>True when <paramref name="other"/> is this path or lies below it.</summary>
    public bool Contains(DataPath other)
    {
        if (other._keys.Length < _keys.Length) return false;
        for (int i = 0; i < _keys.Length; i++)
            if (!string.Equals(_keys[i], other._keys[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// Reads a path written with "/" between keys ("users/abc", "/users/abc/", "" for the root).
    /// Empty segments from doubled or edge slashes are ignored. Answers null and a reason for a bad path.
    /// </summary>
    public static DataPath? TryParse(string text, out string? problem)
    {
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return FromKeys(parts, out problem);
    }

    public static DataPath Parse(string text) =>
        TryParse(text, out var problem) ?? throw new FormatException(problem);

    /// <summary>Builds a path from keys that are each checked.</summary>
    public static DataPath? FromKeys(IReadOnlyList<string> keys, out string? problem)
    {
        if (keys.Count >= MaxDepth)
        {
            problem = "The path is " + keys.Count + " keys deep; paths must be fewer than " + MaxDepth + " keys deep.";
            return null;
        }
        var copy = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (CheckKey(keys[i]) is { } bad) { problem = bad; return null; }
            copy[i] = keys[i];
        }
        problem = null;
        return new DataPath(copy);
    }

    /// <summary>Why <paramref name="key"/> cannot be a key, or null when it can.</summary>
    public static string? CheckKey(string key)
    {
        if (key.Length == 0) return "A key cannot be empty.";
        foreach (char c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return "Key '" + Printable(key) + "' contains '" + c + "'; keys cannot contain . $ # [ ] or /.";
            if (char.IsControl(c))
                return "Key '" + Printable(key) + "' contains a control character.";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return "A key is longer than " + MaxKeyBytes + " bytes.";
        return null;
    }

    /// <summary>A key shortened and stripped of control characters, for an error message.</summary>
    private static string Printable(string key)
    {
        var sb = new StringBuilder();
        foreach (char c in key)
        {
            if (sb.Length >= 40) { sb.Append("..."); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    /// <summary>"/" for the root, else "/a/b".</summary>
    public override string ToString() => _keys.Length == 0 ? "/" : "/" + string.Join('/', _keys);

    public bool Equals(DataPath? other)
    {
        if (other is null || other._keys.Length != _keys.Length) return false;
        for (int i = 0; i < _keys.Length; i++)
            if (!string.Equals(_keys[i], other._keys[i], StringComparison.Ordinal)) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is DataPath p && Equals(p);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var k in _keys) hash.Add(k, StringComparer.Ordinal);
        return hash.ToHashCode();
    }
}

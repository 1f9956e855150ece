using System.Security.Cryptography;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// A folder of made content (painted pictures, synthesized sound) kept between starts, each entry under a
/// key that hashes everything it was made from, so a later start reads it instead of making it again.
/// <para>
/// One file per entry, "NAME-KEY16.bin" (KEY16: the key's first 16 hex digits): a magic, the whole key, the
/// payload's length, the payload and its SHA-256. A file that is short, long, of another key or whose
/// payload does not match its hash is deleted and reported as missing, so the caller makes the content
/// again; nothing here throws for a damaged, unreadable or unwritable file (the game starts either way).
/// Writing an entry removes the entry's files of other keys (made by another version), and keeps the
/// folder under <see cref="MaxBytes"/> by removing the files written longest ago.
/// </para>
/// Thread-safe: entries may be read and written from several threads at once.
/// </summary>
public sealed class ContentCache
{
    private static ReadOnlySpan<byte> Magic => "SHCACHE1"u8;
    private const int KeyChars = 64, HashBytes = 32;
    private static readonly int HeaderBytes = Magic.Length + KeyChars + sizeof(long);

    private readonly Lock _gate = new();

    /// <param name="folder">The cache's folder; made when the first entry is written, if its parent exists.</param>
    /// <param name="maxBytes">Size the folder is trimmed to after each write.</param>
    public ContentCache(string folder, long maxBytes = 96L * 1024 * 1024)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Folder = Path.GetFullPath(folder);
        MaxBytes = maxBytes;
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    /// <summary>The key of content made from <paramref name="parts"/>: 64 hex digits of the SHA-256 of the parts, each length-prefixed (so "ab","c" and "a","bc" differ).</summary>
    public static string Key(params ReadOnlySpan<string> parts)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[4];
        foreach (var part in parts)
        {
            ArgumentNullException.ThrowIfNull(part);
            var bytes = Encoding.UTF8.GetBytes(part);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The file an entry of this key is kept in.</summary>
    public string PathOf(string name, string key)
    {
        CheckName(name);
        CheckKey(key);
        return Path.Combine(Folder, name + "-" + key[..16] + ".bin");
    }

    /// <summary>
    /// The payload kept for <paramref name="name"/> under <paramref name="key"/>, or null when there is none
    /// or its file is damaged (then the file is deleted and a warning says so).
    /// </summary>
    public ReadOnlyMemory<byte>? TryRead(string name, string key)
    {
        var path = PathOf(name, key);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Cache] " + path + " could not be read (" + e.Message + "); making it again.");
            return null;
        }
        var problem = Check(file, key, out var payload);
        if (problem == null) return payload;
        Log.Warning("[Cache] " + path + " is damaged (" + problem + "); making it again.");
        TryDelete(path);
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="payload"/> for <paramref name="name"/> under <paramref name="key"/> (written to a
    /// temporary file, then moved over the old one), removes the entry's files of other keys and trims the
    /// folder. False (with a warning) when it cannot be written; the game goes on without it.
    /// </summary>
    public bool Write(string name, string key, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(name, key);
        var parent = Path.GetDirectoryName(Folder);
        if (parent != null && !Directory.Exists(parent))
        {
            // The data folder itself is made (or refused, with its own message) by the start-up, never here.
            Log.Debug("[Cache] " + Folder + " is not kept: its folder " + parent + " does not exist.");
            return false;
        }
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                Encoding.ASCII.GetBytes(key, header[Magic.Length..]);
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(header[(Magic.Length + KeyChars)..], payload.Length);
                stream.Write(header);
                stream.Write(payload);
                stream.Write(SHA256.HashData(payload));
            }
            lock (_gate)
            {
                File.Move(temp, path, overwrite: true);
                RemoveOtherKeys(name, path);
                Trim(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Cache] " + path + " could not be written (" + e.Message + "); it is made again at the next start.");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Why <paramref name="file"/> is not a sound entry of <paramref name="key"/>, or null when it is.</summary>
    private static string? Check(byte[] file, string key, out ReadOnlyMemory<byte> payload)
    {
        payload = default;
        var span = file.AsSpan();
        if (span.Length < HeaderBytes + HashBytes) return "only " + span.Length + " bytes";
        if (!span[..Magic.Length].SequenceEqual(Magic)) return "not a cache file";
        Span<byte> expectedKey = stackalloc byte[KeyChars];
        Encoding.ASCII.GetBytes(key, expectedKey);
        if (!span.Slice(Magic.Length, KeyChars).SequenceEqual(expectedKey)) return "made for another key";
        long length = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(span[(Magic.Length + KeyChars)..]);
        if (length != span.Length - HeaderBytes - HashBytes) return "length " + length + " but " + (span.Length - HeaderBytes - HashBytes) + " bytes of content";
        var content = span.Slice(HeaderBytes, (int)length);
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(content, hash);
        if (!hash.SequenceEqual(span[^HashBytes..])) return "its content does not match its hash";
        payload = file.AsMemory(HeaderBytes, (int)length);
        return null;
    }

    private void RemoveOtherKeys(string name, string keep)
    {
        foreach (var file in Directory.EnumerateFiles(Folder, name + "-*.bin"))
        {
            // "NAME-" followed by 16 hex digits only: a longer name that starts the same is another entry.
            var rest = Path.GetFileNameWithoutExtension(file).AsSpan((name + "-").Length);
            if (rest.Length == 16 && !string.Equals(file, keep, StringComparison.Ordinal)) TryDelete(file);
        }
    }

    /// <summary>Removes the files written longest ago (never <paramref name="keep"/>) until the folder fits <see cref="MaxBytes"/>.</summary>
    private void Trim(string keep)
    {
        var files = new List<(string Path, long Length, DateTime Written)>();
        foreach (var info in new DirectoryInfo(Folder).EnumerateFiles("*.bin"))
        {
            try
            {
                files.Add((info.FullName, info.Length, info.LastWriteTimeUtc));
            }
            catch (IOException)
            {
                // Removed meanwhile (by another writer's trim): nothing to count.
            }
        }
        long total = 0;
        foreach (var f in files) total += f.Length;
        if (total <= MaxBytes) return;
        files.Sort((a, b) => a.Written.CompareTo(b.Written));
        foreach (var f in files)
        {
            if (total <= MaxBytes) break;
            if (string.Equals(f.Path, keep, StringComparison.Ordinal)) continue;
            total -= f.Length;
            TryDelete(f.Path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("[Cache] " + path + " could not be removed: " + e.Message);
        }
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
                throw new ArgumentException("A cache entry's name is letters, digits, '-' and '_' only: '" + name + "'.", nameof(name));
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyChars || !key.All(char.IsAsciiHexDigitLower))
            throw new ArgumentException("A cache key is 64 lower-case hex digits (see Key).", nameof(key));
    }
}

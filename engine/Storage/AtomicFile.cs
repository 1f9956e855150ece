using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new contents, never a
/// mix: write a temporary file beside it, flush it to the disk, rename it over the old one, then flush
/// the folder so the rename itself is durable. Each write has a temporary file of its own (process and
/// write number in its name), so two writers of the same file (two copies of the game on one data
/// folder) never open or rename each other's half-written file: each replaces the file whole, the last
/// one wins.
/// </summary>
public static partial class AtomicFile
{
    // Process-wide on purpose: two runtimes of one process writing one folder must never pick the same
    // temporary name. Only ever incremented atomically.
    private static int _writes;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = full + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." +
                  Interlocked.Increment(ref _writes).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // A failed write leaves the old file and no temporary one behind.
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushDirectory(dir);
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left when the process was
    /// killed between creating and renaming them. Call it only while no other writer of the file runs
    /// (the data folder's lock held). Answers how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return 0;
        int removed = 0;
        foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*.tmp"))
        {
            try
            {
                File.Delete(tmp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("A temporary file of an interrupted save could not be removed: " + tmp + " (" + e.Message + ").");
            }
        }
        return removed;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Makes a rename inside the folder durable (POSIX only; Windows commits renames itself).</summary>
    private static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { _ = Fsync(fd); } finally { _ = Close(fd); }
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

namespace Engine.Storage;

/// <summary>
/// One program per data folder: an exclusive lock on the file "game.lock" in the folder, held open for
/// as long as this object lives. The operating system releases it when the process ends in any way (a
/// crash or a hard kill included), so a lock is never left stale; the file itself stays and is simply
/// locked again by the next start. The game's runtime takes it before reading any save; the server
/// takes the same lock on its own data folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    public string Folder { get; }

    public string LockPath => Path.Combine(Folder, FileName);

    /// <summary>Takes the folder's lock; the folder must exist.</summary>
    /// <param name="what">What is running, for the message ("the game", "the server").</param>
    /// <exception cref="FolderInUseException">Another program (or another runtime of this one) holds it.</exception>
    /// <returns>The held lock, or none when the folder is read-only to us (no lock file can be made).</returns>
    public static DataFolderLock? Acquire(string folder, string what = "the game")
    {
        var full = Path.GetFullPath(folder);
        var path = Path.Combine(full, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows;
            // both end with the handle, so with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(full, stream);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder we may read but not write: no lock file can be made there, but no copy can save
            // there either, so none can lose another's progress. The caller plays on without the lock.
            return null;
        }
        catch (IOException e) when (IsReadOnlyFileSystem(e))
        {
            // A file system mounted read-only: the same case as a folder we may not write.
            return null;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && IsHeld(e))
        {
            throw new FolderInUseException(
                "Another copy of " + what + " is already running with the data folder " + full +
                " (it holds " + path + "). Close it first, or choose another folder with --data-dir.", e);
        }
    }

    // On Unix a held flock surfaces as a plain IOException whose HResult is the errno EWOULDBLOCK (11 on
    // Linux, 35 on macOS); on Windows as a sharing or lock violation. Any other failure (a read-only file
    // system, a full disk) is not another copy and must not be reported as one.
    internal static bool IsHeld(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        if (OperatingSystem.IsWindows()) return e.HResult is SharingViolation or LockViolation;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    // EROFS is 30 on Linux and macOS alike.
    internal static bool IsReadOnlyFileSystem(IOException e) =>
        !OperatingSystem.IsWindows() && e.GetType() == typeof(IOException) && e.HResult == 30;

    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    public void Dispose() => _stream.Dispose();
}

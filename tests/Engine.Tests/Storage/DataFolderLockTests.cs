using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        var first = DataFolderLock.Acquire(_folder);
        Assert.NotNull(first);
        var refused = Assert.Throws<FolderInUseException>(() => DataFolderLock.Acquire(_folder, "the server"));
        Assert.Contains("Another copy of the server is already running with the data folder " + _folder, refused.Message);
        first.Dispose();
        // The file stays; an unheld file is simply locked again.
        Assert.True(File.Exists(Path.Combine(_folder, DataFolderLock.FileName)));
        using var again = DataFolderLock.Acquire(_folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void Two_runtimes_on_one_folder_the_second_is_refused_before_it_reads_or_becomes_current()
    {
        File.WriteAllText(Path.Combine(_folder, PreferenceStore.FileName), "{\"version\":1,\"values\":{\"k\":{\"s\":\"v\"}}}");
        using (var first = new Runtime(new RuntimeOptions { DataFolder = _folder }))
        {
            Assert.Throws<FolderInUseException>(() => new Runtime(new RuntimeOptions { DataFolder = _folder }));
            Assert.Same(first, Runtime.Current);
            first.Preferences.SetString("k", "first");
            first.Preferences.Save();
        }
        // Once the first is gone its save stands and a new runtime may start.
        using var next = new Runtime(new RuntimeOptions { DataFolder = _folder });
        Assert.Equal("first", next.Preferences.GetString("k"));
    }

    [Fact]
    public void Other_folders_are_not_affected()
    {
        var other = _folder + "-other";
        try
        {
            using var a = DataFolderLock.Acquire(_folder);
            using var b = DataFolderLock.Acquire(Directory.CreateDirectory(other).FullName);
            Assert.NotNull(b);
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }

    // Only a lock held by another handle is "another copy"; a read-only file system (EROFS) is a folder
    // nobody can save in, and other failures are neither. The real held case is the test above.
    [SkippableTheory]
    [InlineData(30, false, true)]   // EROFS
    [InlineData(28, false, false)]  // ENOSPC
    [InlineData(13, false, false)]  // EACCES surfaced as a plain IOException
    public void Only_a_held_lock_counts_as_another_copy_on_unix(int errno, bool held, bool readOnly)
    {
        Skip.If(OperatingSystem.IsWindows(), "errno values are Unix ones");
        var e = new IOException("failure", errno);
        Assert.Equal(held, DataFolderLock.IsHeld(e));
        Assert.Equal(readOnly, DataFolderLock.IsReadOnlyFileSystem(e));
        Assert.True(DataFolderLock.IsHeld(new IOException("held", OperatingSystem.IsLinux() ? 11 : 35)));
    }
}

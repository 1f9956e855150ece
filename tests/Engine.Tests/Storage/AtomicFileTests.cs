/*
 * Checks that AtomicFile replaces a file as a whole, with old or new content but no mix, and
 * leaves no temporary file of its own. Each test works in its own folder, which Dispose deletes.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh name. The folder is not
    /// created here; a test that needs it beforehand makes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_write_replaces_the_whole_file_creates_its_folder_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "deeper", "data.bin");
        AtomicFile.WriteAllBytes(path, new byte[1000]);
        // Shorter than the first content, so writing over it in place would leave a tail of old
        // bytes.
        AtomicFile.WriteAllText(path, "short");
        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_does_not_stop_the_next_write()
    {
        var path = Path.Combine(_folder, "data.txt");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(path, "old");
        File.WriteAllText(path + ".tmp", "half a wri");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("half a wri", File.ReadAllText(path + ".tmp")); // not mistaken for this write's file
    }

    [Fact]
    public void Writers_of_the_same_file_at_once_each_replace_it_whole()
    {
        // Two copies of the game on one data folder: no write may fail or leave a mix.
        var path = Path.Combine(_folder, "shared.bin");
        // Eight contents of 64 KiB, each one repeated letter, so a mix of two writes matches none
        // of them.
        var contents = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)('a' + i), 64 * 1024).ToArray()).ToArray();
        // An exception in any write comes out of Parallel.For and fails the test.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => AtomicFile.WriteAllBytes(path, contents[i % 8]));
        var result = File.ReadAllBytes(path);
        // Which write lands last is not fixed, so any one complete content is accepted.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(result));
        Assert.Equal(["shared.bin"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file()
    {
        // The target is a folder: the rename fails after the temporary file was written.
        var target = Path.Combine(_folder, "folder-target");
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "new"));
        Assert.True(Directory.Exists(target));
        // GetFiles does not list folders, so the target itself does not count.
        Assert.Empty(Directory.GetFiles(_folder));
    }
}

/*
 * Checks the preferences file as a second store sees it: values are set, saved and flushed, then a
 * new PreferenceStore on the same folder reads them back. Other tests write damaged text straight
 * to the file first and check what the constructor makes of it. Damage to the overall structure
 * costs the whole file, while one bad entry costs only itself; both leave an aside copy and a
 * warning. Each test works in its own randomly named folder.
 */
using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyhopper-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The test without a folder never creates the directory, and deleting a missing directory
    /// throws, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_store()
    {
        using (var store = new PreferenceStore(_dir))
        {
            store.SetString("playerSave.zel", "{\"a\":1}");
            store.SetInt("count", 42);
            store.SetFloat("volume", 0.25f);
            store.Save();
            // Flush returns only after the waiting save has been attempted, so the file is
            // complete before the second store opens it.
            store.Flush();
        }
        using var again = new PreferenceStore(_dir);
        Assert.Equal("{\"a\":1}", again.GetString("playerSave.zel"));
        Assert.Equal(42, again.GetInt("count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Equal(0, again.GetInt("playerSave.zel")); // a text entry is not an integer
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        // The folder does not exist yet; the store has to create it, or the GetFiles call below
        // would throw.
        using var store = new PreferenceStore(_dir);
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }
        store.Flush();
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        using var again = new PreferenceStore(_dir);
        // The loop sets 0 to 49, so 49 proves that the last save won, however many writes were
        // merged.
        Assert.Equal(49, again.GetInt("n"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored()
    {
        Directory.CreateDirectory(_dir);
        using (var store = new PreferenceStore(_dir))
        {
            store.SetInt("n", 1);
            // There is no Flush here: disposing the store at the end of the block has to finish
            // the pending save, or the next store would not find 1.
            store.Save();
        }
        // A crash in the middle of the next write leaves a half-written temporary file beside the good one.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName + ".tmp"), "{\"values\":{\"n\":{\"i\":");
        using var again = new PreferenceStore(_dir);
        Assert.Equal(1, again.GetInt("n"));
    }

    /// <summary>
    /// The cases are text that does not parse, an array as the root, an object without "values",
    /// and a key given twice. None of them gives a usable set of values, so nothing is kept.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"i\":1},\"a\":{\"i\":2}}}")]
    public void A_corrupt_file_is_moved_aside_logged_once_and_the_store_starts_empty(string contents)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        using var log = new LogCapture();
        using var store = new PreferenceStore(_dir);
        Assert.Empty(store.Keys);
        var aside = Assert.Single(PreferenceStore.AsideCopies(_dir));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside, StringComparison.Ordinal));
        // Moving the bad file aside frees its path, and the same store must still be able to write
        // a new file there.
        store.SetInt("fresh", 1);
        store.Save();
        store.Flush();
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// An entry must be an object with exactly one known kind and a fitting value. 99999999999 is
    /// past the 32-bit limit of 2147483647, and 1e300 is past the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":5}")]
    [InlineData("{\"k\":{\"x\":1}}")]
    [InlineData("{\"k\":{\"s\":5}}")]
    [InlineData("{\"k\":{\"s\":null}}")]
    [InlineData("{\"k\":{\"i\":\"7\"}}")]
    [InlineData("{\"k\":{\"i\":1.5}}")]
    [InlineData("{\"k\":{\"i\":99999999999}}")]
    [InlineData("{\"k\":{\"f\":\"x\"}}")]
    [InlineData("{\"k\":{\"f\":1e300}}")]
    [InlineData("{\"k\":{\"s\":\"a\",\"i\":1}}")]
    [InlineData("{\"k\":[1]}")]
    [InlineData("{\"k\":{\"s\":\"x\",\"s\":\"y\"}}")]
    public void A_value_of_the_wrong_kind_is_left_out_with_one_warning_the_file_copied_aside_and_the_rest_kept(string entry)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        // The slice strips the outer braces, so {"k":5} becomes "k":5 and can sit between two good
        // entries. Finding "name" afterwards proves that reading goes on past the bad one.
        var contents = "{\"version\":1,\"values\":{\"good\":{\"i\":42}," + entry[1..^1] + ",\"name\":{\"s\":\"cat\"}}}";
        File.WriteAllText(path, contents);
        using var log = new LogCapture();
        using var store = new PreferenceStore(_dir);
        Assert.Equal(["good", "name"], store.Keys.Order());
        Assert.Equal(42, store.GetInt("good"));
        Assert.Equal("cat", store.GetString("name"));
        Assert.False(store.HasKey("k"));
        var aside = Assert.Single(PreferenceStore.AsideCopies(_dir));
        Assert.Equal(contents, File.ReadAllText(aside));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("'k'", warning);
        Assert.Contains(aside, warning);
    }

    [Fact]
    public void Each_corrupt_file_is_kept_with_its_time_newest_first_and_only_the_oldest_beyond_five_go()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        // Two rounds more than are kept. Each store moves the file aside, so every round starts
        // with a free path and adds one copy.
        for (int i = 0; i < PreferenceStore.AsideCopiesKept + 2; i++)
        {
            File.WriteAllText(path, "broken " + i);
            using var store = new PreferenceStore(_dir);
            Assert.Empty(store.Keys);
        }
        var copies = PreferenceStore.AsideCopies(_dir);
        Assert.Equal(PreferenceStore.AsideCopiesKept, copies.Length);
        // Newest first: the last broken file, then the ones before it; the two oldest were removed.
        for (int i = 0; i < copies.Length; i++)
        {
            // With five kept, the rounds write "broken 0" to "broken 6"; index 0 must hold 6 and
            // index 4 must hold 2, so 0 and 1 are gone.
            Assert.Equal("broken " + (PreferenceStore.AsideCopiesKept + 1 - i), File.ReadAllText(copies[i]));
            Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}\.\d{3}Z(-\d+)?$", copies[i]);
        }
    }

    [Fact]
    public void Without_a_folder_the_store_lives_in_memory()
    {
        using var store = new PreferenceStore(null);
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", store.GetString("k"));
        Assert.Null(store.FilePath);
    }
}

using Engine;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyhopper-prefs-" + Guid.NewGuid().ToString("N"));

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
        using var store = new PreferenceStore(_dir);
        for (int i = 0; i < 50; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }
        store.Flush();
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        using var again = new PreferenceStore(_dir);
        Assert.Equal(49, again.GetInt("n"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored()
    {
        Directory.CreateDirectory(_dir);
        using (var store = new PreferenceStore(_dir))
        {
            store.SetInt("n", 1);
            store.Save();
        }
        // A crash in the middle of the next write leaves a half-written temporary file beside the good one.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName + ".tmp"), "{\"values\":{\"n\":{\"i\":");
        using var again = new PreferenceStore(_dir);
        Assert.Equal(1, again.GetInt("n"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"values\":{\"k\":5}}")]
    [InlineData("{\"version\":1,\"values\":{\"k\":{\"x\":1}}}")]
    public void A_corrupt_file_is_moved_aside_logged_once_and_the_store_starts_empty(string contents)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, contents);
        using var log = new LogCapture();
        using var store = new PreferenceStore(_dir);
        Assert.Empty(store.Keys);
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(".corrupt", StringComparison.Ordinal));
        store.SetInt("fresh", 1);
        store.Save();
        store.Flush();
        Assert.True(File.Exists(path));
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

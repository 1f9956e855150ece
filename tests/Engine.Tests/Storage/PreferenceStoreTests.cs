/*
 * Exercises when PreferenceStore writes and what a write contains. Save asks for the current
 * values to be written, Flush waits for that, and Dispose finishes what is still pending; the
 * tests then read the file through a second store or as raw JSON. They cover bursts of saves,
 * changes made after the last save, unreadable files and a store that has no folder.
 */
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        using (var store = new PreferenceStore(_folder))
        {
            // Quotes and Polish letters check that escaping and encoding agree between writing and
            // reading.
            store.SetString("s", "tekst \"quoted\" żółw");
            store.SetInt("i", -42);
            store.SetFloat("f", 0.25f);
            store.Save();
        }
        using var again = new PreferenceStore(_folder);
        Assert.Equal("tekst \"quoted\" żółw", again.GetString("s"));
        Assert.Equal(-42, again.GetInt("i"));
        Assert.Equal(0.25f, again.GetFloat("f"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Equal(0, again.GetInt("s"));
    }

    [Fact]
    public void Many_saves_in_a_row_end_with_the_last_one_on_disk()
    {
        using var store = new PreferenceStore(_folder);
        for (int round = 0; round < 200; round++)
        {
            store.SetInt("n", round);
            store.Save();
            // Let some writers finish between saves, so saves also land while a writer is ending.
            if (round % 7 == 0) Thread.SpinWait(2000);
        }
        store.Flush();
        Assert.Equal(200, store.SavesRequested);
        // Every Save call is counted, but a save that arrives while another is waiting replaces
        // its snapshot. The 200 requests may therefore end in anything from 1 to 200 writes.
        Assert.InRange(store.WritesCompleted, 1, 200);
        Assert.Equal(0, store.WriteFailures);
        using var reread = new PreferenceStore(_folder);
        Assert.Equal(199, reread.GetInt("n"));
    }

    [Fact]
    public void A_save_arriving_after_each_write_is_never_lost()
    {
        using var store = new PreferenceStore(_folder);
        for (int round = 0; round < 50; round++)
        {
            store.SetInt("n", round);
            store.Save();
            store.Flush();
            // Reads the file itself rather than the store's memory, so this round's value must be
            // on disk by the time Flush returns.
            Assert.Equal(round, JsonNode.Parse(File.ReadAllText(FilePath))!["values"]!["n"]!["i"]!.GetValue<int>());
        }
    }

    [Fact]
    public void Changes_without_a_save_stay_in_memory()
    {
        using (var store = new PreferenceStore(_folder))
        {
            store.SetInt("kept", 1);
            store.Save();
            // Save has already taken its snapshot, so neither this value nor the deletion below
            // may reach the file, even though Dispose runs right after.
            store.SetInt("lost", 2);
            store.DeleteKey("kept");
        }
        using var again = new PreferenceStore(_folder);
        Assert.True(again.HasKey("kept"));
        Assert.False(again.HasKey("lost"));
    }

    /// <summary>
    /// The cases are JSON cut short, an array as the root, and an object without "values".
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"s\":\"x\"}")]
    [InlineData("[]")]
    [InlineData("{\"version\":1}")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        using var store = new PreferenceStore(_folder);
        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllText(Assert.Single(PreferenceStore.AsideCopies(_folder))));
        Assert.False(File.Exists(FilePath));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_store_without_a_folder_writes_nothing()
    {
        using var store = new PreferenceStore(null);
        store.SetInt("a", 1);
        store.Save();
        store.Flush();
        // Without a folder, Save returns without even counting a request, yet the value stays
        // readable in memory.
        Assert.Equal(0, store.SavesRequested);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }
}

/*
 * Starts a Runtime on a data folder seeded with what interrupted saves leave behind, then checks
 * that those files are gone. The intact preferences file must still load, and files whose names
 * only resemble the leftovers must keep their contents.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class LeftoverFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-leftover-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_at_the_next_start_and_nothing_else()
    {
        Directory.CreateDirectory(_folder);
        var prefs = Path.Combine(_folder, PreferenceStore.FileName);
        File.WriteAllText(prefs, "{\"version\":1,\"values\":{\"k\":{\"i\":3}}}");
        // What a writer killed between creating and renaming its temporary file leaves (process id, write number).
        string[] leftovers = [prefs + ".4242.1.tmp", prefs + ".4242.2.tmp", prefs + ".77.130.tmp"];
        foreach (var f in leftovers) File.WriteAllText(f, "{\"version\":1,\"val");
        // Each name misses the leftover pattern in one way: no preferences file name in front, an
        // extra letter after that name, or another ending.
        string[] others = [Path.Combine(_folder, "notes.tmp"), Path.Combine(_folder, "prefs.jsonx.1.1.tmp"), prefs + ".keep"];
        foreach (var f in others) File.WriteAllText(f, "mine");

        // The capture has to be listening before the Runtime starts, because the removal is
        // reported during startup.
        using var log = new LogCapture();
        using (var rt = new Runtime(new RuntimeOptions { DataFolder = _folder }))
            Assert.Equal(3, rt.Preferences.GetInt("k"));

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.Equal("mine", File.ReadAllText(f)));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("Removed 3 temporary files", StringComparison.Ordinal));
    }
}

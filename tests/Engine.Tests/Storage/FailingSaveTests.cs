using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// A data folder that refuses writes (here: a folder standing where the file should go, which stops the
/// rename even for the administrator) costs one warning, not one line per save; saves wait and are
/// retried, and the newest values reach the disk once the folder is usable again.
/// </summary>
public sealed class FailingSaveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-failsave-" + Guid.NewGuid().ToString("N"));

    public FailingSaveTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Blocker => Path.Combine(_folder, PreferenceStore.FileName);

    [Fact]
    public void Failing_saves_warn_once_wait_for_the_retry_and_write_the_newest_values_once_possible()
    {
        Directory.CreateDirectory(Blocker);
        using var log = new LogCapture();
        using var store = new PreferenceStore(_folder) { RetryDelay = TimeSpan.FromHours(1) };
        Assert.Null(store.SaveProblem);

        store.SetInt("n", 0);
        store.Save();
        store.Flush();
        Assert.Equal(1, store.WriteFailures);
        Assert.NotNull(store.SaveProblem);

        // Within the pause, saves only replace the waiting snapshot: no new attempt, no new line.
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }
        Assert.Equal(1, store.WriteFailures);
        var warning = Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Blocker, warning.Message);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // A flush (the game closing) tries at once; still failing, still quiet.
        store.Flush();
        Assert.Equal(2, store.WriteFailures);
        Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);

        Directory.Delete(Blocker);
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(1, store.WritesCompleted);
        Assert.Contains("\"n\":{\"i\":50}", File.ReadAllText(Blocker));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.Contains("saved to " + Blocker + " again", StringComparison.Ordinal));
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void The_retry_comes_by_itself_after_the_pause()
    {
        Directory.CreateDirectory(Blocker);
        using var store = new PreferenceStore(_folder) { RetryDelay = TimeSpan.FromMilliseconds(50) };
        store.SetString("k", "v");
        store.Save();
        store.Flush();
        Assert.NotNull(store.SaveProblem);
        Directory.Delete(Blocker);
        // No further save is asked for: the timer's retry writes the waiting snapshot.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (store.WritesCompleted == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(1, store.WritesCompleted);
        Assert.Null(store.SaveProblem);
        Assert.Contains("\"k\":{\"s\":\"v\"}", File.ReadAllText(Blocker));
    }
}

using Engine;
using Engine.Storage;
using Player;
using ZEL.Core;

namespace Game.Tests.Progress;

/// <summary>
/// A headless engine run over a fresh data folder with a clean progress manager and a wall clock the
/// test steps. <see cref="Restart"/> ends the run (flushing the preference file) and starts another on
/// the same folder, as a relaunch of the game would.
/// </summary>
public sealed class ProgressTestWorld : IDisposable
{
    public ProgressTestWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "skyhopper-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Runtime = Start();
    }

    public string Folder { get; }

    public Runtime Runtime { get; private set; }

    /// <summary>The wall clock seen by the game (UTC).</summary>
    public DateTime Now { get; set; } = new(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public PreferenceStore Store => Runtime.Preferences;

    private Runtime Start()
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = Folder, Random = new ScriptedRandom(0.3f, 0.7f) });
        GameTimers.TimeSource = () => Now;
        return runtime;
    }

    public void Restart()
    {
        Runtime.Dispose();
        Runtime = Start();
    }

    /// <summary>Runs enough frames for one periodic save check and waits until the file is written.</summary>
    public void RunSaveWindow()
    {
        Runtime.RunFrames(ProgressManager.SAVE_CHECK_FRAMES);
        Store.Flush();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

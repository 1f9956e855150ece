/*
 * Exercises the lock that keeps a data folder to one running game. Two tests take the lock in the
 * test process itself and start a copy through ConsoleRun, once headless and once with a window.
 * The third starts a real child process, waits until it holds the folder, sees a second copy
 * refused, kills the child and expects the next copy to run. The test object has its own folder,
 * which Dispose removes.
 */
using System.Diagnostics;
using Engine.Storage;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Hosting;

/// <summary>Two copies of the game on one data folder: the second says so and exits 1, the first keeps its progress.</summary>
[Collection(ProcessWide.Name)]
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-second-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void A_copy_started_on_a_folder_in_use_says_so_exits_1_and_writes_nothing()
    {
        Directory.CreateDirectory(_dataDir);
        // The test plays the first copy by holding the lock, and leaving the block releases it
        // before the folder is listed.
        using (DataFolderLock.Acquire(_dataDir))
        {
            var run = ConsoleRun.Of("--headless", "--autoplay", "--frames", "600", "--data-dir", _dataDir);
            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.ErrorLines);
            Assert.Contains("already running with the data folder " + _dataDir, line);
            Assert.Equal("", run.Output);
        }
        // The lock file stays behind after the release, and being alone it shows that the refused
        // copy wrote no preferences.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(_dataDir).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void In_the_window_a_copy_on_a_folder_in_use_shows_the_message_then_exits_1()
    {
        Skip.IfNot(Engine.Raylib.RaylibHost.DisplayAvailable(out var why), why);
        Directory.CreateDirectory(_dataDir);
        var shot = Path.Combine(_dataDir, "message.png");
        using (DataFolderLock.Acquire(_dataDir))
        {
            var run = ConsoleRun.Of("--frames", "8", "--screenshot", shot, "--data-dir", _dataDir);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("already running with the data folder " + _dataDir, run.Error);
        }
        // The window showed the message (its picture is saved like a screenshot): not one flat colour.
        var bytes = File.ReadAllBytes(shot);
        // PNG packs a flat picture into very few bytes, so the file size serves as a check that
        // something was drawn.
        Assert.True(bytes.Length > 2000, "a picture of the message, " + bytes.Length + " bytes");
    }

    [Fact]
    public void A_hard_killed_copy_leaves_no_stale_lock()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "SkyHopper.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--data-dir", _dataDir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Running without a frame count, the child holds the folder until it is killed.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                // Reading stderr to its end is possible only because the child has exited; on a
                // running child it would block.
                if (p.HasExited) Assert.Fail("the game ended early: " + p.StandardError.ReadToEnd());
                if (File.Exists(Path.Combine(_dataDir, DataFolderLock.FileName)))
                {
                    // The file's presence does not prove that the lock is held, so the test tries
                    // to take it. Success is undone at once and the loop goes on;
                    // FolderInUseException means the child has it.
                    try { DataFolderLock.Acquire(_dataDir)?.Dispose(); }
                    catch (FolderInUseException) { break; }
                }
                Assert.True(DateTime.UtcNow < deadline, "the child never locked the folder");
                Thread.Sleep(20);
            }
            var second = ConsoleRun.Of("--headless", "--frames", "5", "--data-dir", _dataDir);
            Assert.Equal(1, second.ExitCode);
        }
        finally
        {
            // Done in finally so that a failed check leaves no game running. The wait matters as
            // well, since the next copy must not start while the child is still ending.
            p.Kill(entireProcessTree: true); // SIGKILL: the process cannot release anything itself
            p.WaitForExit();
        }
        // Exit code 0 shows that whatever the killed child left in the folder does not count as a
        // lock.
        var after = ConsoleRun.Of("--headless", "--frames", "5", "--data-dir", _dataDir);
        Assert.Equal(0, after.ExitCode);
    }
}

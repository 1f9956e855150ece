/*
 * Starts the built game as a child process, waits until it has saved the player's record, sends it
 * a signal with the kill program and then inspects what it leaves behind. The exit code and
 * summary line show an orderly end, stderr shows that the signal was noticed, and the preference
 * file must still hold a readable record. The order matters: a signal sent before the first save
 * would leave no record to check.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace SkyHopper.Tests.Hosting;

/// <summary>SIGINT and SIGTERM close the game as the window's close button does; a killed save leaves no temporary files behind the next start.</summary>
public sealed class QuitSignalTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so the INT run cannot find the record the TERM run
    /// saved and stop waiting too early.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_signal_ends_a_headless_game_with_the_summary_the_record_saved_and_exit_0(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "POSIX signals only.");
        var game = Path.Combine(AppContext.BaseDirectory, "SkyHopper.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--seed", "5", "--data-dir", _dataDir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both pipes are read from the start, because a child that fills an unread pipe blocks on
        // its next write and could not quit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Without a frame count the game plays until it is told to stop; wait until it has saved once.
            var prefs = Path.Combine(_dataDir, PreferenceStore.FileName);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(prefs) || !File.ReadAllText(prefs).Contains("playerSave.zel", StringComparison.Ordinal))
            {
                Assert.False(p.HasExited, "the game ended by itself");
                Assert.True(DateTime.UtcNow < deadline, "the game never saved");
                Thread.Sleep(50);
            }
            using (var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end on SIG" + signal);
        }
        finally
        {
            // Reached with a live child only when a check above failed; without this the game
            // would play on after the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        Assert.Matches(@"^frames=\d+ runs=\d+ best=\d+ errors=0\s*$", stdout.Result);
        Assert.Contains("SIG" + signal + " received", stderr.Result);
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, PreferenceStore.FileName)))!;
        // The record is JSON text stored as a string inside the preference JSON, so it takes a
        // second parse.
        var record = JsonNode.Parse(root["values"]!["playerSave.zel"]!["s"]!.GetValue<string>())!;
        Assert.True(record["Currencies"]!["Coins"]!.GetValue<int>() >= 0);
        Assert.Empty(Directory.GetFiles(_dataDir, "*.tmp"));
    }
}

using Engine;
using Engine.Storage;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using SkyHopper.UI;

namespace SkyHopper.Tests.Hosting;

/// <summary>
/// A data folder that takes no writes: the game plays on, says once in the log and on screen that
/// progress cannot be saved, and the headless summary counts no errors. (A folder standing where the
/// preference file goes refuses the save even for the administrator, unlike file permissions.)
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ReadOnlyFolderTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-readonly-" + Guid.NewGuid().ToString("N"));

    public ReadOnlyFolderTests() => Directory.CreateDirectory(Path.Combine(_dataDir, PreferenceStore.FileName));

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void A_long_bot_game_warns_once_and_counts_no_errors()
    {
        var run = ConsoleRun.Of("--headless", "--autoplay", "--seed", "7", "--frames", "6000", "--data-dir", _dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"^frames=6000 runs=[1-9]\d* best=\d+ errors=0\s*$", run.Output);
        // Besides the ads caller's one line at start (the provider split it applied), the folder's warning, once.
        var warnings = run.ErrorLines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings, l => l.Contains(" Fetched Configs from Remote! New UnityAdsPercentage : ", StringComparison.Ordinal));
        Assert.Contains("Preferences cannot be written", Assert.Single(warnings, l => !l.Contains(" Fetched Configs from Remote!", StringComparison.Ordinal)));
        Assert.DoesNotContain(run.ErrorLines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_player_is_told_on_screen_while_saves_fail_and_the_notice_goes_once_they_work()
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, Autoplay = true, Seed = 3, DataDir = _dataDir });
        runner.Runtime.Preferences.RetryDelay = TimeSpan.FromMilliseconds(1);
        var banner = () => World.Find("SaveProblemUI")?.GetComponent<SaveProblemBanner>()?.banner;
        // Past the loading screen and into a run, where coins are saved.
        runner.Step(600);
        runner.Runtime.Preferences.Flush();
        Assert.NotNull(runner.Runtime.Preferences.SaveProblem);
        runner.Step(SaveProblemBanner.CheckFrames);
        Assert.True(banner()!.ActiveInHierarchy, "the notice is shown");
        var text = banner()!.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal(SaveProblemBanner.Message, text.PlainText);

        Directory.Delete(Path.Combine(_dataDir, PreferenceStore.FileName));
        runner.Runtime.Preferences.Flush();
        runner.Step(SaveProblemBanner.CheckFrames);
        Assert.Null(runner.Runtime.Preferences.SaveProblem);
        Assert.False(banner()!.ActiveInHierarchy, "the notice is gone once saving works");
    }
}

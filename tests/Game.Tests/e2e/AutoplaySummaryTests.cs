using Engine;
using Player;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The headless summary line: best= is the best of the runs it counts (runs=), the finished ones.</summary>
public sealed class AutoplaySummaryTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-summary-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void A_run_still_in_progress_is_in_neither_runs_nor_best()
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, Autoplay = true, Seed = 7, DataDir = _dataDir });
        var finished = new List<long>();
        long lastBest = 0;
        for (int frame = 0; frame < 12_000; frame++)
        {
            runner.Step(1);
            var bot = World.FindObjectOfType<AutoplayBot>();
            if (bot == null) continue;
            if (bot.runs > finished.Count)
            {
                // A run was just confirmed: the record's best now includes it.
                finished.Add(ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore);
                lastBest = finished.Max();
            }
            Assert.Equal(lastBest, bot.best);
        }
        Assert.True(finished.Count >= 2, "the bot finished " + finished.Count + " runs");
        // The record's best climbs during a run; the summary waits for the run's end.
        var line = AutoplayBot.Summary(runner.FramesRun, 0);
        Assert.Equal("frames=12000 runs=" + finished.Count + " best=" + lastBest + " errors=0", line);
    }
}

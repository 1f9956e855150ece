using SkyHopper.Levels;
using static SkyHopper.Tests.Levels.LevelFixtures;

namespace SkyHopper.Tests.Levels;

public sealed class LevelSolverTests
{
    [Theory]
    // rows (top first, ending at row 0), the cat's lane and row, the tap, then the outcome and where it ends or why
    // The three side jumps.
    [InlineData("=. .. .. .. / =. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 5")]
    [InlineData("=. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 4")]
    [InlineData(".. =. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 3")]
    [InlineData(".. .. =. =. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 2, 4, LevelMove.Right, MoveOutcome.Lands, "lane 3 row 4")]
    // A fall of two rows leaves the cat counting the wrong row; a fall out of the level kills.
    [InlineData(".. =. .. .. / .. .. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Unusable, "lands in lane 0 row 2 but counts row 3")]
    [InlineData(".. =. .. ..", 1, 0, LevelMove.Left, MoveOutcome.Dies, "falls out of the level")]
    // Straight up in an outer lane, or on the spot.
    [InlineData("=. .. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 0, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 5")]
    [InlineData(".. .. .. =. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 3, 4, LevelMove.Right, MoveOutcome.Unusable, "on the spot")]
    // The row above wins over the same row, even when it is a breaking platform.
    [InlineData("x. .. .. .. / =. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 4")]
    [InlineData("x. .. .. .. / .. =. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Unusable, "lands in lane 0 row 3 but counts row 4")]
    [InlineData("x. .. .. .. / x. =. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 3")]
    // Super jumps: three rows up, and whatever that landing does next.
    [InlineData("=. .. .. .. / .. .. .. .. / .. .. .. .. / ^. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 7")]
    [InlineData("x. .. .. .. / =. .. .. .. / .. .. .. .. / ^. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 6")]
    // Spiders: their platform is safe, the cells their body passes through are not.
    [InlineData("=s .. .. .. / .. =. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 5, LevelMove.Left, MoveOutcome.Lands, "lane 0 row 6")]
    [InlineData("=s .. .. .. / .. .. .. .. / .. =. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", 1, 4, LevelMove.Left, MoveOutcome.Dies, "meets an enemy in lane 0 row 4")]
    [InlineData("=S .. .. .. / .. .. .. .. / .. .. .. .. / =. .. .. .. / .. .. .. .. / .. .. .. .. / ^. =. .. .. / .. .. .. ..", 1, 1, LevelMove.Left, MoveOutcome.Dies, "meets an enemy in lane 0 row 4")]
    public void OneTap(string rows, int lane, int row, LevelMove move, MoveOutcome outcome, string expected)
    {
        var solver = new LevelSolver([Part(rows)]);
        var result = solver.Move(solver.At(lane, row), move);
        Assert.Equal(outcome, result.Outcome);
        if (outcome == MoveOutcome.Lands) Assert.Equal(expected, result.State.ToString());
        else Assert.Contains(expected, result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAnimalsWholePathIsDeadly()
    {
        // Animal 1 starts in lane 1 row 5 and hops right onto lane 2 row 5 and back.
        var part = Part("=. =1 =. .. / =. .. .. =. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..", LevelDifficulty.Medium, "animal", "animal 1: sideRight");
        var solver = new LevelSolver([part]);
        Assert.Equal(MoveOutcome.Dies, solver.Move(solver.At(3, 4), LevelMove.Left).Outcome);  // up onto its far end
        var safe = solver.Move(solver.At(0, 4), LevelMove.Left);                                 // the left ladder is clear
        Assert.Equal((MoveOutcome.Lands, "lane 0 row 5"), (safe.Outcome, safe.State.ToString()));
        Assert.Equal(MoveOutcome.Dies, solver.Move(solver.At(0, 5), LevelMove.Right).Outcome);  // across onto its start
    }

    [Fact]
    public void UsedUpPlatformsStayGone()
    {
        // Row 5: timed in lane 0, plain in lane 1; row 4: plain in lanes 0 and 1; a vanishing one in lane 2.
        var solver = new LevelSolver([Part("~. =. .. .. / =. =. -. .. / .. .. .. .. / .. .. .. .. / .. .. .. .. / .. .. .. ..")]);
        var onTimed = solver.Move(solver.At(1, 4), LevelMove.Left);
        Assert.Equal("lane 0 row 5", onTimed.State.ToString());
        Assert.NotEqual(UInt128.Zero, onTimed.State.Gone & LevelSolver.Bit(0, 5));

        var across = solver.Move(onTimed.State, LevelMove.Right);  // lane 1 row 5
        Assert.Equal("lane 1 row 5", across.State.ToString());
        // Back left: the timed platform has broken, so the cat comes down on row 4, the row it counts.
        var back = solver.Move(across.State, LevelMove.Left);
        Assert.Equal((MoveOutcome.Lands, "lane 0 row 4"), (back.Outcome, back.State.ToString()));
        // Without the break it would land on row 5 again.
        Assert.Equal("lane 0 row 5", solver.Move(solver.At(1, 5), LevelMove.Left).State.ToString());

        // A vanishing platform goes when the cat leaves it.
        var offIt = solver.Move(solver.At(2, 4), LevelMove.Left);
        Assert.Equal("lane 1 row 5", offIt.State.ToString());
        Assert.False(solver.IsLive(2, 4, offIt.State.Gone));
        Assert.True(solver.IsLive(2, 4, UInt128.Zero));
    }

    [Fact]
    public void CrossesIntoThePartAboveButNeverFallsBackBelow()
    {
        var below = Part("=. =. .. ..");                               // row 9 of the lower part
        var above = Rows("above", LevelDifficulty.Medium,
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..",
            ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", ".. .. .. ..", "=. .. .. ..");
        var solver = new LevelSolver([below, above]);

        var up = solver.Move(solver.At(1, 9), LevelMove.Left);
        Assert.Equal((MoveOutcome.Lands, "lane 0 row 10"), (up.Outcome, up.State.ToString()));
        // From row 10 (the upper part's row 0) a tap right counts row 9: back in the part below.
        var down = solver.Move(up.State, LevelMove.Right);
        Assert.Equal(MoveOutcome.Unusable, down.Outcome);
        Assert.Contains("falls back into the part below", down.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void ArrivalsComeWithTapsThatReachThem()
    {
        var library = LevelLibrary.LoadDefault();
        foreach (var (a, b) in new[] { (library.Easy[0], library.Hard[3]), (library.Medium[4], library.Hard[7]), (library.Hard[0], library.Easy[1]) })
        {
            var solver = new LevelSolver([a, b]);
            var start = solver.At(LaneGrid.StartLane, 0);
            var arrivals = solver.Arrivals(start, 1);
            Assert.NotEmpty(arrivals);
            foreach (var (arrival, taps) in arrivals)
            {
                var state = start;
                for (int i = 0; i < taps.Length; i++)
                {
                    var result = solver.Move(state, taps[i]);
                    Assert.Equal(MoveOutcome.Lands, result.Outcome);
                    state = result.State;
                    Assert.True(i == taps.Length - 1 || state.Row < LaneGrid.PartRows, "the path stays in the lower part until its last tap");
                }
                Assert.Equal(arrival, state);
            }
        }
    }

    [Fact]
    public void ReportsAPartThatCannotReachTheNext()
    {
        // An easy ladder up lane 0 whose top can only go right into lane 1, and a part with nothing in lane 1 at row 0.
        var ladder = Rows("ladder", LevelDifficulty.Easy,
            "=. .. .. ..", "=. .. .. ..", "=. .. .. ..", "=. .. .. ..", "=. .. .. ..",
            "=. .. .. ..", "=. .. .. ..", "=. .. .. ..", "=. .. .. ..", ".. =. .. ..");
        var island = Rows("island", LevelDifficulty.Medium,
            ".. .. .. =.", ".. .. .. =.", ".. .. .. =.", ".. .. .. =.", ".. .. .. =.",
            ".. .. .. =.", ".. .. .. =.", ".. .. .. =.", ".. .. .. =.", ".. .. .. =.");

        var report = LevelClimbCheck.Check([ladder, island]);

        Assert.Equal([new PartEntry(1, 0, 0)], report.Entries[ladder]);
        Assert.Empty(report.Entries[island]);
        Assert.Contains(report.Failures, f => f.Contains("\"island\"", StringComparison.Ordinal) && f.Contains("never come into it", StringComparison.Ordinal));
        Assert.Contains(report.Failures, f => f.StartsWith("Easy part \"ladder\"", StringComparison.Ordinal)
            && f.Contains("from lane 1 row 0 the cat cannot climb into Medium part \"island\"", StringComparison.Ordinal));
        Assert.DoesNotContain(report.Failures, f => f.Contains("cannot climb into Easy part \"ladder\"", StringComparison.Ordinal));
    }

    [Fact]
    public void FindsEveryWayInAndReportsTheDeadOne()
    {
        // The cat can come into this part in lane 2 (from lane 1 of row 9), but a spider hangs right
        // above that cell: every jump from there rises into it.
        var part = Rows("dead corner", LevelDifficulty.Easy,
            "=. =. .. ..",
            "=. .. .. ..",
            "=. .. .. ..",
            "=. .. .. ..",
            "=. .. .. ..",
            "=. .. .. ..",
            "=. .. =s ..",
            "=. .. .. ..",
            "=. .. .. ..",
            ".. =. =. ..");

        var report = LevelClimbCheck.Check([part]);

        Assert.Equal([new PartEntry(1, 0, 0), new PartEntry(2, 0, 0)], report.Entries[part]);
        var failure = Assert.Single(report.Failures);
        Assert.Contains("from lane 2 row 0 the cat cannot climb into Easy part \"dead corner\"", failure, StringComparison.Ordinal);
        var solver = new LevelSolver([part]);
        var takeOff = solver.Move(solver.At(2, 0), LevelMove.Left);
        Assert.Equal(MoveOutcome.Dies, takeOff.Outcome);
        Assert.Contains("on take-off", takeOff.Reason, StringComparison.Ordinal);
    }
}

/*
 * Checks the level parts that LevelLibrary.LoadDefault returns, as content rather than as code.
 * The tests read one library and one climb report, both built on first use and shared. The
 * reachability tests stack parts in a LevelSolver, the lower one first, and ask whether the cat
 * arrives in the part above. The difficulty theory turns a part into a number with Measure,
 * averages it over each pool and compares the three averages. Its share of safe taps starts from
 * the ways in that the climb report found, so it rests on that report too.
 */
using SkyHopper.Levels;
using Xunit.Abstractions;

namespace SkyHopper.Tests.Levels;

/// <summary>The shipped level parts: they load, they can be climbed, and the pools harden.</summary>
public sealed class LevelContentTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each test and the parts need
    /// loading just once; lazy, so a load error surfaces inside the tests that ask for the value.
    /// </summary>
    private static readonly Lazy<LevelLibrary> Library = new(LevelLibrary.LoadDefault);
    private static readonly Lazy<ClimbReport> Report = new(() => LevelClimbCheck.Check(Library.Value));

    [Fact]
    public void EveryPoolHoldsAtLeastEightParts()
    {
        Assert.True(Library.Value.Easy.Count >= 8, "easy parts");
        Assert.True(Library.Value.Medium.Count >= 8, "medium parts");
        Assert.True(Library.Value.Hard.Count >= 8, "hard parts");
    }

    [Fact]
    public void EveryPartClimbsIntoEveryOther()
    {
        var report = Report.Value;
        // Printed before the asserts, so the ways in are at hand when one of them fails.
        foreach (var (part, entries) in report.Entries)
            output.WriteLine($"{part.Difficulty} \"{part.Name}\": comes in at {string.Join("; ", entries)}");
        Assert.True(report.Failures.Count == 0, string.Join(Environment.NewLine, report.Failures));
        Assert.All(Library.Value.All, part => Assert.NotEmpty(report.Entries[part]));
    }

    [Fact]
    public void EveryEasyPartStartsARunFromTheSpawn()
    {
        foreach (var easy in Library.Value.Easy)
        {
            Assert.Equal(PlatformKind.Casual, easy.Kind(LaneGrid.StartLane, LaneGrid.StartRow));
            foreach (var next in Library.Value.All)
            {
                // The easy part is index 0 of the stack and the next one index 1, so the start
                // cell keeps its own lane and row, and the 1 passed to Arrivals asks for landings
                // in the next part.
                var solver = new LevelSolver([easy, next]);
                Assert.False(solver.IsDangerous(LaneGrid.StartLane, LaneGrid.StartRow));
                var arrivals = solver.Arrivals(solver.At(LaneGrid.StartLane, LaneGrid.StartRow), 1);
                Assert.True(arrivals.Count > 0, $"{easy}: from the spawn the cat cannot climb into {next}");
            }
        }
    }

    /// <summary>
    /// A fly boost, and the revive that uses it, ends on the first plain or vanishing platform in the cat's
    /// lane above where it stops rising, which can be any such platform of any part. None may lie in an
    /// enemy's reach or in a dead end.
    /// </summary>
    [Fact]
    public void EveryPlainPlatformIsASafeEndForAFlight()
    {
        var problems = new List<string>();
        foreach (var part in Library.Value.All)
        {
            foreach (var cell in part.Platforms())
            {
                if (cell.Kind is not (PlatformKind.Casual or PlatformKind.DestroyAfterJump)) continue;
                // The part is alone in this solver, so just its own enemies count. A cell in reach
                // is reported once and skips the climb test below.
                if (new LevelSolver([part]).IsDangerous(cell.Lane, cell.Row))
                {
                    problems.Add($"{part}: lane {cell.Lane} row {cell.Row} is in an enemy's reach");
                    continue;
                }
                // Collects the parts that, laid on top of this one, give no arrival from the cell.
                // A single one is a failure, since any part may follow any other.
                var stuck = Library.Value.All
                    .Where(next =>
                    {
                        var solver = new LevelSolver([part, next]);
                        return solver.Arrivals(solver.At(cell.Lane, cell.Row), 1).Count == 0;
                    })
                    .Select(next => $"\"{next.Name}\"")
                    .ToList();
                if (stuck.Count > 0)
                    problems.Add($"{part}: from lane {cell.Lane} row {cell.Row} the cat cannot climb into {(stuck.Count == Library.Value.All.Count ? "any part" : string.Join(", ", stuck))}");
            }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void SpidersAndAnimalsLiveOnlyInMediumAndHardParts()
    {
        // The cast to object lets two lists of different types join into one sequence, so a single
        // Assert.Empty covers both.
        Assert.All(Library.Value.Easy, part => Assert.Empty(part.Spiders.Cast<object>().Concat(part.Animals)));
        Assert.Contains(Library.Value.Medium, part => part.Spiders.Count + part.Animals.Count > 0);
        Assert.Contains(Library.Value.Hard, part => part.Spiders.Count + part.Animals.Count > 0);
    }

    [Fact]
    public void SuperJumpsAppearSometimesInEveryPool()
    {
        foreach (var pool in new[] { Library.Value.Easy, Library.Value.Medium, Library.Value.Hard })
        {
            int with = pool.Count(HasSuperJump);
            // Both ends are inclusive: at least one part has a super jump and at least one has
            // none, so a pool of 8 passes with 1 to 7.
            Assert.InRange(with, 1, pool.Count - 1);
        }

        static bool HasSuperJump(LevelPartData part) => part.Platforms().Any(c => c.Kind == PlatformKind.SuperJump);
    }

    [Fact]
    public void LoadersSitLowInTheirParts()
    {
        // Low enough that the next part is laid long before its top could come into view, high enough
        // that the part removed (two below) has left the screen.
        Assert.All(Library.Value.All, part => Assert.InRange(part.LoaderRow, 2, 4));
    }

    public enum Trend
    {
        Rises,
        Falls,
    }

    /// <summary>
    /// The names are keys into the switch in Measure and must match it exactly; a name without an
    /// arm there ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string, Trend> Measures() => new()
    {
        { "timed platforms", Trend.Rises },
        { "breaking platforms", Trend.Rises },
        { "vanishing platforms", Trend.Rises },
        { "one-shot platforms", Trend.Rises },
        { "share of plain platforms", Trend.Falls },
        { "platforms with good things", Trend.Falls },
        { "expected coins", Trend.Falls },
        { "platforms with bad food", Trend.Rises },
        { "enemies", Trend.Rises },
        { "share of safe taps", Trend.Falls },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void DifficultyIsFeltAcrossThePools(string measure, Trend trend)
    {
        double easy = Average(Library.Value.Easy, measure);
        double medium = Average(Library.Value.Medium, measure);
        double hard = Average(Library.Value.Hard, measure);
        output.WriteLine($"{measure}: easy {easy:0.00}, medium {medium:0.00}, hard {hard:0.00}");
        // Strict on both steps: averages of 2, 2 and 3 fail a rising measure. The comparison uses
        // unrounded values, though the message shows two decimals.
        if (trend == Trend.Rises)
            Assert.True(easy < medium && medium < hard, $"{measure} should rise: {easy:0.00}, {medium:0.00}, {hard:0.00}");
        else
            Assert.True(easy > medium && medium > hard, $"{measure} should fall: {easy:0.00}, {medium:0.00}, {hard:0.00}");
    }

    /// <summary>
    /// Each part weighs the same whatever its size: shares of 0.50 and 0.70 average to 0.60 even if
    /// one part has twice the platforms.
    /// </summary>
    private double Average(IReadOnlyList<LevelPartData> pool, string measure) => pool.Average(part => Measure(part, measure));

    private double Measure(LevelPartData part, string measure)
    {
        var platforms = part.Platforms().ToList();
        int Count(PlatformKind kind) => platforms.Count(c => c.Kind == kind);
        // The share of plain platforms casts to double first, as 6 out of 24 would otherwise
        // divide to 0 instead of 0.25. Four good platforms give 4 × 0.5 × 0.35 = 0.7 expected
        // coins.
        return measure switch
        {
            "timed platforms" => Count(PlatformKind.Time),
            "breaking platforms" => Count(PlatformKind.Destroy),
            "vanishing platforms" => Count(PlatformKind.DestroyAfterJump),
            "one-shot platforms" => Count(PlatformKind.Time) + Count(PlatformKind.Destroy) + Count(PlatformKind.DestroyAfterJump),
            "share of plain platforms" => (double)Count(PlatformKind.Casual) / platforms.Count,
            "platforms with good things" => platforms.Count(c => c.Pickup == PickupClass.Good),
            // Half of the platforms make something; a good one makes a coin when the second draw is in 0.3–0.65.
            "expected coins" => platforms.Count(c => c.Pickup == PickupClass.Good) * 0.5 * 0.35,
            "platforms with bad food" => platforms.Count(c => c.Pickup == PickupClass.Bad),
            "enemies" => part.Spiders.Count + part.Animals.Count,
            "share of safe taps" => SafeTapShare(part),
            _ => throw new ArgumentException(measure, nameof(measure)),
        };
    }

    /// <summary>
    /// Over every resting state the cat can reach in the part from its ways in, the share of taps that
    /// leave it standing on a counted row: how forgiving the part is of a wrong tap.
    /// </summary>
    private static double SafeTapShare(LevelPartData part)
    {
        // Stacked on a copy of itself, so that jumps from the part's top rows have somewhere to
        // land.
        var solver = new LevelSolver([part, part]);
        var seen = new HashSet<SolverState>();
        var queue = new Queue<SolverState>();
        foreach (var entry in Report.Value.Entries[part])
        {
            // The part under measure is at the bottom of the stack, index 0, so the entry's lane
            // and row hold unchanged. Entries that come to the same state are queued once.
            var state = new SolverState(entry.Lane, entry.Row, LevelSolver.StackGone(entry.Gone, 0));
            if (seen.Add(state)) queue.Enqueue(state);
        }
        int taps = 0, safe = 0;
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            foreach (var move in new[] { LevelMove.Left, LevelMove.Right })
            {
                var result = solver.Move(state, move);
                taps++;
                // A tap with another outcome stays counted in taps, which lowers the share, but
                // leads to no further state.
                if (result.Outcome != MoveOutcome.Lands) continue;
                safe++;
                // A landing in the upper copy, at row PartRows or above, is safe but not followed,
                // which keeps the walk within one part; the seen set stops it from going round in
                // circles.
                if (result.State.Row < LaneGrid.PartRows && seen.Add(result.State)) queue.Enqueue(result.State);
            }
        }
        // Three states make 6 taps, and 4 landings among them give 0.67. This needs at least one
        // way in: without any, the result is NaN and neither trend can hold.
        return (double)safe / taps;
    }
}

using SkyHopper.Autoplay;

namespace SkyHopper.Tests.Autoplay;

public sealed class ClimbPlannerTests
{
    /// <summary>A map drawn as text: the bottom line is row 0, one character per lane ('.' none, 'P' plain, 'T' timed, 'B' breaking, 'S' super jump).</summary>
    private sealed class TextMap(params string[] rowsTopDown) : ICellMap
    {
        public CellKind Kind(int lane, int row)
        {
            int line = rowsTopDown.Length - 1 - row;
            if (line < 0 || line >= rowsTopDown.Length || lane < 0 || lane > 3) return CellKind.None;
            return rowsTopDown[line][lane] switch
            {
                'P' => CellKind.Plain,
                'T' => CellKind.Timed,
                'B' => CellKind.Breaking,
                'S' => CellKind.SuperJump,
                'V' => CellKind.Vanishing,
                _ => CellKind.None,
            };
        }
    }

    [Fact]
    public void It_steers_toward_the_platform_one_row_up()
    {
        var map = new TextMap(
            "..P.",
            ".P..");
        Assert.Equal(Move.Right, ClimbPlanner.Choose(map, 1, 0));
        var climb = new TextMap(
            "P...",
            ".P..");
        Assert.Equal(Move.Left, ClimbPlanner.Choose(climb, 1, 0));
    }

    [Fact]
    public void It_avoids_a_breaking_platform_even_one_row_up()
    {
        var map = new TextMap(
            "..P.",
            "B...",
            ".PP.");
        Assert.Equal(Move.Right, ClimbPlanner.Choose(map, 1, 0));
    }

    [Fact]
    public void It_prefers_a_steer_that_keeps_climbing_to_one_that_ends_in_a_fall()
    {
        // Right climbs to (2, 1) but then only drops back; left climbs to (0, 1) and then up lane 0.
        var map = new TextMap(
            "P...",
            "P...",
            "P...",
            "P.P.",
            ".P..");
        Assert.Equal(Move.Left, ClimbPlanner.Choose(map, 1, 0));
    }

    [Theory]
    [InlineData(0, Move.Left, 0, 1, true)]   // straight up in lane 0 onto a platform
    [InlineData(3, Move.Right, 3, 0, true)]  // straight up with nothing above: back onto its own platform
    [InlineData(1, Move.Right, 2, 0, true)]  // same row
    [InlineData(2, Move.Right, 3, 0, true)]
    [InlineData(1, Move.Left, 0, 1, true)]
    public void Outcomes_follow_the_cat_s_jump_rules(int lane, Move move, int toLane, int toRow, bool lands)
    {
        var map = new TextMap(
            "P...",
            "PPPP");
        var (l, r, land) = ClimbPlanner.Outcome(map, lane, 0, move);
        Assert.Equal((toLane, toRow, lands), (l, r, land));
    }

    [Fact]
    public void A_steer_into_an_empty_lane_drops_a_row()
    {
        var map = new TextMap(
            ".P..",
            "....");
        Assert.Equal((2, 0, false), ClimbPlanner.Outcome(map, 1, 1, Move.Right));
        Assert.True(ClimbPlanner.Value(map, 1, 1, Move.Right, 3) < -50f);
    }
}

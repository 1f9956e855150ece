/*
 * Drives one cat over hand-laid platforms and compares the cell the game counts (sideState and
 * upState) with the place where physics brings the cat to rest. All tests but the last get a
 * resting cat from Standing, lay the target platforms, tap with MoveLeft or MoveRight, wait with
 * Settle and check with AssertRestsAt. Platforms have to be in place before the tap, because the
 * jump's row is chosen from what the target lane holds then. The fixture records scores, sounds
 * and events along the way.
 */
using System.Numerics;
using Engine;

namespace SkyHopper.Tests.Gameplay;


/// <summary>
/// The cat's tuning against the real physics: every jump kind, from every lane, on real platforms, must
/// bring the cat to rest by physics on the row and in the lane it planned, centred, with a velocity of
/// exactly zero.
/// </summary>
public sealed class CatFeelTests
{
    /// <summary>
    /// High enough to leave room for falls of up to three rows, down to row 1, above the bottom
    /// row.
    /// </summary>
    private const int StartRow = 4;

    /// <summary>
    /// Lays the platform before the cat, so that there is something to settle on. The fixture
    /// passes to the caller, who has to dispose of it.
    /// </summary>
    private static (GameplayFixture f, PlayerController cat) Standing(int lane, int row, string tag = "CasualPlatform")
    {
        var f = new GameplayFixture();
        f.Level().StartGame();
        f.Platform(lane, row, tag);
        var cat = f.Cat(lane, row);
        Settle(f, cat);
        return (f, cat);
    }

    /// <summary>Runs until the cat has rested centred in its lane for a sixth of a second.</summary>
    private static void Settle(GameplayFixture f, PlayerController cat, int limit = 240)
    {
        // Counts resting frames in a row and starts again at zero on a moving one, so the instant
        // without speed at the top of a jump does not pass for rest. Ten frames are a sixth of a
        // second, which makes the default limit of 240 four seconds.
        int still = 0;
        f.FramesUntil(() =>
        {
            bool resting = cat.canJump && cat.rb!.Velocity == Vector2.Zero
                && MathF.Abs(cat.Transform.Position.X - LaneGrid.LaneX(cat.sideState)) < 1e-4f;
            still = resting ? still + 1 : 0;
            return still >= 10;
        }, limit);
    }

    /// <summary>
    /// Checks the counted cell and the real position separately, since either can be right while
    /// the other is wrong. RowOf must also lead from the height back to the same row.
    /// </summary>
    private static void AssertRestsAt(PlayerController cat, int lane, int row)
    {
        Assert.Equal(lane, cat.sideState);
        Assert.Equal(row, cat.upState);
        var p = cat.Transform.Position;
        Assert.Equal(LaneGrid.LaneX(lane), p.X, 4);
        Assert.Equal(GameplayFixture.StandY(row), p.Y, 3);
        Assert.Equal(row, LaneGrid.RowOf(p.Y));
        Assert.Equal(Vector2.Zero, cat.rb!.Velocity);
        Assert.True(cat.canJump);
    }

    public static TheoryData<int, int, int> SideJumps()
    {
        var data = new TheoryData<int, int, int>();
        for (int lane = 0; lane < 4; lane++)
            foreach (int side in new[] { -1, 1 })
            {
                // Outward taps from lanes 0 and 3 have no lane to land in and are straight-up
                // jumps, tested on their own. That leaves six lane and side pairs with three row
                // changes each, 18 cases.
                if (lane + side < 0 || lane + side > 3) continue;
                foreach (int rowChange in new[] { 1, 0, -1 }) data.Add(lane, side, rowChange);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(SideJumps))]
    public void Every_side_jump_lands_one_lane_over_on_the_planned_row(int lane, int side, int rowChange)
    {
        var (f, cat) = Standing(lane, StartRow);
        using var _ = f;
        int target = lane + side;
        var landing = f.Platform(target, StartRow + rowChange);
        if (side < 0) cat.MoveLeft(); else cat.MoveRight();
        // The planned row is counted at the tap, before a single frame of physics has run.
        Assert.Equal(StartRow + rowChange, cat.upState);

        Settle(f, cat);
        AssertRestsAt(cat, target, StartRow + rowChange);
        Assert.Same(landing, LevelController.Instance!.GetPlatform(target, StartRow + rowChange));
        Assert.Equal(0, f.ErrorCount);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void The_straight_up_jump_of_an_outer_lane_lands_a_row_up_or_back_on_its_platform(int lane, bool platformAbove)
    {
        var (f, cat) = Standing(lane, StartRow);
        using var _ = f;
        if (platformAbove) f.Platform(lane, StartRow + 1);
        // The tap toward the outside, left in lane 0 and right in lane 3, makes the cat jump
        // straight up.
        if (lane == 0) cat.MoveLeft(); else cat.MoveRight();
        Settle(f, cat);
        AssertRestsAt(cat, lane, platformAbove ? StartRow + 1 : StartRow);
    }

    [Fact]
    public void A_chain_of_jumps_climbs_the_rows_it_counts()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        // Up right, level right, up left, down left, up left, then straight up in lane 0.
        (int lane, int row)[] steps = [(2, 1), (3, 1), (2, 2), (1, 1), (0, 2), (0, 3)];
        // A jump takes the row above if the target lane has a platform there, else the same row,
        // else the one below. From (3, 1) leftward, lane 2 holds rows 1 and 2 and row 2 wins; from
        // (2, 2), lane 1 has nothing in rows 3 and 2, so the cat drops to row 1.
        foreach (var (lane, row) in steps) f.Platform(lane, row);
        int[] taps = [1, 1, -1, -1, -1, -1];
        for (int i = 0; i < taps.Length; i++)
        {
            if (taps[i] < 0) cat.MoveLeft(); else cat.MoveRight();
            Settle(f, cat);
            AssertRestsAt(cat, steps[i].lane, steps[i].row);
        }
        // Every rise broadcasts the new row, also a rise back to a row reached before.
        Assert.Equal([(1, 0), (2, 0), (2, 0), (3, 0)], f.Scores);
    }

    [Fact]
    public void The_super_jump_platform_throws_the_cat_three_rows_up()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        f.Platform(2, StartRow + 1, "SuperJumpPlatform");
        f.Platform(2, StartRow + 4);
        cat.MoveRight();
        Settle(f, cat, 300);
        AssertRestsAt(cat, 2, StartRow + 4);
        // Two rises are scored, the jump to row 5 and the throw to row 8; rows 6 and 7, passed in
        // flight, are not.
        Assert.Equal([(StartRow + 1, 0), (StartRow + 4, 0)], f.Scores);
        Assert.Contains("SuperJump", f.SoundsPlayed());
    }

    [Fact]
    public void A_timed_platform_breaks_under_the_standing_cat_which_falls_a_row()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        var timed = f.Platform(2, StartRow + 1, "TimePlatform");
        f.Platform(2, StartRow);
        cat.MoveRight();
        Settle(f, cat);
        AssertRestsAt(cat, 2, StartRow + 1);
        // The platform must still be whole once the cat has come to rest, so that the break below
        // happens under a standing cat and not on landing.
        Assert.DoesNotContain(f.Events, e => e.StartsWith("TimePlatformDestroy", StringComparison.Ordinal));

        f.FramesUntil(() => f.Events.Contains("TimePlatformDestroy 2," + (StartRow + 1)), 40);
        // The count drops a row with the break event, before the cat has fallen there.
        Assert.Equal(StartRow, cat.upState);
        Settle(f, cat);
        AssertRestsAt(cat, 2, StartRow);
        // The object outlives its break event for a while, so its removal is checked only after 70
        // more frames.
        f.Frames(70);
        Assert.True(timed.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_breaking_platform_gives_way_and_the_cat_rests_on_the_platform_below()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        var breaking = f.Platform(0, StartRow + 1, "DestroyPlatform");
        f.Platform(0, StartRow);
        cat.MoveLeft();
        Settle(f, cat);
        AssertRestsAt(cat, 0, StartRow);
        Assert.Contains("DestroyPlatform", f.SoundsPlayed());
        // Giving way means both that the collider no longer carries the cat and that the cell is
        // empty in the level's map, from which jumps are planned.
        Assert.False(breaking.box!.Enabled);
        Assert.Null(LevelController.Instance!.GetPlatform(0, StartRow + 1));
    }

    [Fact]
    public void A_break_after_jump_platform_disappears_when_the_cat_leaves_it()
    {
        var (f, cat) = Standing(2, StartRow, "DestroyAfterJumpPlatform");
        using var _ = f;
        var under = LevelController.Instance!.GetPlatform(2, StartRow)!;
        f.Platform(1, StartRow + 1);
        f.Frames(30);
        Assert.False(under.SceneObject.IsDestroyed); // standing on it keeps it

        cat.MoveLeft();
        // Three frames are far fewer than the jump needs, so the platform goes on take-off and not
        // when the cat lands.
        f.Frames(3);
        Assert.True(under.SceneObject.IsDestroyed);
        Assert.False(LevelController.Instance.PlatformExist(2, StartRow));
        Settle(f, cat);
        AssertRestsAt(cat, 1, StartRow + 1);
    }

    [Fact]
    public void A_jump_toward_an_empty_lane_falls_until_the_dead_zone()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        // Set by hand so that its change back to false marks the cat's death.
        GameController.Instance.gamePlayed = true;
        var dead = new SceneObject("Abyss") { Tag = "Dead" };
        dead.Transform.Position = new Vector3(0f, -2f, 0f);
        var box = dead.AddComponent<Engine.Physics.BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(10f, 1f);
        cat.MoveRight();
        // With no platform in lane 2, the plan is a fall of one row, from 4 to 3.
        Assert.Equal(StartRow - 1, cat.upState);
        f.FramesUntil(() => !GameController.Instance.gamePlayed, 240);
    }

    [Fact]
    public void A_breaking_platform_over_a_deep_gap_drops_the_cat_onto_the_row_it_lands_on()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        f.Platform(0, StartRow + 1, "DestroyPlatform");
        f.Platform(0, StartRow - 2);
        // Serves the second jump: from row 2 in lane 0, the row above in lane 1 is row 3. A cat
        // still counting row 4 would plan from the wrong height.
        f.Platform(1, StartRow - 1);
        cat.MoveLeft();
        Settle(f, cat, 300);
        AssertRestsAt(cat, 0, StartRow - 2);
        Assert.Equal([(StartRow + 1, 0)], f.Scores); // the fall scores nothing

        // The next jump is planned from the row the cat stands on: one up into lane 1.
        cat.MoveRight();
        Assert.Equal(StartRow - 1, cat.upState);
        Settle(f, cat);
        AssertRestsAt(cat, 1, StartRow - 1);
        Assert.Equal([(StartRow + 1, 0), (StartRow - 1, 0)], f.Scores);
    }

    [Fact]
    public void A_low_jump_that_falls_several_rows_takes_the_row_it_lands_on()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        f.Platform(2, StartRow - 3);
        cat.MoveRight();
        // The plan looks no deeper than one row down, so it says 3 although the platform lies in
        // row 1. The count is corrected when the cat comes to rest.
        Assert.Equal(StartRow - 1, cat.upState);
        Settle(f, cat, 300);
        AssertRestsAt(cat, 2, StartRow - 3);
        Assert.Empty(f.Scores);
    }

    [Fact]
    public void A_timed_platform_breaking_over_a_deep_gap_leaves_the_cat_on_the_row_below_the_gap()
    {
        var (f, cat) = Standing(1, StartRow);
        using var _ = f;
        f.Platform(2, StartRow + 1, "TimePlatform");
        f.Platform(2, StartRow - 2);
        cat.MoveRight();
        Settle(f, cat);
        f.FramesUntil(() => f.Events.Contains("TimePlatformDestroy 2," + (StartRow + 1)), 40);
        // The break counts one row down, to 4, though the next platform is in row 2; the landing
        // sets the rest right, without a score.
        Assert.Equal(StartRow, cat.upState);
        Settle(f, cat, 300);
        AssertRestsAt(cat, 2, StartRow - 2);
        Assert.Equal([(StartRow + 1, 0)], f.Scores);
    }

    [Theory]
    [InlineData(5, 1, false, true, 2, 1)]   // counted higher than it stands: takes the lower row
    [InlineData(0, 1, false, true, 2, 1)]   // counted lower: takes the higher row, which scores
    [InlineData(5, 2, false, true, 2, 1)]   // another row and lane: takes both
    [InlineData(2, 2, false, true, 2, 2)]   // only another lane (a neighbour's edge): left to the centring
    [InlineData(5, 1, true, true, 5, 1)]    // flying: nothing
    [InlineData(5, 1, false, false, 5, 1)]  // a platform outside the map: nothing
    public void A_cat_at_rest_on_a_platform_of_another_row_takes_that_platforms_cell(int countedRow, int countedLane, bool flying, bool inMap, int row, int lane)
    {
        using var f = new GameplayFixture();
        f.Level().StartGame();
        // An unregistered platform still carries the cat but has no cell in the level's map, so
        // there is nothing to correct the count from.
        f.Platform(1, 2, register: inMap);
        var cat = f.Cat(1, 2);
        Settle(f, cat);
        // Overwrites the counted cell only after the cat has settled, so the count disagrees with
        // the real cell, lane 1 and row 2. The two frames that follow give the game time to
        // correct it.
        cat.upState = countedRow;
        cat.sideState = countedLane;
        cat.isFlying = flying;
        f.Frames(2);
        Assert.Equal(row, cat.upState);
        Assert.Equal(lane, cat.sideState);
        // Only a correction upward scores: a count of 0 corrected to 2 reports (2, 0), while 5
        // corrected to 2 reports nothing.
        Assert.Equal(row > countedRow ? [(row, 0)] : Array.Empty<(int, int)>(), f.Scores);
    }
}

/*
 * Checks how the cat moves between cells: side jumps, super jumps, flights, resets and the pull to
 * the lane centre. A jump is planned at the tap from the level's platform map, so velocity, lane,
 * row and score can be read straight after MoveLeft or MoveRight, before physics runs. Landings,
 * flights and animation changes need frames, which the fixture steps. Other actions arrive as
 * EventsController broadcasts, and the fixture records the resulting events, sounds and scores.
 */
using System.Numerics;
using Engine;

namespace SkyHopper.Tests.Gameplay;


/// <summary>
/// Lanes run from 0 to 3, with centres at -1.8, -0.6, 0.6 and 1.8. The cat's cell (sideState,
/// upState) is bookkeeping kept apart from its position, so many tests check the two separately.
/// </summary>
public sealed class PlayerControllerTests
{
    /// <summary>The cat standing in lane <paramref name="lane"/>, row <paramref name="row"/> on a plain platform, with a level.</summary>
    private static (GameplayFixture f, PlayerController cat) Standing(int lane, int row)
    {
        // The caller must dispose the fixture. No frame is run here, yet the cat already accepts a
        // tap; tests that need it settled on the platform run a frame or two themselves.
        var f = new GameplayFixture();
        f.Level();
        f.Platform(lane, row);
        var cat = f.Cat(lane, row);
        return (f, cat);
    }

    /// <summary>
    /// From row 4, a platform in row 5 of the target lane gives the high jump and a score, also
    /// when row 4 is filled too. With only row 4 filled the cat makes a flatter, wider jump and
    /// keeps its row. With neither, it is counted in row 3, one below, since it will fall. Left and
    /// right differ only in the sign of the horizontal speed.
    /// </summary>
    [Theory]
    // Lane 1 row 4, jumping left into lane 0.
    [InlineData(-1, new[] { 5 }, -7f, 32f, 5, 4, true)]
    [InlineData(-1, new[] { 4 }, -10f, 17f, 4, 4, false)]
    [InlineData(-1, new int[0], -7f, 16f, 3, 4, false)]
    [InlineData(-1, new[] { 4, 5 }, -7f, 32f, 5, 4, true)]
    // The same jumps to the right, into lane 2.
    [InlineData(1, new[] { 5 }, 7f, 32f, 5, 4, true)]
    [InlineData(1, new[] { 4 }, 10f, 17f, 4, 4, false)]
    [InlineData(1, new int[0], 7f, 16f, 3, 4, false)]
    public void A_side_jump_is_planned_from_the_map(int side, int[] targetRows, float vx, float vy, int upState, int previousUpState, bool scores)
    {
        var (f, cat) = Standing(1, 4);
        using var _ = f;
        foreach (var row in targetRows) f.Platform(1 + side, row);
        f.Platform(1 + side, 7); // too high to matter
        if (side < 0) cat.MoveLeft(); else cat.MoveRight();

        Assert.Equal(new Vector2(vx, vy), cat.rb!.Velocity);
        Assert.Equal(1 + side, cat.sideState);
        Assert.Equal(1, cat.previousSideState);
        Assert.Equal(upState, cat.upState);
        Assert.Equal(previousUpState, cat.previousUpState);
        Assert.Equal(scores ? [(upState, 0)] : [], f.Scores);
        Assert.Equal(["Jump"], f.SoundsPlayed());
        var armature = cat.armatureComponents[0]!;
        // The picture faces left by default, so it is flipped only for a jump to the right.
        Assert.Equal(side > 0, armature.FlipX);
        Assert.Equal("Jump", armature.CurrentAnimation);
        Assert.Equal(cat.animationSpeed, armature.PlaySpeed);
        Assert.True(cat.canStartIdleAnimation);
    }

    [Fact]
    public void A_tap_while_the_cat_moves_does_nothing()
    {
        var (f, cat) = Standing(1, 4);
        using var _ = f;
        f.Platform(0, 5);
        f.Platform(2, 5);
        cat.MoveLeft();
        // No frame passes between the two taps, so the first call itself has to block the second.
        cat.MoveRight(); // same frame: already jumping
        Assert.Equal(0, cat.sideState);
        f.Frames(3); // in the air
        Assert.False(cat.canJump);
        cat.MoveRight();
        cat.MoveLeft();
        Assert.Equal(0, cat.sideState);
        Assert.Equal(5, cat.upState);
        Assert.Equal(["Jump"], f.SoundsPlayed());
    }

    [Fact]
    public void Any_velocity_component_blocks_steering()
    {
        var (f, cat) = Standing(1, 4);
        using var _ = f;
        f.Frames(2);
        Assert.True(cat.canJump);
        // Outside the simulation the body keeps the velocity given below. A sideways speed of 0.3
        // with no vertical part shows that the check looks at both axes, not just at falling or
        // rising.
        cat.rb!.Simulated = false;
        cat.rb.Velocity = new Vector2(0.3f, 0f);
        f.Frames(1);
        Assert.False(cat.canJump);
        cat.MoveLeft();
        Assert.Equal(1, cat.sideState);
        Assert.Equal(new Vector2(0.3f, 0f), cat.rb.Velocity);
    }

    /// <summary>
    /// There is no lane beyond 0 or 3, so the cat stays in its lane and previousSideState equals
    /// sideState. Without a platform above it keeps row 4, unlike a missed side jump, because it
    /// drops back onto the platform it left.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void In_an_outer_lane_the_outward_tap_jumps_straight_up(int lane, bool platformAbove)
    {
        var (f, cat) = Standing(lane, 4);
        using var _ = f;
        if (platformAbove) f.Platform(lane, 5);
        if (lane == 0) cat.MoveLeft(); else cat.MoveRight();
        Assert.Equal(new Vector2(0f, 31.5f), cat.rb!.Velocity);
        Assert.Equal(lane, cat.sideState);
        Assert.Equal(lane, cat.previousSideState);
        Assert.Equal(platformAbove ? 5 : 4, cat.upState);
        Assert.Equal(platformAbove ? [(5, 0)] : [], f.Scores);
        Assert.Equal(["Jump"], f.SoundsPlayed());
    }

    /// <summary>
    /// The three rows are added in one step, 10 to 13, with one score message instead of one per
    /// row. The order of the two sounds is left open.
    /// </summary>
    [Fact]
    public void A_super_jump_from_row_10_counts_three_rows_with_one_broadcast_and_both_sounds()
    {
        var (f, cat) = Standing(2, 10);
        using var _ = f;
        EventsController.Broadcast(EventsType.SuperJump);
        Assert.Equal(13, cat.upState);
        Assert.Equal(10, cat.previousUpState);
        Assert.Equal([(13, 0)], f.Scores);
        Assert.Equal(new Vector2(0f, 50f), cat.rb!.Velocity);
        var sounds = f.SoundsPlayed();
        Assert.Contains("SuperJump", sounds);
        Assert.Contains("Jump", sounds);
        Assert.Equal(2, sounds.Count);
    }

    /// <summary>
    /// The flight must pass the timed platform in row 25 and the one in row 24 of lane 2, and end
    /// at row 26, the first plain platform in its own lane high enough to matter.
    /// </summary>
    [Fact]
    public void A_flight_from_row_5_scores_the_rows_it_leaves_and_ends_over_a_plain_platform_in_its_lane()
    {
        using var f = new GameplayFixture();
        var level = f.Level();
        var skipped = f.Platform(1, 25, "TimePlatform");
        var target = f.Platform(1, 26);
        f.Platform(2, 24); // another lane
        var cat = f.CatAt(new Vector3(-0.6f, 7.6f, 0f), 1, 5);
        var body = cat.rb!;
        // Read before the boost, because the flight sets the scale to 0 and must restore this
        // value at its end.
        float gravity = body.GravityScale;

        cat.FlyBoost();
        Assert.True(cat.isFlying);
        Assert.Equal(0f, body.GravityScale);
        Assert.True(cat.FlyBoostObj!.ActiveSelf);
        Assert.True(cat.PlayerSpriteRenderer!.Enabled);
        Assert.False(cat.allCat[0]!.ActiveSelf);

        f.FramesUntil(() => !cat.isFlying, 400);

        // Rising: the first new row (6) broadcasts 5, the next (7) broadcasts 6, and so on.
        Assert.Equal((5, 0), f.Scores[0]);
        Assert.Equal((6, 0), f.Scores[1]);
        // Scores may repeat but never drop. The last one is 26, the row of the platform itself,
        // although rising rows report the row being left.
        for (int i = 1; i < f.Scores.Count; i++) Assert.True(f.Scores[i].Score >= f.Scores[i - 1].Score);
        Assert.Equal((26, 0), f.Scores[^1]);
        Assert.DoesNotContain(f.Scores, s => s.Score > 26);

        Assert.Equal(26, cat.upState);
        // The flight has to end above the platform, so that the cat then comes down onto it rather
        // than starting its fall from below.
        Assert.True(cat.Transform.Position.Y >= target.Transform.Position.Y + 0.6f);
        Assert.Equal(gravity, body.GravityScale);
        Assert.False(cat.FlyBoostObj.ActiveSelf);
        Assert.False(cat.PlayerSpriteRenderer.Enabled);
        Assert.True(cat.allCat[0]!.ActiveSelf);
        Assert.Equal("Camera 1", f.Events.First(e => e.StartsWith("Camera", StringComparison.Ordinal)));
        Assert.Equal("Camera 0.25", f.Events.Last(e => e.StartsWith("Camera", StringComparison.Ordinal)));
        Assert.Contains("FlyBoost", f.SoundsPlayed());
        Assert.Contains("FlyBoost", f.SoundsStopped());
        Assert.False(skipped.IsDestroyed);

        // Then it falls onto the platform and stands there, centred.
        f.FramesUntil(() => cat.canJump, 120);
        Assert.Equal(GameplayFixture.StandY(26), cat.Transform.Position.Y, 3);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Same(target, level.GetPlatform(1, 26));
    }

    [Fact]
    public void A_second_boost_during_a_flight_renews_it_and_the_cat_gets_its_gravity_back()
    {
        using var f = new GameplayFixture();
        f.Level();
        // Plain platforms fill rows 20 to 59 of the lane, so wherever the renewed flight runs out
        // there is one to end over.
        for (int row = 20; row < 60; row++) f.Platform(1, row);
        var cat = f.CatAt(new Vector3(-0.6f, 7.6f, 0f), 1, 5);
        cat.FlyBoost();
        f.Frames(40);
        float heightAtRenewal = cat.Transform.Position.Y;
        EventsController.Broadcast(EventsType.FlyBoost);
        f.FramesUntil(() => !cat.isFlying, 400);
        // It rose a whole rising phase (about 1.5 s at 20 units/s) after the renewal.
        Assert.True(cat.Transform.Position.Y - heightAtRenewal > 25f);
        // Gravity is already 0 when the second boost arrives. If that value were taken as the one
        // to restore, the cat would float for good after the flight.
        Assert.Equal(1f, cat.rb!.GravityScale);
        // The renewal extends the running flight instead of starting another, so the sound and
        // both camera changes occur once.
        Assert.Single(f.SoundsPlayed(), s => s == "FlyBoost");
        Assert.Single(f.Events, e => e == "Camera 1");
        Assert.Single(f.Events, e => e == "Camera 0.25");
    }

    [Fact]
    public void EndGame_puts_the_cat_back_at_the_start_facing_left()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        // The cat settles first, so the position noted next is the resting one that the reset has
        // to return to.
        f.Frames(2);
        var start = cat.Transform.Position2D;
        cat.Transform.Position = new Vector3(1.8f, GameplayFixture.StandY(20), 0f);
        cat.sideState = 3;
        cat.upState = 20;
        cat.armatureComponents[0]!.FlipX = true;
        cat.boxCollider!.Enabled = false;
        // Collider and body are switched off on top of the changed position, cell and facing, so
        // the reset has to restore each of them and not only move the cat.
        cat.rb!.Simulated = false;
        cat.rb.Velocity = new Vector2(3f, -4f);

        EventsController.Broadcast(EventsType.EndGame);
        Assert.Equal(new Vector3(start, 0f), cat.Transform.Position);
        Assert.Equal(start, cat.startPos);
        Assert.Equal((1, 0), (cat.sideState, cat.upState));
        Assert.False(cat.armatureComponents[0]!.FlipX);
        Assert.True(cat.boxCollider.Enabled);
        Assert.True(cat.rb.Simulated);
        Assert.Equal(Vector2.Zero, cat.rb.Velocity);
    }

    [Fact]
    public void EndGame_during_a_flight_ends_it_cleanly()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        f.Frames(2);
        cat.FlyBoost();
        f.Frames(20);
        EventsController.Broadcast(EventsType.EndGame);
        Assert.False(cat.isFlying);
        Assert.Equal(1f, cat.rb!.GravityScale);
        Assert.False(cat.FlyBoostObj!.ActiveSelf);
        Assert.True(cat.allCat[0]!.ActiveSelf);
        float y = cat.Transform.Position.Y;
        // A flight step still running after the reset would lift the cat during these frames.
        f.Frames(30);
        Assert.Equal(y, cat.Transform.Position.Y, 3); // standing at the start, not flying off
    }

    /// <summary>
    /// Both lane and row must match the cat's cell (1, 4). Only then does it drop to row 3; the
    /// other two rows of data each differ in one number and leave it at 4. Losing a row sends no
    /// score.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 3)]
    [InlineData(2, 4, 4)]
    [InlineData(1, 5, 4)]
    public void A_broken_timed_platform_lowers_the_row_only_under_the_cat(int lane, int row, int expected)
    {
        var (f, cat) = Standing(1, 4);
        using var _ = f;
        EventsController.Broadcast(EventsType.TimePlatformDestroyIntInt, lane, row);
        Assert.Equal(expected, cat.upState);
        Assert.Empty(f.Scores);
    }

    [Fact]
    public void The_standing_cat_is_pulled_to_its_lane_centre_a_tenth_of_a_unit_per_frame()
    {
        var (f, cat) = Standing(2, 3);
        using var _ = f;
        // The offset of 0.35 takes four steps at 0.1 per frame: 0.25, 0.15, 0.05, then the centre.
        // The frames below leave room to spare and also show that the cat does not overshoot. The
        // small tolerance covers float rounding.
        cat.Transform.Position = new Vector3(0.6f + 0.35f, GameplayFixture.StandY(3), 0f);
        f.Frames(1);
        Assert.True(cat.rb!.Velocity == Vector2.Zero);
        float previous = cat.Transform.Position.X;
        for (int i = 0; i < 6; i++)
        {
            f.Frames(1);
            float x = cat.Transform.Position.X;
            Assert.True(previous - x <= 0.1f + 1e-5f);
            previous = x;
        }
        Assert.Equal(0.6f, cat.Transform.Position.X, 5);
        Assert.Equal(new Vector2(0.6f, cat.Transform.Position.Y), cat.target);
        Assert.True(cat.canJump);
    }

    [Fact]
    public void The_key_E_sends_a_fly_boost()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        f.Frames(1);
        // The key press is picked up during the next frame, so one must run before the result is
        // checked.
        f.Rt.Input.TapKey(Key.E);
        f.Frames(1);
        Assert.Contains("FlyBoost", f.Events);
        Assert.True(cat.isFlying);
    }

    [Fact]
    public void The_idle_animation_returns_half_a_second_after_a_jump()
    {
        var (f, cat) = Standing(1, 4);
        using var _ = f;
        f.Platform(0, 5);
        f.Frames(1);
        cat.MoveLeft();
        var armature = cat.armatureComponents[0]!;
        // Half a second is about 30 frames: at 25 the jump animation still plays, and at 35 the
        // idle one has taken over at normal speed.
        f.Frames(25);
        Assert.Equal("Jump", armature.CurrentAnimation);
        f.Frames(10);
        Assert.Equal("Idle", armature.CurrentAnimation);
        Assert.Equal(1f, armature.PlaySpeed);
        Assert.False(cat.canStartIdleAnimation);
    }

    [Fact]
    public void A_skin_change_shows_only_the_current_skins_body()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        f.Frames(1);
        Assert.True(cat.allCat[0]!.ActiveSelf);
        // The broadcast carries no skin number; the cat reads currentSkin when it arrives, so the
        // field has to be set first.
        GameController.Instance.currentSkin = 5;
        EventsController.Broadcast(EventsType.ChangeSkin);
        for (int i = 0; i < cat.allCat.Length; i++) Assert.Equal(i == 5, cat.allCat[i]!.ActiveSelf);
        Assert.Equal(16, cat.allCat.Length);
        Assert.Equal(16, cat.armatureComponents.Length);
        Assert.All(cat.allCatWithoutTail, Assert.NotNull);
    }

    [Theory]
    [InlineData(0, -1.8f)]
    [InlineData(3, 1.8f)]
    public void After_a_loss_the_cat_is_snapped_to_its_lane_centre(int lane, float x)
    {
        var (f, cat) = Standing(lane, 2);
        using var _ = f;
        cat.Transform.Position = new Vector3(x + 0.4f, 5f, 0f);
        cat.SetCorrectPositionAfterDead();
        Assert.Equal(new Vector3(x, 5f, 0f), cat.Transform.Position);
        // Lane 7 does not exist, so the second call must leave the cat where it is. In both calls
        // the height stays at 5, since only x is corrected.
        cat.sideState = 7;
        cat.SetCorrectPositionAfterDead();
        Assert.Equal(new Vector3(x, 5f, 0f), cat.Transform.Position);
    }

    [Fact]
    public void The_magnet_and_shield_flags_follow_the_bus()
    {
        var (f, cat) = Standing(1, 0);
        using var _ = f;
        EventsController.Broadcast(EventsType.MagnetStateBool, true);
        EventsController.Broadcast(EventsType.ShieldStateBool, true);
        Assert.True(cat.magnetState && cat.shieldState);
        // Switching the magnet off must not touch the shield, which shows that the two flags are
        // kept apart.
        EventsController.Broadcast(EventsType.MagnetStateBool, false);
        Assert.False(cat.magnetState);
        Assert.True(cat.shieldState);
    }
}

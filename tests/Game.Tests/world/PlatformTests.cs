/*
 * Checks single platforms: the pickup chosen by random draws, the dip after a landing, the break
 * of the timed and breaking kinds, and the calls that change the kind or add enemies. The numbers
 * given to GameplayFixture are the random draws, in the order in which they are used. Platforms
 * are made by lane and row, and frames are stepped so that their routines can run. Where a test
 * needs the map, it builds the level and runs a frame before it adds its own platform.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;


public sealed class PlatformTests
{
    /// <summary>
    /// Gives null when there is no pickup, when it has been destroyed and when it carries no
    /// PickUpState, so callers can treat the three alike.
    /// </summary>
    private static PickUpState? PickUpOn(Platform platform) =>
        platform.pickUpItem == null || platform.pickUpItem.IsDestroyed ? null : platform.pickUpItem.GetComponent<PickUpState>();

    private static string? PickUpTag(Platform platform) => PickUpOn(platform)?.SceneObject.Tag;

    /// <summary>
    /// The draw a decides whether anything appears, b decides what, and c is needed only when b has
    /// led to good food or a power-up. The limits belong to neither neighbour: on a good platform b
    /// = 0.65 is neither coin nor food and leaves the platform empty.
    /// </summary>
    [Theory]
    // a below 0.5: nothing, whatever b is.
    [InlineData(true, 0.49f, 0.5f, 0f, null)]
    [InlineData(true, 0.49f, 0.9f, 0f, null)]
    [InlineData(false, 0.49f, 0.9f, 0f, null)]
    // Good platforms: coin strictly between 0.3 and 0.65, good food strictly between 0.65 and 0.85, power-up above.
    [InlineData(true, 0.5f, 0.5f, 0f, "Coin")]
    [InlineData(true, 0.9f, 0.7f, 0f, "GoodFood")]
    [InlineData(true, 0.9f, 0.9f, 0.1f, "FlyBoost")]
    [InlineData(true, 0.9f, 0.3f, 0f, null)]
    [InlineData(true, 0.9f, 0.65f, 0f, null)]
    [InlineData(true, 0.9f, 0.85f, 0f, null)]
    [InlineData(true, 0.9f, 0.1f, 0f, null)]
    // Bad platforms: bad food only strictly above 0.5.
    [InlineData(false, 0.9f, 0.5f, 0f, null)]
    [InlineData(false, 0.9f, 0.51f, 0f, "BadFood")]
    [InlineData(false, 0.9f, 0.2f, 0f, null)]
    public void Pickup_generation_follows_the_thresholds_strictly(bool good, float a, float b, float c, string? expected)
    {
        using var f = new GameplayFixture(a, b, c);
        var platform = f.Platform(1, 3, goodStuff: good, canSpawn: true);
        Assert.Equal(expected, PickUpTag(platform));
        // The flag must agree with the object actually found on the platform.
        Assert.Equal(expected != null, platform.havePickUpItem);
    }

    /// <summary>
    /// With a = 0.9 and b = 0.95 the result is a power-up in each case. The limits belong to the
    /// lower choice: 0.2 is still FlyBoost and 0.6 still Magnet.
    /// </summary>
    [Theory]
    [InlineData(0f, "FlyBoost")]
    [InlineData(0.2f, "FlyBoost")]
    [InlineData(0.21f, "Magnet")]
    [InlineData(0.6f, "Magnet")]
    [InlineData(0.61f, "Shield")]
    [InlineData(1f, "Shield")]
    public void A_third_draw_chooses_the_power_up(float c, string expected)
    {
        using var f = new GameplayFixture(0.9f, 0.95f, c);
        var platform = f.Platform(2, 1, canSpawn: true);
        Assert.Equal(expected, PickUpTag(platform));
    }

    [Theory]
    [InlineData(0f, "Fish")]
    [InlineData(0.5f, "Sushi")]
    [InlineData(0.99f, "Milk")]
    public void Good_food_is_a_uniform_pick_of_the_good_foods(float pick, string expected)
    {
        // b = 0.7 lies between 0.65 and 0.85, so the third draw picks the food.
        using var f = new GameplayFixture(0.9f, 0.7f, pick);
        var platform = f.Platform(2, 1, canSpawn: true);
        Assert.Equal(expected, platform.pickUpItem!.Name);
    }

    [Fact]
    public void A_platform_that_may_not_spawn_draws_nothing()
    {
        // These two draws would give a coin if they were used; both must still be waiting at the
        // end.
        using var f = new GameplayFixture(0.9f, 0.5f);
        var platform = f.Platform(1, 3, canSpawn: false);
        Assert.False(platform.havePickUpItem);
        Assert.Equal(2, f.Random.Remaining);
    }

    [Fact]
    public void The_pickup_sits_half_a_unit_above_the_platform_and_carries_its_cell()
    {
        using var f = new GameplayFixture(0.9f, 0.5f);
        var platform = f.Platform(2, 7, canSpawn: true);
        var pickUp = PickUpOn(platform)!;
        Assert.Equal(7, platform.upState);
        // The pickup gets its lane and row from the platform, so the two always start out in the
        // same cell.
        Assert.Equal((2, 7), (pickUp.sideState, pickUp.upState));
        var p = platform.Transform.Position;
        Assert.Equal(new Vector3(p.X, p.Y + 0.5f, 0f), pickUp.Transform.Position);
        Assert.Same(platform.Transform, pickUp.Transform.Parent);
        Assert.True(pickUp.GetComponent<CircleCollider2D>()!.IsTrigger);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 9)]
    [InlineData(3, 23)]
    public void The_row_is_the_integer_part_of_the_height_over_one_and_a_half(int lane, int row)
    {
        // The row is worked out from the height and cut down to a whole number, so a platform may
        // stand a little above its row line: 15.2 / 1.5 = 10.13 is row 10.
        using var f = new GameplayFixture();
        var platform = f.Platform(lane, row);
        Assert.Equal(row, platform.upState);
        Assert.Equal(lane, platform.sideState);
    }

    [Fact]
    public void A_menu_platform_draws_its_pickup_only_when_the_run_starts_and_only_once()
    {
        // Two pairs of draws are queued although one is needed, so that a second generation would
        // show up as missing draws.
        using var f = new GameplayFixture(0.9f, 0.5f, 0.9f, 0.5f);
        var game = GameController.Instance;
        game.gamePlayed = false;
        var platform = f.Platform(1, 2, canSpawn: false, forScreen: true);
        // With no run on, the platform must wait however many frames pass, and leave the script
        // untouched.
        f.Frames(10);
        Assert.False(platform.havePickUpItem);
        Assert.Equal(4, f.Random.Remaining);

        game.gamePlayed = true;
        f.Frames(1);
        Assert.Equal("Coin", PickUpTag(platform));
        Assert.False(platform.forScreen);
        f.Frames(10);
        Assert.Equal(2, f.Random.Remaining); // one generation drew two numbers, no more
        Assert.Single(platform.Transform.Children, c => c.SceneObject.Tag == "Coin");
    }

    [Fact]
    public void The_dip_sinks_the_visual_and_the_cats_picture_and_brings_them_back()
    {
        using var f = new GameplayFixture();
        var platform = f.Platform(1, 2);
        var visual = platform.Transform.GetChild(0);
        var start = visual.Position;
        var picture = new SceneObject("picture").Transform;

        platform.StartRoutine(platform.PlatformMove(picture));
        // The flag drops as soon as the routine starts, before any frame runs, which lets a second
        // landing see that a dip is under way.
        Assert.False(platform.canMove);
        float deepest = 0f, deepestPicture = 0f;
        int frames = 0;
        // The limit of 30 frames turns a dip that never ends into a failed assertion, not an
        // endless loop.
        while (!platform.canMove && frames < 30)
        {
            f.Frames(1);
            frames++;
            deepest = MathF.Min(deepest, visual.Position.Y - start.Y);
            deepestPicture = MathF.Min(deepestPicture, picture.LocalPosition.Y);
            // The picture follows the visual's dip exactly.
            if (!platform.canMove) Assert.Equal(visual.Position.Y - start.Y, picture.LocalPosition.Y, 4);
        }
        Assert.InRange(frames, 12, 15); // 0.2 s at 60 frames per second
        // The dip may not go below moveDown, apart from rounding. The other bound is looser
        // because positions are read once a frame and can miss the lowest point.
        Assert.InRange(deepest, -Platform.moveDown - 1e-4f, -0.16f);
        Assert.InRange(deepestPicture, -Platform.moveDown - 1e-4f, -0.16f);
        Assert.True(platform.canMove);
        // Both must be back exactly where they began, otherwise repeated landings would add up to
        // a drift.
        Assert.Equal(start, visual.Position);
        Assert.Equal(Vector3.Zero, picture.LocalPosition);
    }

    [Fact]
    public void A_second_landing_during_a_dip_starts_no_second_dip()
    {
        using var f = new GameplayFixture();
        var platform = f.Platform(1, 2);
        var visual = platform.Transform.GetChild(0);
        var start = visual.Position;
        platform.StartRoutine(platform.PlatformMove(null));
        f.Frames(6);
        // A dip started here, at frame 6, would last until frame 18 at least. The check at frame
        // 15 would then still find canMove false.
        platform.StartRoutine(platform.PlatformMove(null));
        // The first dip ends on time and nothing dips after it.
        f.Frames(9);
        Assert.True(platform.canMove);
        Assert.Equal(start, visual.Position);
        f.Frames(3);
        Assert.Equal(start, visual.Position);
    }

    [Fact]
    public void A_platform_destroyed_mid_dip_leaves_the_cats_picture_where_it_belongs()
    {
        using var f = new GameplayFixture();
        var platform = f.Platform(1, 2, "DestroyAfterJumpPlatform");
        var picture = new SceneObject("picture").Transform;
        platform.StartRoutine(platform.PlatformMove(picture));
        // Five frames are about 0.08 s of a 0.2 s dip, so the picture is still displaced when the
        // platform goes.
        f.Frames(5);
        Assert.True(picture.LocalPosition.Y < -0.05f);
        // The routine cannot finish any more, so the destruction itself has to put the picture
        // back.
        Engine.World.DestroyImmediate(platform.SceneObject);
        Assert.Equal(Vector3.Zero, picture.LocalPosition);
    }

    [Fact]
    public void A_timed_platform_breaks_half_a_second_later_leaves_the_map_and_goes_a_second_after()
    {
        using var f = new GameplayFixture();
        var level = f.Level();
        f.Frames(1);
        var platform = f.Platform(2, 4, "TimePlatform");
        f.Frames(1);
        Assert.Equal(platformType.timePlatform, platform.type);
        var halves = platform.Transform.GetChild(0).SceneObject.GetComponent<TwoPartPlatform>()!;

        platform.StartRoutine(platform.TimerPlatformEffect());
        f.Frames(28); // 0.47 s
        Assert.Empty(f.Events);
        Assert.True(level.PlatformExist(2, 4));

        // Now at 31 frames, or 0.52 s, just past the half second.
        f.Frames(3);
        Assert.Equal(["TimePlatformDestroy 2,4"], f.Events);
        Assert.Contains("TimePlaatform", f.SoundsPlayed());
        Assert.False(level.PlatformExist(2, 4));
        Assert.False(platform.box!.Enabled);
        Assert.True(halves._cracked);
        Assert.True(halves.r1!.Simulated && halves.r2!.Simulated);
        Assert.True(halves.r1.Velocity.X < 0f && halves.r2.Velocity.X > 0f);

        // The platform is due to go at 1.5 s, which is frame 90. It must still exist at frame 86
        // and be gone by frame 96.
        f.Frames(55);
        Assert.False(platform.SceneObject.IsDestroyed);
        f.Frames(10);
        Assert.True(platform.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_timed_platform_landed_on_twice_breaks_once()
    {
        using var f = new GameplayFixture();
        f.Level();
        f.Frames(1);
        var platform = f.Platform(2, 4, "TimePlatform");
        platform.StartRoutine(platform.TimerPlatformEffect());
        f.Frames(10);
        // A second countdown begun at frame 10 would end near frame 40, well before the platform
        // is removed, and would add a second event to the list.
        platform.StartRoutine(platform.TimerPlatformEffect());
        f.Frames(60);
        Assert.Equal(["TimePlatformDestroy 2,4"], f.Events);
    }

    [Fact]
    public void The_halves_of_a_broken_timed_platform_are_pulled_down_harder_than_gravity()
    {
        using var f = new GameplayFixture(0f, 0f);
        var platform = f.Platform(2, 4, "TimePlatform");
        var halves = platform.Transform.GetChild(0).SceneObject.GetComponent<TwoPartPlatform>()!;
        // A value of 1 makes the extra pull as strong as the world's own gravity, so the expected
        // change of speed is simply doubled.
        halves.gravity = 1f;
        halves.DestroyPlatform();
        var v0 = halves.r1!.Velocity.Y;
        f.Rt.Frame(0.02f); // one physics step
        float g = f.Rt.Physics.Gravity.Y;
        // Plain gravity gives g·dt; the extra pull adds as much again.
        Assert.Equal(v0 + 2f * g * 0.02f, halves.r1.Velocity.Y, 3);
    }

    [Fact]
    public void A_breaking_platform_leaves_the_map_falls_apart_and_goes_a_second_later()
    {
        using var f = new GameplayFixture();
        var level = f.Level();
        f.Frames(1);
        var platform = f.Platform(0, 6, "DestroyPlatform");
        f.Frames(1);
        Assert.Equal(platformType.Destroy, platform.type);
        var crashed = platform.Transform.GetChild(0).SceneObject.GetComponent<CrashedPlatform>()!;

        // Unlike the timed kind this one breaks at once, so the map, the collider and the sprite
        // are checked without running a frame.
        platform.DestroyPlatformEffect();
        Assert.False(level.PlatformExist(0, 6));
        Assert.False(platform.box!.Enabled);
        Assert.False(crashed.sp!.Enabled);
        Assert.All(crashed.rb, b => Assert.True(b.Simulated));
        Assert.All(crashed.box, b => Assert.False(b.IsTrigger));
        // The pieces begin as solid bodies and turn into triggers within 7 frames, about 0.12 s,
        // after which they no longer collide.
        f.Frames(7);
        Assert.All(crashed.box, b => Assert.True(b.IsTrigger));
        // That makes 67 frames, a little over the one second after which the platform goes.
        f.Frames(60);
        Assert.True(platform.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Cycling_the_kind_four_times_returns_to_casual_and_keeps_the_visual_first()
    {
        using var f = new GameplayFixture(0.9f, 0.5f);
        var platform = f.Platform(0, 2, canSpawn: true);
        Assert.Equal("Coin", PickUpTag(platform));
        string[] tags = ["SuperJumpPlatform", "TimePlatform", "DestroyPlatform", "CasualPlatform"];
        platformType[] kinds = [platformType.superJump, platformType.timePlatform, platformType.Destroy, platformType.casual];
        for (int i = 0; i < 4; i++)
        {
            platform.NextType();
            Assert.Equal(kinds[i], platform.type);
            Assert.Equal(tags[i], platform.SceneObject.Tag);
            // No frame runs between the change and this check, so the old visual must be gone at
            // once. The new one has to take index 0, because the visual is looked up as the first
            // child, ahead of the coin.
            Assert.Equal(2, platform.Transform.ChildCount); // the visual and the coin
            var first = platform.Transform.GetChild(0).SceneObject;
            Assert.Equal(kinds[i] == platformType.timePlatform, first.GetComponent<TwoPartPlatform>() != null);
            Assert.Equal(kinds[i] == platformType.Destroy, first.GetComponent<CrashedPlatform>() != null);
            Assert.Equal("Coin", platform.Transform.GetChild(1).SceneObject.Tag);
        }
    }

    [Fact]
    public void Previous_kind_of_casual_is_the_last_kind()
    {
        using var f = new GameplayFixture();
        var platform = f.Platform(1, 2);
        // Stepping back from the first kind wraps round to the last instead of leaving the range.
        platform.PreviousType();
        Assert.Equal(platformType.Destroy, platform.type);
        Assert.Equal("DestroyPlatform", platform.SceneObject.Tag);
        platform.PreviousType();
        Assert.Equal(platformType.timePlatform, platform.type);
    }

    [Fact]
    public void Level_design_places_the_spider_below_and_the_animal_above_in_the_platforms_lane()
    {
        using var f = new GameplayFixture();
        var platform = f.Platform(3, 4);
        platform.SpawnSpider();
        platform.SpawnEnemyAnimal();
        var p = platform.Transform.Position;
        var spider = platform.SceneObject.GetComponentInChildren<Spider>()!;
        var animal = platform.SceneObject.GetComponentInChildren<EnemyAnimalJump>()!;
        // The spider hangs 1.15 below the platform, and the animal stands 0.5 above it, the same
        // height as a pickup.
        Assert.Equal(new Vector3(p.X, p.Y - 1.15f, 0f), spider.Transform.Position);
        Assert.Equal(new Vector3(p.X, p.Y + 0.5f, 0f), animal.Transform.Position);
        Assert.Equal(3, animal.sideState);

        platform.ActiveDeactiveObj();
        Assert.False(platform.SceneObject.ActiveSelf);
        platform.ActiveDeactiveObj();
        Assert.True(platform.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_platform_leaves_the_map_only_while_a_run_is_on_and_only_its_own_cell_entry()
    {
        using var f = new GameplayFixture();
        var level = f.Level();
        f.Frames(1);
        var a = f.Platform(1, 3);
        Engine.World.DestroyImmediate(a.SceneObject);
        Assert.True(level.PlatformExist(1, 3)); // menu: the map is rebuilt at the reset anyway

        // The entry left behind by the destroyed platform is cleared by hand before the run
        // begins.
        level.RemovePlatform(1, 3);
        level.StartGame();
        var b = f.Platform(1, 4);
        Engine.World.DestroyImmediate(b.SceneObject);
        Assert.False(level.PlatformExist(1, 4));

        // A broken platform already out of the map does not take out another one in that cell.
        var c = f.Platform(2, 5, register: false);
        var d = f.Platform(2, 5);
        Engine.World.DestroyImmediate(c.SceneObject);
        Assert.Same(d, level.GetPlatform(2, 5));
    }

    [Fact]
    public void A_pickup_template_without_PickUpState_is_reported()
    {
        using var f = new GameplayFixture(0.9f, 0.5f);
        // Replaces the coin template with one that has only a tag. The holder keeps its own
        // reference, so its coin is loaded again afterwards.
        f.Rt.Templates.Register(WorldTemplates.CoinPath, "Coin", root => root.Tag = "Coin");
        var holder = PlatformStuffHolder.Instance!;
        holder.coin = f.Rt.Templates.Load(WorldTemplates.CoinPath);
        var platform = f.Platform(1, 1, canSpawn: true);
        // The pickup still counts as present; the missing component is reported as a logged error
        // and does not stop the platform from being built.
        Assert.True(platform.havePickUpItem);
        Assert.Contains(f.Errors, e => e.Contains("has no PickUpState", StringComparison.Ordinal));
    }
}

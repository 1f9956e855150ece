using System.Numerics;
using Engine;
using SkyHopper.Levels;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;


/// <summary>
/// Runs of random taps on the shipped level (pickups, fly boosts, breaking platforms, parts laid and
/// dropped, resets after falls): the platform map must only ever hold live platforms in their own cells,
/// and nothing may log an error.
/// </summary>
public sealed class CatSoakTests
{
    /// <summary>Frames without a new highest row after which a run counts as trapped.</summary>
    private const int StuckFrames = 1800;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_play_keeps_the_map_true_to_the_live_platforms(int seed)
    {
        using var f = new GameplayFixture();
        f.Rt.Random = new SeededRandom(seed);
        WorldTemplates.Register(f.Rt.Templates, LevelLibrary.LoadDefault());
        var level = LevelController.Instance!;
        var cat = f.CatAt(CatTemplate.StartPosition, LaneGrid.StartLane, LaneGrid.StartRow);
        var taps = new Random(seed);
        var game = GameController.Instance;
        f.Frames(2);
        int runs = 0, highest = 0, flights = 0, runHighest = 0, climbFrame = 0;
        bool wasFlying = false;
        EventsController.Broadcast(EventsType.StartGame);
        game.gamePlayed = true;

        for (int frame = 0; frame < 12000 && runs < 6; frame++)
        {
            f.Frames(1);
            if (cat.isFlying && !wasFlying) flights++;
            wasFlying = cat.isFlying;
            highest = Math.Max(highest, cat.upState);
            if (cat.upState > runHighest) { runHighest = cat.upState; climbFrame = frame; }
            CheckMap(level);
            CheckRestingCell(cat, level);

            if (cat.canJump && taps.Next(4) == 0)
            {
                if (taps.Next(2) == 0) cat.MoveLeft(); else cat.MoveRight();
            }
            // Fell out of the level (below the lowest live part), or trapped where random taps no longer
            // climb (the break-after-jump platforms of the way up are gone): the run ends and the world resets.
            if (cat.Transform.Position.Y < level.levelPartInGame[0].Transform.Position.Y - 3f || frame - climbFrame > StuckFrames)
            {
                runHighest = 0;
                climbFrame = frame;
                game.gamePlayed = false;
                EventsController.Broadcast(EventsType.EndGame);
                f.Frames(2);
                CheckMap(level);
                Assert.Equal((1, 0), (cat.sideState, cat.upState));
                Assert.Equal([0f, 15f], level.levelPartInGame.Select(p => p.Transform.Position.Y));
                EventsController.Broadcast(EventsType.StartGame);
                game.gamePlayed = true;
                runs++;
            }
        }
        Assert.True(highest >= 10, "the random climbs reached row " + highest);
        Assert.Empty(f.Errors);
        Assert.True(flights > 0 && runs > 0, "flights " + flights + ", runs " + runs);
    }

    /// <summary>A cat at rest on a live platform of the map counts that platform's cell, whatever it fell through.</summary>
    private static void CheckRestingCell(PlayerController cat, LevelController level)
    {
        if (cat.isFlying || cat.rb!.Velocity != Vector2.Zero) return;
        var platform = cat.rb.Ground?.SceneObject.GetComponent<Platform>();
        if (platform == null || !platform.box!.Enabled || level.GetPlatform(platform.sideState, platform.upState) != platform) return;
        Assert.Equal((platform.sideState, platform.upState), (cat.sideState, cat.upState));
    }

    private static void CheckMap(LevelController level)
    {
        for (int lane = 0; lane < 4; lane++)
            foreach (var (row, platform) in level.allPlatforms[lane])
            {
                Assert.False(platform.IsDestroyed, "a destroyed platform is still in the map at " + lane + "," + row);
                Assert.Equal((lane, row), (platform.sideState, platform.upState));
                Assert.True(platform.box!.Enabled, "a broken platform is still in the map at " + lane + "," + row);
            }
    }
}

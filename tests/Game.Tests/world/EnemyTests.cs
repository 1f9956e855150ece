/*
 * Checks the hopping animals, the spider on its thread and the stretching cake of the super-jump
 * decoration. Each test builds its objects by hand in its own Runtime, sets the component fields
 * before the first frame, then steps time and reads positions, velocities or states. Most frame
 * counts are seconds times 60 plus a margin, so a change to a pause or travel time in the
 * components means working them out again.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace SkyHopper.Tests.Hazards;

public sealed class EnemyTests
{
    /// <summary>
    /// Records hops by comparing state after each frame. Both the path index and the direction flag
    /// are watched, so a hop that alters only one of them is still seen. The limit of 70 frames per
    /// hop leaves room over the roughly 60 a hop takes; if it runs out, the shorter list fails the
    /// caller's comparison.
    /// </summary>
    private static List<jumpState> Hops(Runtime rt, EnemyAnimalJump animal, int count)
    {
        var seen = new List<jumpState>();
        int last = animal.currentJumpState;
        bool lastBack = animal.backJump;
        for (int f = 0; f < count * 70 && seen.Count < count; f++)
        {
            rt.Frame(1f / 60f);
            if (animal.currentJumpState != last || animal.backJump != lastBack)
            {
                seen.Add((jumpState)animal.jumpSideNumber);
                last = animal.currentJumpState;
                lastBack = animal.backJump;
            }
        }
        return seen;
    }

    [Fact]
    public void An_animal_walks_its_path_and_retraces_it_with_each_hop_reversed()
    {
        using var rt = new Runtime();
        var o = new SceneObject("frog");
        var animal = o.AddComponent<EnemyAnimalJump>();
        animal.jumpSide = [jumpState.upRight, jumpState.sideRight];
        animal.sideState = 1;
        var hops = Hops(rt, animal, 6);
        // The way back goes through the path from its end with each hop inverted: sideRight
        // becomes sideLeft, then upRight becomes downLeft. After that the path starts forward
        // again.
        Assert.Equal([jumpState.upRight, jumpState.sideRight, jumpState.sideLeft, jumpState.downLeft, jumpState.upRight, jumpState.sideRight], hops);
        Assert.Equal(3, animal.sideState); // two right, two left, two right from lane 1
    }

    [Fact]
    public void A_one_hop_path_shuttles_between_two_lanes()
    {
        using var rt = new Runtime();
        var animal = new SceneObject("frog").AddComponent<EnemyAnimalJump>();
        animal.jumpSide = [jumpState.sideLeft];
        animal.sideState = 2;
        // Even a single hop is followed by its inverse, so the animal moves between lanes 2 and 1
        // and does not drift off sideways.
        Assert.Equal([jumpState.sideLeft, jumpState.sideRight, jumpState.sideLeft, jumpState.sideRight], Hops(rt, animal, 4));
    }

    [Theory]
    [InlineData(jumpState.downLeft, -4f, 10f, 0f)]
    [InlineData(jumpState.sideLeft, -5.8f, 10f, 0f)]
    [InlineData(jumpState.upLeft, -4.25f, 20f, 0f)]
    [InlineData(jumpState.downRight, 4f, 10f, 180f)]
    [InlineData(jumpState.sideRight, 5.8f, 10f, 180f)]
    [InlineData(jumpState.upRight, 4.25f, 20f, 180f)]
    public void Each_hop_kind_launches_with_its_speeds_and_faces_its_way(jumpState hop, float vx, float vy, float yaw)
    {
        using var rt = new Runtime();
        var o = new SceneObject("frog");
        var body = o.AddComponent<Rigidbody2D>();
        // Without gravity the body keeps its launch velocity, so the frame on which it is read
        // does not matter.
        body.GravityScale = 0f;
        var animal = o.AddComponent<EnemyAnimalJump>();
        animal.jumpSide = [hop];
        animal.sideState = 1;
        // Reaches the first hop but not the second, whose reversed velocity would fail the checks.
        rt.RunFrames(61);
        Assert.Equal(vx, body.Velocity.X, 3);
        Assert.Equal(vy, body.Velocity.Y, 3);
        Assert.Equal(yaw, o.Transform.LocalEulerAngles.Y);
    }

    [Fact]
    public void An_empty_path_fails_at_the_first_hop()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        // No path is assigned. The exception does not reach the test: the runtime logs it as an
        // error, so the log is what gets checked.
        new SceneObject("frog").AddComponent<EnemyAnimalJump>();
        rt.RunFrames(70);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hangs the spider 1.15 under a platform, with body, web and target as siblings below one
    /// root. The component sits on the root and moves the body, so tests read the body's position
    /// to follow the descent.
    /// </summary>
    private static (Spider spider, Transform body, SceneObject web) BuildSpider(donwPlatform down)
    {
        var platform = new SceneObject("platform");
        platform.Transform.Position = new Vector3(0.6f, 6.2f, 0f);
        var root = new SceneObject("spider", platform.Transform);
        root.Transform.LocalPosition = new Vector3(0f, -1.15f, 0f);
        var body = new SceneObject("body", root.Transform);
        var web = new SceneObject("web", root.Transform);
        var target = new SceneObject("target", root.Transform);
        var s = root.AddComponent<Spider>();
        s.spider = body.Transform;
        s.web = web;
        s.posTarget = target.Transform;
        s.down = down;
        s.circle = body.AddComponent<CircleCollider2D>();
        return (s, body.Transform, web);
    }

    [Fact]
    public void A_deep_spider_travels_three_units_down_and_its_thread_stretches()
    {
        using var rt = new Runtime();
        var (_, body, web) = BuildSpider(donwPlatform.three);
        // Lets start-up finish before the top position and thread scale are taken as the
        // reference.
        rt.RunFrames(2);
        float top = body.Position.Y;
        float topScale = web.Transform.LocalScale.Y;
        rt.RunFrames(60 * 3 + 70); // idle 3 s, descend 1 s
        Assert.InRange(body.Position.Y, top - 3f - 0.11f, top - 3f + 0.11f); // the bob moves it by at most 1/depth
        // Three units at 23 / 0.75 scale per unit make 92; the 5 is slack, so the scale must grow
        // by more than 87.
        Assert.True(web.Transform.LocalScale.Y > topScale + 3f * 23 / 0.75f - 5f);
        // Ends about 9.4 s after the start. The climb is over at about 8.5 s and the next descent
        // is due at about 11.5 s, so the body is read during its rest at the top.
        rt.RunFrames(60 * 4 + 70); // idle 3.5 s at the bottom, climb 1 s
        Assert.InRange(body.Position.Y, top - 0.11f, top + 0.11f);
    }

    [Fact]
    public void A_spider_knocked_off_during_its_descent_stops_descending_and_falls()
    {
        using var rt = new Runtime();
        var (spider, body, _) = BuildSpider(donwPlatform.two);
        // 210 frames are 3.5 s: the 3 s pause and half of the one-second descent.
        rt.RunFrames(60 * 3 + 30); // half way down
        float local = body.LocalPosition.Y;
        spider.VisualFallDown();
        Assert.False(spider.circle!.Enabled);
        rt.RunFrames(5);
        // Five frames at 0.12 should drop it 0.6; the bound asks for four steps, 0.48, less
        // rounding slack. The descent alone averages 2 / 60 a frame, about 0.17 in five, and could
        // not pass.
        Assert.True(body.LocalPosition.Y < local - 4 * 0.12f + 0.01f, "it falls by its own speed");
        Assert.NotEqual(0f, body.LocalEulerAngles.Z);
        // 840 frames cover the fall and the 10 s wait, about 770 together, with some to spare.
        rt.RunFrames(60 * 14); // about 160 frames to fall 20 units, then 10 s
        Assert.True(spider.IsDestroyed);
    }

    [Fact]
    public void Only_the_cake_of_the_platform_landed_on_stretches()
    {
        using var rt = new Runtime();
        // Puts the component on a child of the platform, because the message names the platform
        // and the component must find that it is its own parent.
        SuperJump Decoration(string name)
        {
            var platform = new SceneObject(name);
            var deco = new SceneObject("deco", platform.Transform);
            var cake = new SceneObject("cake", deco.Transform);
            var sj = deco.AddComponent<SuperJump>();
            sj.jellyCake = cake;
            return sj;
        }
        var a = Decoration("a");
        var b = Decoration("b");
        // Both decorations are live when this is sent, so b staying at exactly scale one shows
        // that the platform is compared.
        EventsController.Broadcast(EventsType.SuperJumpEffectTransform, a.Transform.Parent!);
        rt.RunFrames(40);
        var sa = a.jellyCake!.Transform.LocalScale;
        Assert.InRange(sa.X, 1.2f, 1.3f); // about halfway from 1 to 1.5
        Assert.Equal(Vector3.One, b.jellyCake!.Transform.LocalScale);
    }
}

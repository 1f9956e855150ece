/*
 * Runs small physics scenes step by step and checks when a dynamic body is caught by a solid
 * collider's top, when it passes through, and which contact events result. Each test opens its own
 * runtime through PhysicsFixture.World, builds platforms and bodies, attaches event recorders, and
 * only then advances with Steps, so the first contact is recorded too. Outcomes are read from the
 * body's velocity, its Ground collider, the height of its box's bottom edge and the ordered event
 * strings. No state is shared between tests; each runtime is disposed when its test ends.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// One step lasts 0.02 s and gravity is −270 units/s², so each falling step adds 5.4 units/s at
/// gravity scale 1. The step counts below are generous: a drop of 2 units takes about 0.12 s, or
/// roughly 6 steps.
/// </summary>
public class LandingTests
{
    [Fact]
    public void A_falling_body_rests_on_the_top_with_exactly_zero_velocity_and_one_enter()
    {
        using var rt = PhysicsFixture.World();
        var platform = PhysicsFixture.Platform("Ground", 0f, 1f);
        var cat = PhysicsFixture.Cat(0.2f, 3f);
        var catLog = cat.Log();
        var groundLog = platform.Log();

        rt.Steps(40);
        // Checking after each of the 30 steps, rather than once at the end, catches a body that
        // jitters, or that briefly picks up gravity's speed before being caught again.
        for (int i = 0; i < 30; i++)
        {
            rt.Steps(1);
            Assert.Equal(Vector2.Zero, cat.Velocity);
            Assert.Equal(1f, cat.Bottom(), 4);
        }

        Assert.Equal(0.2f, cat.Transform.Position.X, 5);
        Assert.Equal(["CollisionEnter Ground"], catLog.Events);
        Assert.Equal(["CollisionEnter Cat"], groundLog.Events);
        Assert.Same(platform, cat.Ground);
    }

    [Fact]
    public void A_body_rising_through_a_surface_is_not_stopped_and_lands_on_it_when_it_comes_down()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 2f);
        var cat = PhysicsFixture.Cat(0f, 1f, velocity: new Vector2(0f, 30f)); // rises about 1.67
        var log = cat.Log();

        float highest = float.MinValue;
        bool passedWhileRising = false;
        for (int i = 0; i < 12; i++)
        {
            rt.Steps(1);
            highest = MathF.Max(highest, cat.Bottom());
            // The empty event list matters here: it proves the bottom got above the top at 2 while
            // still moving up and without any contact, so a landing on the way up cannot satisfy
            // the flag.
            if (cat.Velocity.Y > 0f && cat.Bottom() > 2f && log.Events.Count == 0) passedWhileRising = true;
        }
        Assert.True(passedWhileRising);
        Assert.True(highest > 2.3f, "rose " + highest);

        // The list still has to hold one single enter after this, so neither the crossing on the
        // way up nor the long rest may add an event.
        rt.Steps(40);
        Assert.Equal(["CollisionEnter Ledge"], log.Events);
        Assert.Equal(2f, cat.Bottom(), 4);
        Assert.Equal(Vector2.Zero, cat.Velocity);
    }

    [Fact]
    public void A_body_that_rises_into_a_platform_and_falls_back_out_below_passes_through()
    {
        using var rt = PhysicsFixture.World();
        // Apex inside the platform's thickness: the body never was above the top, so it falls through.
        PhysicsFixture.Platform("Thick", 0f, 2f, height: 0.6f);
        // The platform spans 1.4 to 2.0 and the bottom edge peaks near 1.94, inside it but short
        // of the top.
        var cat = PhysicsFixture.Cat(0f, 1.2f, velocity: new Vector2(0f, 20f)); // apex ≈ 1.2 + 0.74
        var log = cat.Log();

        rt.Steps(30);
        Assert.Empty(log.Events);
        Assert.True(cat.Bottom() < 0f);
    }

    [Theory]
    [InlineData(0f, 0f)]        // weightless, top edge exactly level with the surface's top
    [InlineData(-0.1f, 0f)]     // weightless, below the top: through the side
    [InlineData(-0.05f, 1f)]    // falling, entering the side just below the top
    public void A_body_moving_sideways_passes_through_a_surface(float bottomBelowTop, float gravityScale)
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Wall", 0f, 1f, width: 1f, height: 0.25f);
        // The offset is added to the top at 1, so a negative value starts the bottom edge below
        // it: −0.1 gives 0.9. At 40 units/s the body moves 0.8 per step, and six steps take it
        // from x −2 to about 2.8, past the wall's far edge at 0.5.
        var body = PhysicsFixture.BoxBody("Runner", -2f, 1f + bottomBelowTop, new Vector2(0.5f, 0.6f),
            velocity: new Vector2(40f, 0f), gravityScale: gravityScale);
        var log = body.Log();

        rt.Steps(6);

        Assert.Empty(log.Events);
        Assert.True(body.Transform.Position.X > 1f);
        // Compared without tolerance: passing through must not change the sideways speed at all.
        Assert.Equal(40f, body.Velocity.X);
    }

    /// <summary>
    /// These strings must match the switch in the test below. "destroy collider" has no case of its
    /// own and runs as the default, as would any misspelt or new entry.
    /// </summary>
    public static TheoryData<string> SurfaceRemovals => new() { "disable collider", "destroy object", "deactivate object", "destroy collider" };

    [Theory]
    [MemberData(nameof(SurfaceRemovals))]
    public void A_resting_body_falls_again_when_its_surface_goes_away_and_gets_one_exit(string how)
    {
        using var rt = PhysicsFixture.World();
        var platform = PhysicsFixture.Platform("Ledge", 0f, 2f);
        PhysicsFixture.Platform("Floor", 0f, -3f);
        var cat = PhysicsFixture.Cat(0f, 2.5f);
        var log = cat.Log();
        rt.Steps(20);
        Assert.Equal(2f, cat.Bottom(), 4);

        switch (how)
        {
            case "disable collider": platform.Enabled = false; break;
            case "destroy object": World.DestroyImmediate(platform.SceneObject); break;
            case "deactivate object": platform.SceneObject.SetActive(false); break;
            // Destroy gets one frame more than the other removals before the common step that
            // follows. The event check still demands a single exit after both.
            default: World.Destroy(platform); rt.Steps(1); break;
        }
        rt.Steps(1);
        Assert.True(cat.Velocity.Y < 0f);
        Assert.Equal(["CollisionEnter Ledge", "CollisionExit Ledge"], log.Events);

        rt.Steps(40);
        Assert.Equal(-3f, cat.Bottom(), 4);
        Assert.Equal(["CollisionEnter Ledge", "CollisionExit Ledge", "CollisionEnter Floor"], log.Events);
    }

    [Fact]
    public void Jumping_off_a_surface_ends_the_contact()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 0f);
        var cat = PhysicsFixture.Cat(0f, 0f);
        var log = cat.Log();
        rt.Steps(3);
        Assert.Equal(["CollisionEnter Ledge"], log.Events);

        cat.Velocity = new Vector2(0f, 20f);
        rt.Steps(1);
        Assert.Equal(["CollisionEnter Ledge", "CollisionExit Ledge"], log.Events);
        Assert.Null(cat.Ground);
        rt.Steps(40);
        // Enter, exit, and a second enter when the jump comes back down: 20 units/s returns to the
        // ledge in about 0.15 s, well within the 40 steps.
        Assert.Equal(3, log.Events.Count);
        Assert.Equal(Vector2.Zero, cat.Velocity);
    }

    [Theory]
    [InlineData(-50f, 0.05f)]    // one unit per step onto a platform a twentieth as thick
    [InlineData(-200f, 0.02f)]   // four units per step
    public void A_fast_body_does_not_tunnel_through_a_thin_platform(float vy, float thickness)
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Thin", 0f, 0f, height: thickness);
        // Gravity keeps adding speed over the 30.37 units of fall, so the body arrives faster than
        // it starts: from −50 it reaches about 137 units/s, some 2.7 units per step against a
        // thickness of 0.05.
        var cat = PhysicsFixture.Cat(0f, 30.37f, velocity: new Vector2(0f, vy));
        var log = cat.Log();

        rt.Steps(60);

        Assert.Equal(0f, cat.Bottom(), 4);
        Assert.Equal(Vector2.Zero, cat.Velocity);
        Assert.Equal(1, log.Count("CollisionEnter"));
    }

    [Fact]
    public void The_highest_surface_under_the_path_catches_the_body()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Low", 0f, 0f);
        PhysicsFixture.Platform("High", 0f, 0.5f);
        var cat = PhysicsFixture.Cat(0f, 1.4f, velocity: new Vector2(0f, -60f)); // 1.2 units per step: both tops lie in one step's path
        var log = cat.Log();

        rt.Steps(3);

        Assert.Equal(0.5f, cat.Bottom(), 4);
        // A single enter, for High alone: any event from Low would mean that the body had got past
        // the upper top.
        Assert.Equal(["CollisionEnter High"], log.Events);
    }

    [Fact]
    public void A_body_sliding_off_the_edge_falls()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 0f, width: 1f);
        var cat = PhysicsFixture.Cat(0f, 0f);
        rt.Steps(2);
        cat.Velocity = new Vector2(0f, 0f);
        // Move the body to just beyond the edge (as the game's lane centring would move it).
        cat.Transform.Position = new Vector3(0.76f, cat.Transform.Position.Y, 0f);
        rt.Steps(5);
        Assert.True(cat.Bottom() < -0.1f);
        Assert.Null(cat.Ground);
    }

    [Fact]
    public void Dynamic_bodies_do_not_collide_with_each_other()
    {
        using var rt = PhysicsFixture.World();
        // Weightless, so it hovers with its top at 1 directly in the upper body's path; its bottom
        // must still be at 0 afterwards, which shows that it was not pushed either.
        var lower = PhysicsFixture.BoxBody("Lower", 0f, 0f, Vector2.One, gravityScale: 0f);
        var upper = PhysicsFixture.BoxBody("Upper", 0f, 2f, Vector2.One);
        var log = upper.Log();
        rt.Steps(20);
        Assert.True(upper.Bottom() < -1f);
        Assert.Equal(0f, lower.Bottom(), 5);
        Assert.Empty(log.Events);
    }

    [Theory]
    [InlineData(BodyType.Static)]
    [InlineData(BodyType.Kinematic)]
    public void Solid_colliders_of_static_and_kinematic_bodies_are_landing_surfaces(BodyType type)
    {
        using var rt = PhysicsFixture.World();
        // Bottom at −0.25 and height 0.25 put the top at 0. The same collider must act as a
        // surface whichever of the two body types carries it.
        var surface = PhysicsFixture.BoxBody("Carrier", 0f, -0.25f, new Vector2(1f, 0.25f), type);
        var cat = PhysicsFixture.Cat(0f, 1f);
        rt.Steps(30);
        Assert.Equal(0f, cat.Bottom(), 4);
        Assert.Equal(Vector2.Zero, cat.Velocity);
        Assert.Same(surface.GetComponent<BoxCollider2D>(), cat.Ground);
    }

    [Fact]
    public void A_body_falling_onto_a_rising_kinematic_platform_lands_on_its_moving_top()
    {
        using var rt = PhysicsFixture.World();
        var lift = PhysicsFixture.BoxBody("Lift", 0f, -1f, new Vector2(1f, 0.1f), BodyType.Kinematic, velocity: new Vector2(0f, 30f));
        var cat = PhysicsFixture.Cat(0f, 1f, velocity: new Vector2(0f, -20f));
        rt.Steps(3);
        Assert.Same(lift.GetComponent<BoxCollider2D>(), cat.Ground);
        // The lift keeps moving 0.6 units per step, so the expected height is read from its bounds
        // after the last step instead of being a fixed number. A cat left at the height of first
        // touch would fail.
        var (c, h) = lift.GetComponent<BoxCollider2D>()!.WorldBounds;
        Assert.Equal(c.Y + h.Y, cat.Bottom(), 3);
    }

    [Fact]
    public void A_collider_on_a_child_object_lands_its_body_and_moves_with_it()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ground", 0f, 0f);
        var root = SceneObject.Create("Cat", new Vector3(0f, 2f, 0f));
        var body = root.AddComponent<Rigidbody2D>();
        // Feet has no body of its own, so its collider belongs to the one on the root. Its centre
        // sits 0.3 below the root, an offset that must survive the landing.
        var feet = SceneObject.Create("Feet", new Vector3(0f, 1.7f, 0f), root.Transform);
        var box = feet.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.4f, 0.2f);
        var rootLog = root.Log();
        var feetLog = feet.Log();

        rt.Steps(30);

        Assert.Same(body, box.AttachedBody);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0.4f, root.Transform.Position.Y, 4);          // feet bottom on 0: feet centre 0.1, root 0.3 above it
        Assert.Equal(["CollisionEnter Ground"], rootLog.Events);
        // One landing is reported on both objects: the one holding the body and the one holding
        // the collider.
        Assert.Equal(["CollisionEnter Ground"], feetLog.Events);
    }

    [Fact]
    public void Circles_land_on_boxes_and_boxes_on_circles()
    {
        using var rt = PhysicsFixture.World();
        var ball = SceneObject.Create("Ball", new Vector3(0f, 3f, 0f));
        var ballBody = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        PhysicsFixture.Platform("Ground", 0f, 1f);

        // The dome has a collider but no body and still serves as a surface. The crate is centred
        // over it at x 5, so it rests on the highest point, 0 + 1.
        var dome = SceneObject.Create("Dome", new Vector3(5f, 0f, 0f));
        dome.AddComponent<CircleCollider2D>().Radius = 1f;
        var crate = PhysicsFixture.BoxBody("Crate", 5f, 3f, new Vector2(0.4f, 0.4f));

        rt.Steps(40);

        Assert.Equal(1.25f, ball.Transform.Position.Y, 4);
        Assert.Equal(Vector2.Zero, ballBody.Velocity);
        Assert.Equal(1f, crate.Bottom(), 4);
        Assert.Equal(Vector2.Zero, crate.Velocity);
    }

    [Fact]
    public void Identical_scenes_give_identical_trajectories()
    {
        static List<Vector3> Run()
        {
            using var rt = PhysicsFixture.World();
            // Builds two rows of four: i % 4 picks the lane and i / 4, an integer division, the
            // row. For example, i = 5 gives x −0.6 and top 1.5.
            for (int i = 0; i < 8; i++) PhysicsFixture.Platform("P" + i, -1.8f + 1.2f * (i % 4), 1.5f * (i / 4));
            var cat = PhysicsFixture.Cat(-0.6f, 0.5f, velocity: new Vector2(7f, 32f));
            var trace = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                rt.Steps(1);
                trace.Add(cat.Transform.Position);
            }
            return trace;
        }
        // The positions are compared exactly, with no tolerance, so even a last-digit difference
        // in one of the 40 steps fails. Each run disposes its runtime before the next begins, so
        // state leaking from the first into the second would also show here.
        Assert.Equal(Run(), Run());
    }
}

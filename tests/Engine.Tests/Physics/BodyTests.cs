/*
 * Checks how each kind of rigid body moves, turns and takes part in contacts as the physics world
 * is stepped. Each test builds a fresh world through `PhysicsFixture`, runs a fixed number of
 * steps and compares the transform with a value worked out by hand. A step lasts 0.02 seconds, so
 * 50 steps make one second. `BoxBody` takes the height of the box's bottom edge, so a box one unit
 * high placed at 0 has its centre at 0.5.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_body_follows_the_exact_arc_of_world_gravity_times_its_scale()
    {
        using var rt = PhysicsFixture.World();
        rt.Physics.Gravity = new Vector2(0f, -100f);
        var body = PhysicsFixture.BoxBody("Stone", 0f, 0f, Vector2.One, velocity: new Vector2(3f, 10f), gravityScale: 0.5f);
        float y0 = body.Transform.Position.Y;

        rt.Steps(25); // half a second

        Assert.Equal(1.5f, body.Transform.Position.X, 4);
        // The acceleration is -100 * 0.5 = -50, so after half a second the height changes by 5 -
        // 6.25 = -1.25. Adding the velocity step by step, after updating it, would give -1.5, so
        // the test tells the exact arc from that simpler scheme.
        Assert.Equal(y0 + 10f * 0.5f - 0.5f * 50f * 0.25f, body.Transform.Position.Y, 3);
        Assert.Equal(10f - 50f * 0.5f, body.Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_only_and_lands_on_nothing()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 0f);
        var body = PhysicsFixture.BoxBody("Lift", 0f, 1f, Vector2.One, BodyType.Kinematic, velocity: new Vector2(1f, -5f));
        var log = body.Log();

        rt.Steps(50);

        Assert.Equal(new Vector2(1f, -5f), body.Velocity);
        Assert.Equal(1f, body.Transform.Position.X, 3);
        // The centre starts at 1 + 0.5 = 1.5 and falls 5 units in one second, straight through the
        // ledge, ending at -3.5.
        Assert.Equal(1.5f - 5f, body.Transform.Position.Y, 3);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_static_body_never_moves()
    {
        using var rt = PhysicsFixture.World();
        // Both the velocity and the spin are set, to show that a static body ignores them and
        // keeps its centre at 0.5.
        var body = PhysicsFixture.BoxBody("Rock", 0f, 0f, Vector2.One, BodyType.Static, velocity: new Vector2(5f, 5f));
        body.AngularVelocity = 90f;
        rt.Steps(10);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), body.Transform.Position);
        Assert.Equal(0f, body.Transform.EulerAngles.Z);
    }

    [Fact]
    public void A_body_that_is_not_simulated_neither_moves_nor_touches_and_resumes_when_switched_on()
    {
        using var rt = PhysicsFixture.World();
        var zone = SceneObject.Create("Zone", Vector3.Zero);
        var zoneBox = zone.AddComponent<BoxCollider2D>();
        zoneBox.IsTrigger = true;
        zoneBox.Size = new Vector2(4f, 4f);
        // A fragment: solid, but off. A dynamic body falling onto it must pass through.
        var fragment = PhysicsFixture.BoxBody("Fragment", 0f, -0.5f, new Vector2(1f, 0.2f), BodyType.Kinematic);
        fragment.Simulated = false;
        fragment.Velocity = new Vector2(0f, 3f);
        var faller = PhysicsFixture.Cat(0f, 1f);
        var zoneLog = zone.Log();
        var fragmentLog = fragment.Log();
        var fallerLog = faller.Log();
        var start = fragment.Transform.Position;

        // In these 0.4 seconds the fragment's velocity of 3 would carry it 1.2 units if it were
        // simulated.
        rt.Steps(20);

        Assert.Equal(start, fragment.Transform.Position);
        Assert.Empty(fragmentLog.Events);
        Assert.DoesNotContain("TriggerEnter Fragment", zoneLog.Events);
        Assert.Equal(0, fallerLog.Count("CollisionEnter"));
        Assert.True(faller.Bottom() < -1f);

        fragment.Simulated = true;
        rt.Steps(5);
        // Five steps are 0.1 seconds, so a velocity of 3 moves it 0.3 units. The velocity set
        // while it was off is kept, and the time spent switched off is not caught up.
        Assert.Equal(start.Y + 0.3f, fragment.Transform.Position.Y, 4);
        Assert.Contains("TriggerEnter Fragment", zoneLog.Events);
    }

    [Theory]
    [InlineData("not simulated")]
    [InlineData("kinematic")]
    public void Switching_a_resting_body_off_or_to_kinematic_ends_its_contact(string how)
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 0f);
        var cat = PhysicsFixture.Cat(0f, 0.5f);
        var log = cat.Log();
        // Gives the cat time to fall half a unit and settle, so that there is a contact to end.
        rt.Steps(20);

        if (how == "kinematic") cat.BodyType = BodyType.Kinematic;
        else cat.Simulated = false;
        rt.Steps(3);

        Assert.Equal(["CollisionEnter Ledge", "CollisionExit Ledge"], log.Events);
        // The cat stays at the ledge's height in both cases: one that is not simulated is not
        // moved, and a kinematic one keeps the zero velocity of its rest and ignores gravity.
        Assert.Equal(0f, cat.Bottom(), 4);
    }

    /// <summary>
    /// Torque divided by inertia is added to the angular velocity directly as degrees per second: 2
    /// / 0.05 = 40 and -3 / 0.5 = -6.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2f, 40f)]     // torque 2 on inertia 0.05: 40 °/s
    [InlineData(0.5f, -3f, -6f)]
    public void Torque_adds_angular_velocity_which_turns_the_object_about_z(float inertia, float torque, float expectedSpeed)
    {
        using var rt = PhysicsFixture.World();
        var half = PhysicsFixture.BoxBody("Half", 0f, 0f, Vector2.One, gravityScale: 0f);
        half.Inertia = inertia;

        half.AddTorque(torque);
        Assert.Equal(expectedSpeed, half.AngularVelocity, 4);
        rt.Steps(50);

        // After one second the angle equals the speed, which also shows that the spin does not
        // slow down. The -6 case expects a negative angle, not 354.
        Assert.Equal(expectedSpeed, half.Transform.EulerAngles.Z, 2); // one second
        Assert.Equal(0f, half.Transform.EulerAngles.X);
    }

    [Fact]
    public void A_kinematic_body_turns_at_its_angular_velocity()
    {
        using var rt = PhysicsFixture.World();
        var wheel = PhysicsFixture.BoxBody("Wheel", 0f, 0f, Vector2.One, BodyType.Kinematic);
        wheel.AngularVelocity = -90f;
        rt.Steps(25);
        Assert.Equal(-45f, wheel.Transform.EulerAngles.Z, 2);
    }

    [Fact]
    public void A_body_on_a_child_object_moves_that_child_in_world_space()
    {
        using var rt = PhysicsFixture.World();
        var parent = SceneObject.Create("Platform", new Vector3(10f, 5f, 0f));
        // The scale of 2 tells world movement from local movement. The velocity (-1, 2) must lead
        // to (9, 7) after one second; applied in the parent's space, it would lead to (8, 9).
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var piece = SceneObject.Create("Piece", new Vector3(10f, 5f, 0f), parent.Transform);
        var body = piece.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType.Kinematic;
        body.Velocity = new Vector2(-1f, 2f);
        piece.AddComponent<BoxCollider2D>();

        rt.Steps(50);

        Assert.Equal(9f, piece.Transform.Position.X, 3);
        Assert.Equal(7f, piece.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(10f, 5f, 0f), parent.Transform.Position);
    }
}

/*
 * Checks the order and timing of contact callbacks, and what happens when a callback throws, adds
 * a collider or disables one. `Trigger` and `Hoverer` place overlapping shapes that stay put, so
 * the events depend on the stepping alone. A `ContactLog`, attached with `Log()`, collects event
 * names in `Events`, and its `OnEvent` hook lets a test act from inside a callback. Most tests
 * compare the whole list, so an extra, missing or reordered event fails them.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>What callbacks may do to the scene, and which pairs count.</summary>
public class CallbackTests
{
    private static BoxCollider2D Trigger(string name, float x, float y, float size = 1f)
    {
        var o = SceneObject.Create(name, new Vector3(x, y, 0f));
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size, size);
        box.IsTrigger = true;
        return box;
    }

    private static Rigidbody2D Hoverer(string name, float x, float y)
    {
        // `BoxBody` takes the bottom edge, so half of the 0.5 height is subtracted to put the
        // centre at `y`. Without gravity the body stays there.
        var body = PhysicsFixture.BoxBody(name, x, y - 0.25f, new Vector2(0.5f, 0.5f), gravityScale: 0f);
        return body;
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var rt = PhysicsFixture.World();
        using var logs = new LogCapture();
        Trigger("A", 0f, 0f);
        Trigger("B", 0.1f, 0f);
        var cat = Hoverer("Cat", 0f, 0f);
        var log = cat.Log();
        // The log notes the event before it calls this hook, so "TriggerEnter A" is listed
        // although the hook throws for it. B's event must still follow, with just one error
        // logged.
        log.OnEvent = (kind, other) => { if (other.Name == "A") throw new InvalidOperationException("boom"); };

        rt.Steps(1);

        Assert.Equal(["TriggerEnter A", "TriggerEnter B"], log.Events);
        Assert.Equal(1, logs.Errors);
        Assert.True(logs.Contains("TriggerEnter of ContactLog on 'Cat' failed"));
        Assert.True(logs.Contains("boom"));
    }

    [Fact]
    public void A_collider_added_by_a_callback_takes_part_from_the_next_step()
    {
        using var rt = PhysicsFixture.World();
        Trigger("Loader", 0f, 0f);
        var cat = Hoverer("Cat", 0f, 0f);
        var log = cat.Log();
        log.OnEvent = (kind, other) =>
        {
            // The check on the name keeps the enter event of "Spawned" from creating yet another
            // trigger.
            if (kind == "TriggerEnter" && other.Name == "Loader") Trigger("Spawned", 0f, 0f);
        };

        rt.Steps(1);
        Assert.Equal(["TriggerEnter Loader"], log.Events);
        rt.Steps(1);
        // The new trigger was missing from the step that created it. In the next one it enters,
        // after the stay event of the older contact.
        Assert.Equal(["TriggerEnter Loader", "TriggerStay Loader", "TriggerEnter Spawned"], log.Events);
    }

    [Fact]
    public void A_landing_callback_that_disables_the_surface_drops_the_body_at_the_next_step()
    {
        using var rt = PhysicsFixture.World();
        var trapdoor = PhysicsFixture.Platform("Trapdoor", 0f, 0f);
        var cat = PhysicsFixture.Cat(0f, 0.5f);
        var log = cat.Log();
        // Disables the surface while the step that found the landing is still reporting it. The
        // contact then ends with a single exit, and the cat falls on through.
        log.OnEvent = (kind, other) => { if (kind == "CollisionEnter") other.Enabled = false; };

        rt.Steps(10);
        Assert.Equal(["CollisionEnter Trapdoor", "CollisionExit Trapdoor"], log.Events);
        Assert.False(trapdoor.Enabled);
        Assert.True(cat.Bottom() < -0.5f);
    }

    [Fact]
    public void A_trigger_on_a_static_body_reports_colliders_without_a_body()
    {
        using var rt = PhysicsFixture.World();
        var sign = PhysicsFixture.BoxBody("Sign", 0f, 0f, Vector2.One, BodyType.Static, trigger: true);
        var post = SceneObject.Create("Post", new Vector3(0.3f, 0.5f, 0f));
        post.AddComponent<BoxCollider2D>();
        var signLog = sign.Log();
        var postLog = post.Log();

        rt.Steps(2);

        Assert.Equal(["TriggerEnter Post", "TriggerStay Post"], signLog.Events);
        // The post has a collider but no body, and still gets its own side of each event.
        Assert.Equal(["TriggerEnter Sign", "TriggerStay Sign"], postLog.Events);
    }

    [Fact]
    public void A_disabled_body_takes_its_colliders_out_like_a_body_that_is_not_simulated()
    {
        using var rt = PhysicsFixture.World();
        Trigger("Zone", 0f, 0f, 3f);
        PhysicsFixture.Platform("Floor", 0f, -1f);
        var cat = Hoverer("Cat", 0f, 0f);
        var log = cat.Log();
        rt.Steps(2);

        cat.Enabled = false;
        // Set after the body is disabled: two steps at -10 would move an active body by 0.4 units,
        // so an unchanged height shows that it is left out of the movement as well.
        cat.Velocity = new Vector2(0f, -10f);
        rt.Steps(2);

        // The two steps before the switch give the enter and the stay. Disabling the body ends the
        // contact with one exit, and nothing follows in the second step.
        Assert.Equal(["TriggerEnter Zone", "TriggerStay Zone", "TriggerExit Zone"], log.Events);
        Assert.Equal(0f, cat.Transform.Position.Y, 5);
    }

    [Fact]
    public void Callbacks_run_in_registration_order_whatever_the_positions()
    {
        // Builds a separate world for each call, so the two runs share no state and differ only in
        // the sign of the positions.
        static List<string> Run(bool mirrored)
        {
            using var rt = PhysicsFixture.World();
            float s = mirrored ? -1f : 1f;
            // The offsets keep all five triggers touching the cat: T4 is centred at 0.4 with a
            // half size of 0.2, so it reaches in to 0.2, while the cat reaches out to 0.25.
            // Mirroring reverses their order in space but not the order in which they are created.
            for (int i = 0; i < 5; i++) Trigger("T" + i, s * 0.1f * i, s * 0.05f * i, 0.4f);
            var cat = Hoverer("Cat", 0f, 0f);
            var log = cat.Log();
            rt.Steps(1);
            return log.Events;
        }
        var expected = new List<string> { "TriggerEnter T0", "TriggerEnter T1", "TriggerEnter T2", "TriggerEnter T3", "TriggerEnter T4" };
        Assert.Equal(expected, Run(false));
        Assert.Equal(expected, Run(true));
    }
}

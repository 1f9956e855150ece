/*
 * Exercises trigger reporting through whole physics steps: which collider pairs report, to which
 * objects, in which step and in what order. A test makes the world first, because
 * SceneObject.Create takes no world argument, then places colliders, attaches logs and steps. The
 * logs must be attached before the stepping, since they hold what arrives during it. Expected
 * events follow from the geometry: a step lasts 0.02 s, so a speed of 10 moves a body 0.2 units.
 * Events is compared where the exact sequence matters, Folded where the number of stays does not.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Makes a trigger without a Rigidbody2D, so it never moves by itself and reports only against
    /// a collider that has a body. The box is centred on (x, y), whereas PhysicsFixture.BoxBody
    /// takes the height of the bottom edge: its y of −0.25 with a height of 0.5 puts the centre at
    /// 0.
    /// </summary>
    private static BoxCollider2D StaticTrigger(string name, float x, float y, Vector2 size)
    {
        var o = SceneObject.Create(name, new Vector3(x, y, 0f));
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    [Fact]
    public void A_body_crossing_a_trigger_gets_enter_stays_and_exit_once_each_in_order_on_both_sides()
    {
        using var rt = PhysicsFixture.World();
        var coin = StaticTrigger("Coin", 0f, 0f, new Vector2(0.5f, 0.5f));
        // Weightless, 0.2 units per step from x −1.35: overlaps for x in (−0.5, 0.5), so the steps
        // ending at −0.35 (enter: it came in during that step), −0.15 … 0.45 (stays) and 0.65 (exit).
        var cat = PhysicsFixture.BoxBody("Cat", -1.35f, -0.25f, new Vector2(0.5f, 0.5f), velocity: new Vector2(10f, 0f), gravityScale: 0f);
        // Each log is paired with the name of the other object, because a callback names what was
        // met and not its receiver.
        var logs = new[] { (cat.Log(), "Coin"), (coin.Log(), "Cat") };

        // The exit falls in step 10; the ten steps after it would reveal a repeated enter or a
        // late stay.
        rt.Steps(20);

        foreach (var (log, other) in logs)
        {
            // Folded joins the run of equal stays into one entry, which checks the order; the
            // counts below check how many there were.
            Assert.Equal(["TriggerEnter " + other, "TriggerStay " + other, "TriggerExit " + other], log.Folded());
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            Assert.Equal(4, log.Count("TriggerStay"));
        }
    }

    [Fact]
    public void The_enter_comes_in_the_step_the_overlap_begins_and_stays_follow_every_step()
    {
        using var rt = PhysicsFixture.World();
        StaticTrigger("Zone", 0f, 0f, new Vector2(1f, 1f));
        var body = PhysicsFixture.BoxBody("Body", -1.9f, -0.25f, new Vector2(0.5f, 0.5f), velocity: new Vector2(10f, 0f), gravityScale: 0f);
        var log = body.Log();

        rt.Steps(5);   // x −1.8 → −0.9: right edge −0.65, zone left edge −0.5: apart
        Assert.Empty(log.Events);
        rt.Steps(1);   // right edge −0.45: inside
        Assert.Equal(["TriggerEnter Zone"], log.Events);
        // Two steps give two stays and no second enter: the step that enters sends no stay of its
        // own.
        rt.Steps(2);
        Assert.Equal(["TriggerEnter Zone", "TriggerStay Zone", "TriggerStay Zone"], log.Events);
    }

    [Fact]
    public void A_kinematic_trigger_moving_over_a_static_trigger_reports_enter_stay_exit()
    {
        using var rt = PhysicsFixture.World();
        var spot = StaticTrigger("Spot", 0f, 0f, new Vector2(0.4f, 0.4f));
        // The bottom edge at 2 and a height of 0.4 put the centre at 2.2. The boxes overlap while
        // the centre is within 0.4 of zero, which at 0.1 per step lasts several steps, so stays
        // are certain.
        var sweeper = PhysicsFixture.BoxBody("Sweeper", 0f, 2f, new Vector2(0.4f, 0.4f), BodyType.Kinematic, trigger: true,
            velocity: new Vector2(0f, -5f));
        var sweeperLog = sweeper.Log();
        var spotLog = spot.Log();

        rt.Steps(50); // 0.1 per step from 2.2 down to −2.8

        Assert.Equal(["TriggerEnter Spot", "TriggerStay Spot", "TriggerExit Spot"], sweeperLog.Folded());
        Assert.Equal(["TriggerEnter Sweeper", "TriggerStay Sweeper", "TriggerExit Sweeper"], spotLog.Folded());
        // 2.2 − 50 · 0.1 = −2.8: a kinematic body keeps its velocity, and meeting a trigger does
        // not hold it up.
        Assert.Equal(-2.8f, sweeper.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_fast_body_cannot_skip_a_thin_trigger()
    {
        using var rt = PhysicsFixture.World();
        var line = StaticTrigger("Line", 0f, 0f, new Vector2(4f, 0.02f));
        // The centre starts at 3.6 and ends the steps at 0.6, −2.4, −5.4 and −8.4. Overlap needs a
        // centre within 0.11 of zero (0.1 + 0.01), so only a test along the path in the second
        // step can find the line.
        var cat = PhysicsFixture.BoxBody("Cat", 0f, 3.5f, new Vector2(0.2f, 0.2f), velocity: new Vector2(0f, -150f), gravityScale: 0f);
        var catLog = cat.Log();
        var lineLog = line.Log();

        rt.Steps(4); // three units per step: never overlapping at the end of a step

        // Events, not Folded, because the absence of a stay is part of the result: the body was
        // never inside at the end of a step.
        Assert.Equal(["TriggerEnter Line", "TriggerExit Line"], catLog.Events);
        Assert.Equal(["TriggerEnter Cat", "TriggerExit Cat"], lineLog.Events);
    }

    [Fact]
    public void A_fast_circle_passing_beside_a_box_corner_does_not_trigger()
    {
        using var rt = PhysicsFixture.World();
        var boxLog = StaticTrigger("Box", 0f, 0f, new Vector2(1f, 1f)).Log();
        var ball = SceneObject.Create("Ball", new Vector3(-3f, 4.495f, 0f));
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        // The second step runs from (0, 1.495) to (3, −1.505), so the bounds of the path cover the
        // corner. Growing the box by the radius with square corners would also hit, as its corner
        // (0.8, 0.8) has the sum 1.6, above 1.495. Only a rounded corner gives the right answer:
        // 0.35 is more than the radius 0.3.
        body.Velocity = new Vector2(150f, -150f); // three units a step along x + y = 1.495, 0.35 from the corner (0.5, 0.5)
        ball.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var ballLog = ball.Log();

        rt.Steps(3);

        Assert.Empty(ballLog.Events);
        Assert.Empty(boxLog.Events);
        Assert.True(ball.Transform.Position.X > 3f); // it did pass by
    }

    /// <summary>
    /// Three ways for a collider to go away inside a callback; the text selects the case in the
    /// switch and also the expected coin log.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy now", "destroy at end of frame", "disable collider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_trigger_callback_that_removes_the_other_object_is_safe_and_ends_the_pair(string how)
    {
        using var rt = PhysicsFixture.World();
        var coins = new List<BoxCollider2D>();
        for (int i = 0; i < 3; i++) coins.Add(StaticTrigger("Coin" + i, 0f, 0.5f * i, new Vector2(0.3f, 0.3f)));
        // The box spans −0.2 to 1.4 in height and the coins reach from −0.15 to 1.15, so three
        // enters are due in the first step and each removal happens while others may still be
        // waiting.
        var cat = PhysicsFixture.BoxBody("Cat", 0f, -0.2f, new Vector2(0.5f, 1.6f), gravityScale: 0f); // overlaps all three at once
        var catLog = cat.Log();
        catLog.OnEvent = (kind, other) =>
        {
            // Reacts to enters only, as the exits that follow name coins that have already been
            // removed.
            if (kind != "TriggerEnter") return;
            switch (how)
            {
                case "destroy now": World.DestroyImmediate(other.SceneObject); break;
                case "destroy at end of frame": World.Destroy(other.SceneObject); break;
                default: other.Enabled = false; break;
            }
        };
        var coinLogs = coins.ConvertAll(c => c.Log());

        rt.Steps(4);

        // Every coin was entered once, in registration order, and its exit followed a step later.
        Assert.Equal(
            ["TriggerEnter Coin0", "TriggerEnter Coin1", "TriggerEnter Coin2", "TriggerExit Coin0", "TriggerExit Coin1", "TriggerExit Coin2"],
            catLog.Events);
        // Each coin hears its own enter even if the cat's callback destroys it. Only a disabled
        // coin still exists to receive the exit; a destroyed one gets nothing more, though the cat
        // is told of both.
        foreach (var log in coinLogs)
            Assert.Equal(how == "disable collider" ? ["TriggerEnter Cat", "TriggerExit Cat"] : ["TriggerEnter Cat"], log.Events);
    }

    [Fact]
    public void A_trigger_disabled_between_steps_sends_exits_and_re_enabling_enters_again()
    {
        using var rt = PhysicsFixture.World();
        var zone = StaticTrigger("Zone", 0f, 0f, new Vector2(2f, 2f));
        var cat = PhysicsFixture.BoxBody("Cat", 0f, -0.2f, new Vector2(0.4f, 0.4f), gravityScale: 0f);
        var log = cat.Log();

        rt.Steps(2);
        // The cat stays in place throughout, so the exit and the second enter can come only from
        // the change of Enabled. They are sent by the next step; the second step while disabled
        // adds nothing.
        zone.Enabled = false;
        rt.Steps(2);
        zone.Enabled = true;
        rt.Steps(1);

        Assert.Equal(["TriggerEnter Zone", "TriggerStay Zone", "TriggerExit Zone", "TriggerEnter Zone"], log.Events);
    }

    [Fact]
    public void Callbacks_reach_the_collider_object_and_its_body_object_and_both_sides()
    {
        using var rt = PhysicsFixture.World();
        var cat = SceneObject.Create("Cat", Vector3.Zero);
        var body = cat.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        // The collider sits on a child and the body on its parent, so the object with the shape
        // and the object that moves are different receivers.
        var sensor = SceneObject.Create("Sensor", Vector3.Zero, cat.Transform);
        var trigger = sensor.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.4f;
        // The centres are 0.5 apart and the radii add up to 0.6, so the circles overlap from the
        // first step. The coin is neither a trigger nor a body; the sensor supplies both.
        var coinObject = SceneObject.Create("Coin", new Vector3(0.5f, 0f, 0f));
        coinObject.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var catLog = cat.Log();
        var sensorLog = sensor.Log();
        var coinLog = coinObject.Log();

        rt.Steps(1);

        Assert.Equal(["TriggerEnter Coin"], catLog.Events);
        Assert.Equal(["TriggerEnter Coin"], sensorLog.Events);
        // The coin is told of the collider's object, Sensor, and not of the body's object, Cat,
        // and is told once.
        Assert.Equal(["TriggerEnter Sensor"], coinLog.Events);
    }

    [Fact]
    public void Pairs_without_a_body_or_within_one_body_report_nothing()
    {
        using var rt = PhysicsFixture.World();
        // A and B overlap by 0.8 but neither has a body. The cat and its child sensor share a
        // centre but belong to one body. Five units separate the two groups, so they cannot meet
        // each other.
        var a = StaticTrigger("A", 0f, 0f, Vector2.One);
        var b = StaticTrigger("B", 0.2f, 0f, Vector2.One);
        var cat = SceneObject.Create("Cat", new Vector3(5f, 0f, 0f));
        cat.AddComponent<Rigidbody2D>().GravityScale = 0f;
        cat.AddComponent<BoxCollider2D>();
        var sensor = SceneObject.Create("Sensor", new Vector3(5f, 0f, 0f), cat.Transform);
        sensor.AddComponent<BoxCollider2D>().IsTrigger = true;
        var logs = new[] { a.Log(), b.Log(), cat.Log(), sensor.Log() };

        rt.Steps(3);

        foreach (var log in logs) Assert.Empty(log.Events);
    }

    [Fact]
    public void Two_moving_bodies_report_their_trigger_overlap()
    {
        using var rt = PhysicsFixture.World();
        var enemy = PhysicsFixture.BoxBody("Enemy", 2f, 0f, new Vector2(0.5f, 0.5f), BodyType.Kinematic, trigger: true, velocity: new Vector2(-10f, 0f));
        // The gap closes by 0.4 per step from 4 and overlap needs less than 0.5: enter in step 9
        // at 0.4, stays in steps 10 and 11, exit in step 12.
        var cat = PhysicsFixture.BoxBody("Cat", -2f, 0f, new Vector2(0.5f, 0.5f), gravityScale: 0f, velocity: new Vector2(10f, 0f));
        var catLog = cat.Log();
        var enemyLog = enemy.Log();

        rt.Steps(30);

        Assert.Equal(["TriggerEnter Enemy", "TriggerStay Enemy", "TriggerExit Enemy"], catLog.Folded());
        Assert.Equal(["TriggerEnter Cat", "TriggerStay Cat", "TriggerExit Cat"], enemyLog.Folded());
    }

    [Fact]
    public void A_body_landing_inside_a_trigger_gets_both_the_contact_and_the_trigger()
    {
        using var rt = PhysicsFixture.World();
        PhysicsFixture.Platform("Ledge", 0f, 0f);
        StaticTrigger("Coin", 0f, 0.5f, new Vector2(0.3f, 0.3f));
        var cat = PhysicsFixture.Cat(0f, 2f);
        var log = cat.Log();

        rt.Steps(20);

        Assert.Equal(1, log.Count("CollisionEnter", "Ledge"));
        Assert.Equal(1, log.Count("TriggerEnter", "Coin"));
        // The cat comes to rest on the ledge still inside the coin's area, so no exit is due; the
        // solid contact does not end the trigger pair.
        Assert.Equal(0, log.Count("TriggerExit"));
    }
}

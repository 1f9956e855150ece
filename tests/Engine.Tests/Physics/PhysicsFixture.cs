using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds small physics scenes: platforms, bodies and a recorder of contact callbacks.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>
    /// The gravity these scenes are tuned to, in units/s²: the game's (it sets its own when it builds its
    /// scene; the engine's default is Earth's).
    /// </summary>
    public static readonly Vector2 Gravity = new(0f, -270f);

    /// <summary>A runtime whose physics falls at <see cref="Gravity"/>.</summary>
    public static Runtime World()
    {
        var rt = new Runtime();
        rt.Physics.Gravity = Gravity;
        return rt;
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public static void Steps(this Runtime rt, int steps) => rt.RunFrames(steps, Step);

    /// <summary>A thin solid box whose top edge is at <paramref name="top"/>.</summary>
    public static BoxCollider2D Platform(string name, float x, float top, float width = 1.05f, float height = 0.25f)
    {
        var o = SceneObject.Create(name, new Vector3(x, top - height / 2f, 0f));
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        return box;
    }

    /// <summary>A body with a centred box collider whose bottom edge is at <paramref name="bottom"/>.</summary>
    public static Rigidbody2D BoxBody(string name, float x, float bottom, Vector2 size, BodyType type = BodyType.Dynamic,
        bool trigger = false, Vector2 velocity = default, float gravityScale = 1f)
    {
        var o = SceneObject.Create(name, new Vector3(x, bottom + size.Y / 2f, 0f));
        var body = o.AddComponent<Rigidbody2D>();
        body.BodyType = type;
        body.Velocity = velocity;
        body.GravityScale = gravityScale;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return body;
    }

    /// <summary>The cat-like body: a 0.5 × 0.6 box.</summary>
    public static Rigidbody2D Cat(float x, float bottom, Vector2 velocity = default) =>
        BoxBody("Cat", x, bottom, new Vector2(0.5f, 0.6f), velocity: velocity);

    public static float Bottom(this Rigidbody2D body)
    {
        var box = body.GetComponent<BoxCollider2D>()!;
        var (c, h) = box.WorldBounds;
        return c.Y - h.Y;
    }

    public static ContactLog Log(this Component c) => c.SceneObject.GetComponent<ContactLog>() ?? c.SceneObject.AddComponent<ContactLog>();

    public static ContactLog Log(this SceneObject o) => o.GetComponent<ContactLog>() ?? o.AddComponent<ContactLog>();
}

/// <summary>Records every contact and trigger callback its object receives, as "Kind Other" lines.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = [];

    /// <summary>Runs inside the callback, after recording (for tests that change the scene from a callback).</summary>
    public Action<string, Engine.Physics.Collider>? OnEvent;

    public int Count(string kind, string? other = null)
    {
        int n = 0;
        foreach (var e in Events)
            if (e == kind + " " + other || (other == null && e.StartsWith(kind + " ", StringComparison.Ordinal))) n++;
        return n;
    }

    /// <summary>The events with consecutive repeats of a stay folded into one, for order checks.</summary>
    public List<string> Folded()
    {
        var list = new List<string>();
        foreach (var e in Events)
            if (list.Count == 0 || list[^1] != e) list.Add(e);
        return list;
    }

    private void Record(string kind, Engine.Physics.Collider other)
    {
        Events.Add(kind + " " + other.Name);
        OnEvent?.Invoke(kind, other);
    }

    protected internal override void OnCollisionEnter(Engine.Physics.Collider other) => Record("CollisionEnter", other);
    protected internal override void OnCollisionExit(Engine.Physics.Collider other) => Record("CollisionExit", other);
    protected internal override void OnTriggerEnter(Engine.Physics.Collider other) => Record("TriggerEnter", other);
    protected internal override void OnTriggerStay(Engine.Physics.Collider other) => Record("TriggerStay", other);
    protected internal override void OnTriggerExit(Engine.Physics.Collider other) => Record("TriggerExit", other);
}

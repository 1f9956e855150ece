using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Base of the box and circle colliders. A solid collider that is not on a dynamic body is a one-way
/// landing surface; a trigger reports overlaps and stops nothing. A disabled collider takes no part
/// and its contacts end at the next physics step (exits are sent to the other side).
/// </summary>
public abstract class Collider : Behaviour
{
    // Physics bookkeeping, owned by PhysicsWorld.
    internal int PhysicsId;
    internal bool Wanted;
    internal bool InWorld;
    internal bool Pending;
    internal bool StepActive;            // takes part in this step
    internal Rigidbody2D? StepBody;      // simulated body it moves with this step (null: none)
    internal ColliderShape StepStart;    // world shape at the start of the step
    internal ColliderShape StepEnd;      // world shape after this step's motion
    internal float SortKey;              // top of the shape for statics, +inf for the rest
    internal Collider? NextLander;
    internal Rigidbody2D? CachedBody;    // AttachedBody as of CachedBodyVersion
    internal int CachedBodyVersion = -1; // the runtime's HierarchyVersion when CachedBody was looked up

    /// <summary>A trigger reports overlaps and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset from the object's position, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider moves with: on its own object or an ancestor.</summary>
    public Rigidbody2D? AttachedBody => SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The collider's bounds in world units (centre and half size).</summary>
    public abstract (Vector2 Center, Vector2 HalfSize) WorldBounds { get; }

    internal abstract ColliderShape ReadShape();

    protected internal override void OnEnable() => SceneObject.Runtime.Physics.Register(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Physics.Unregister(this);
}

/// <summary>An axis-aligned box (rotation is ignored; scale applies).</summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (Vector2 Center, Vector2 HalfSize) WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            var p = Transform.Position;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            return (new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), half);
        }
    }

    internal override ColliderShape ReadShape()
    {
        var (c, h) = WorldBounds;
        return ColliderShape.Box(c, h);
    }
}

/// <summary>A circle; radius scales with the larger of the x and y scale.</summary>
public sealed class CircleCollider2D : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Center, Vector2 HalfSize) WorldBounds
    {
        get
        {
            var s = Transform.LossyScale;
            var p = Transform.Position;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return (new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), new Vector2(r, r));
        }
    }

    internal override ColliderShape ReadShape()
    {
        var (c, h) = WorldBounds;
        return ColliderShape.Circle(c, h.X);
    }
}

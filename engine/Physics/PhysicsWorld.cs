using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The arcade 2D physics of one runtime, stepped by the frame loop at a fixed rate. Dynamic bodies
/// fall under gravity and land on one-way surfaces (solid colliders stop a body that falls onto their
/// top and let it through from below and the sides); a body at rest on a surface has exactly zero
/// velocity. Triggers report enter/stay/exit; solid contacts report begin/end.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>World gravity in units/s².</summary>
    public Vector2 Gravity { get; set; } = new(0f, -260f);

    public Runtime Runtime => _runtime;

    /// <summary>Advances every simulated body by one step of <paramref name="dt"/> seconds and reports contacts.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    internal void Register(Collider collider) { _ = collider; }
    internal void Unregister(Collider collider) { _ = collider; }
    internal void Register(Rigidbody2D body) { _ = body; }
    internal void Unregister(Rigidbody2D body) { _ = body; }
}

public enum BodyType
{
    /// <summary>Moved by gravity and velocity; collides with solid surfaces.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>A 2D physics body. It moves its object's transform.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplies world gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    public float Mass { get; set; } = 1f;

    /// <summary>Rotational inertia used by <see cref="AddTorque"/>.</summary>
    public float Inertia { get; set; } = 0.05f;

    /// <summary>A body that is not simulated neither moves nor touches anything.</summary>
    public bool Simulated { get; set; } = true;

    /// <summary>Turns the body: angular velocity += torque / inertia (degrees per second per unit).</summary>
    public void AddTorque(float torque) => AngularVelocity += torque / MathF.Max(Inertia, 1e-6f);

    protected internal override void OnEnable() => SceneObject.Runtime.Physics.Register(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Physics.Unregister(this);
}

/// <summary>Base of the box and circle colliders.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset from the object's position, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider moves with: on its own object or an ancestor.</summary>
    public Rigidbody2D? AttachedBody => SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>The collider's bounds in world units (centre and half size).</summary>
    public abstract (Vector2 Center, Vector2 HalfSize) WorldBounds { get; }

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
            float r = WorldRadius;
            return (new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), new Vector2(r, r));
        }
    }
}

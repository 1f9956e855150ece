using System.Numerics;

namespace Engine.Physics;

public enum BodyType
{
    /// <summary>Moved by gravity and velocity; collides with solid surfaces.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// A 2D physics body. It moves its object's transform; colliders on that object or its children move
/// with it. A disabled body counts as not simulated: its colliders take no part in anything.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    // Physics bookkeeping, owned by PhysicsWorld.
    internal int PhysicsId;
    internal bool Wanted;
    internal bool InWorld;
    internal bool Pending;
    internal Collider? FirstLander;      // this step's solid colliders, in id order (a chain through Collider.NextLander)
    internal Collider? ContactLander;    // the collider of this body resting on ContactSurface, if any
    internal Collider? ContactSurface;
    internal Vector3 StepStart;          // world position at the start of the step
    internal Vector2 StepDelta;          // free-flight displacement of this step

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

    /// <summary>The solid collider this body rests on since its last landing, or null while it flies.</summary>
    public Collider? Ground => ContactSurface;

    /// <summary>Turns the body: angular velocity += torque / inertia (degrees per second per unit).</summary>
    public void AddTorque(float torque) => AngularVelocity += torque / MathF.Max(Inertia, 1e-6f);

    protected internal override void OnEnable() => SceneObject.Runtime.Physics.Register(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Physics.Unregister(this);
}

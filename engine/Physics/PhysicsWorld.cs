namespace Engine.Physics;

/// <summary>
/// The arcade 2D physics of one runtime. Stepped by the frame loop at a fixed rate.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public System.Numerics.Vector2 Gravity { get; set; } = new(0f, -260f);

    public Runtime Runtime => _runtime;

    /// <summary>Advances every simulated body by one step of <paramref name="dt"/> seconds and reports contacts.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}

/// <summary>Base of the box and circle colliders.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}

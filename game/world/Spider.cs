using Engine;
using Engine.Physics;

/// <summary>
/// A spider hanging from a platform on a thread. This first version can be knocked off: it stops, its
/// contact collider goes off, it falls away spinning and is destroyed 10 s later.
/// </summary>
// TODO: the spider's bob and its travel down and up its thread (donwPlatform, posTarget, the thread's
// scale) come with the enemies task.
public class Spider : Behaviour
{
    /// <summary>The spider's body (falls when knocked off).</summary>
    public Transform? spider;

    /// <summary>The thread.</summary>
    public SceneObject? web;

    /// <summary>The spider's contact collider (tag "Spider").</summary>
    public CircleCollider2D? circle;

    /// <summary>Knocked off; all other motion stops.</summary>
    public bool isFalling;

    /// <summary>Spin axis factor while falling.</summary>
    public int rotZ = 1;

    /// <summary>Spin in degrees per frame while falling.</summary>
    public float rotSpeed = 8f;

    /// <summary>Fall in units per frame.</summary>
    public float moveSpeed = 0.12f;

    /// <summary>Knocks the spider off: it falls to a local y of −20, spinning, then goes 10 s later.</summary>
    public void VisualFallDown()
    {
        if (isFalling) return;
        isFalling = true;
        if (circle != null) circle.Enabled = false;
        if (IsActiveAndEnabled) StartRoutine(FallDown());
        else World.Destroy(SceneObject);
    }

    private IEnumerator<Wait> FallDown()
    {
        var body = spider ?? Transform;
        while (!body.SceneObject.IsDestroyed && body.LocalPosition.Y > -20f)
        {
            body.Rotate(new System.Numerics.Vector3(0f, 0f, rotZ * rotSpeed));
            var p = body.LocalPosition;
            body.LocalPosition = p with { Y = p.Y - moveSpeed };
            yield return Wait.NextFrame;
        }
        yield return Wait.ForSeconds(10f);
        World.Destroy(SceneObject);
    }
}

using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>How far a spider lowers itself below its platform.</summary>
public enum donwPlatform
{
    /// <summary>Lower end 1.5 below the upper end.</summary>
    two = 0,
    /// <summary>Lower end 3 below the upper end.</summary>
    three = 1,
}

/// <summary>
/// A spider hanging from a platform on a thread: it bobs at the top for 3 s, lowers itself by one or
/// two rows over 1 s, bobs there for 3.5 s, climbs back over 1 s, and again. The thread stretches with
/// it. Knocked off (<see cref="VisualFallDown"/>), it falls away spinning and is destroyed 10 s later.
/// </summary>
public class Spider : Behaviour
{
    /// <summary>The platform it hangs from (its parent); set at first start.</summary>
    public Transform? platform;
    /// <summary>The spider's body.</summary>
    public Transform? spider;
    /// <summary>The thread.</summary>
    public SceneObject? web;
    /// <summary>Thread length in scale units.</summary>
    public float difference;
    /// <summary>Body world position the bob is centred on.</summary>
    public Vector3 startPos;
    /// <summary>Bob frequency.</summary>
    public float speed = 5f;
    /// <summary>Bob divisor: the amplitude is 1/depth.</summary>
    public float depth = 10f;
    /// <summary>The body is travelling (the bob stops).</summary>
    public bool move;
    /// <summary>The lower end of the body's travel (local).</summary>
    public Transform? posTarget;
    /// <summary>The body's local position at first start (the upper end).</summary>
    public Vector3 previousPos;
    public float sinusoid;
    public CircleCollider2D? circle;
    public donwPlatform down = donwPlatform.two;
    /// <summary>Knocked off: all other motion stops.</summary>
    public bool isFalling;
    /// <summary>Thread scale factor.</summary>
    public int size = 23;
    /// <summary>Spin axis factor while falling.</summary>
    public int rotZ = 1;
    /// <summary>Spin in degrees per frame while falling.</summary>
    public float rotSpeed = 9f;
    /// <summary>Fall in units per frame.</summary>
    public float moveSpeed = 0.12f;
    public float sinTimer;

    protected override void Start()
    {
        if (posTarget != null) posTarget.LocalPosition = new Vector3(0f, down == donwPlatform.three ? -3f : -1.5f, 0f);
        platform = Transform.Parent;
        if (spider != null)
        {
            startPos = spider.Position;
            previousPos = spider.LocalPosition;
        }
        StartRoutine(Travel());
    }

    protected override void Update()
    {
        if (isFalling || spider == null || web == null) return;
        float platformY = platform?.Position.Y ?? Transform.Position.Y;
        difference = (platformY - spider.Position.Y) * size;
        web.Transform.LocalScale = new Vector3(Transform.LocalScale.X, difference / 0.75f, 1f);
    }

    private IEnumerator<Wait> Bob()
    {
        move = false;
        sinTimer = 0f;
        while (!move && !isFalling)
        {
            sinTimer += Time.DeltaTime;
            sinusoid = MathF.Sin(sinTimer * speed) / depth;
            if (spider != null) spider.Position = startPos + new Vector3(0f, sinusoid, 0f);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Travel()
    {
        while (true)
        {
            StartRoutine(Bob());
            yield return Wait.ForSeconds(3f);
            if (spider == null || posTarget == null) yield break;

            move = true;
            for (float t = 0f; t < 1f && !isFalling; t += Time.DeltaTime)
            {
                spider.LocalPosition = previousPos + (posTarget.LocalPosition - previousPos) * MathF.Sin(t / 1f * MathF.PI / 2f);
                yield return Wait.NextFrame;
            }
            if (isFalling) yield break;

            sinusoid = 0f;
            startPos = spider.Position;
            StartRoutine(Bob());
            yield return Wait.ForSeconds(3.5f);

            move = true;
            for (float t = 0f; t < 1f && !isFalling; t += Time.DeltaTime)
            {
                spider.LocalPosition = posTarget.LocalPosition + (previousPos - posTarget.LocalPosition) * MathF.Sin(t * MathF.PI / 2f);
                yield return Wait.NextFrame;
            }
            if (isFalling) yield break;
            startPos = spider.Position;
        }
    }

    /// <summary>Knocks the spider off its thread: it stops, falls away spinning, and goes 10 s later.</summary>
    public void VisualFallDown()
    {
        if (isFalling) return;
        isFalling = true;
        if (circle != null) circle.Enabled = false;
        StartRoutine(Fall());
    }

    private IEnumerator<Wait> Fall()
    {
        if (spider != null)
        {
            while (spider.LocalPosition.Y > -20f)
            {
                spider.Rotate(new Vector3(0f, 0f, rotZ * rotSpeed));
                var p = spider.LocalPosition;
                spider.LocalPosition = p with { Y = p.Y - moveSpeed };
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.ForSeconds(10f);
        World.Destroy(SceneObject);
    }
}

using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// The visual of a timed platform: two halves that fly apart, turning, when it breaks, pulled down
/// harder than plain gravity.
/// </summary>
public class TwoPartPlatform : Behaviour
{
    /// <summary>Launch speed of the halves, units/s.</summary>
    public float power = 2f;

    /// <summary>Torque applied to each half (opposite senses).</summary>
    public float rotation = 20f;

    /// <summary>Extra gravity factor: each physics step adds world gravity × this × step time to each half's velocity.</summary>
    public float gravity = 1f;

    public Rigidbody2D? r1;
    public Rigidbody2D? r2;

    public bool _cracked;

    /// <summary>Sends the halves apart: left and right, each a little downward at random, turning.</summary>
    public void DestroyPlatform()
    {
        if (r1 != null)
        {
            r1.Simulated = true;
            r1.AddTorque(rotation);
            r1.Velocity = new Vector2(-1f, RandomSource.Range(-1f, 0f)) * power;
        }
        if (r2 != null)
        {
            r2.Simulated = true;
            r2.AddTorque(-rotation);
            r2.Velocity = new Vector2(1f, RandomSource.Range(-1f, 0f)) * power;
        }
        _cracked = true;
    }

    protected override void FixedUpdate()
    {
        if (!_cracked) return;
        var pull = new Vector2(0f, SceneObject.Runtime.Physics.Gravity.Y * gravity * Time.DeltaTime);
        if (r1 != null && !r1.IsDestroyed) r1.Velocity += pull;
        if (r2 != null && !r2.IsDestroyed) r2.Velocity += pull;
    }
}

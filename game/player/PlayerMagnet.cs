using Engine;
using Engine.Physics;

/// <summary>
/// The magnet power-up on the cat. This first version holds its on/off flag and its reach; while the
/// flag is on, every pickup the cat touches counts as collected (PlayerController.magnetState).
/// </summary>
// TODO: the magnet's 10 s timer, the pull of coins and good food in its reach, its pickup animation,
// aura, flicker and sounds, and its MagnetStateBool/RemoveFromMagnetListGameobject/EndGame subscriptions
// come with the magnet task.
public class PlayerMagnet : Behaviour
{
    /// <summary>The magnet is on.</summary>
    public bool magnetState;

    /// <summary>Seconds of magnet left.</summary>
    public float magnetTime = 10f;

    /// <summary>The magnet's reach (a trigger); enabled only while on.</summary>
    public CircleCollider2D? circle;

    /// <summary>The point items are pulled toward.</summary>
    public Transform? playerTransform;

    /// <summary>The cat.</summary>
    public PlayerController? controller;
}

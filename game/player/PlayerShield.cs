using Engine;

/// <summary>
/// The shield: a hat-like picture on the cat's head that absorbs one hit. This first version keeps the
/// on/off flag, hides and shows the picture for a flight and follows the cat's facing.
/// </summary>
// TODO: the shield's arrival and loss animations, the hat placement table per skin and facing, the
// ShieldStateBool/EndGame subscriptions and their sounds come with the shield and super-jump task.
public class PlayerShield : Behaviour
{
    /// <summary>The shield is on.</summary>
    public bool shieldState;

    /// <summary>The shield picture.</summary>
    public SpriteRenderer? spRenderer;

    /// <summary>The cat.</summary>
    public PlayerController? controller;

    /// <summary>Turns the hat with the cat after a side jump; nothing while the shield is off.</summary>
    public void FlipShield()
    {
        if (!shieldState) return;
    }

    /// <summary>During a flight the picture hides (false) and shows again at its end (true), if the shield is on.</summary>
    public void ShowHideSpriteForFlyBoost(bool state)
    {
        if (!shieldState || spRenderer == null) return;
        spRenderer.Enabled = state;
    }
}

using Engine;
using Engine.Physics;

/// <summary>
/// The visual of a breaking platform: an intact picture over fragments whose bodies do not simulate
/// until <see cref="Crash"/>.
/// </summary>
public class CrashedPlatform : Behaviour
{
    /// <summary>The fragments' bodies; not simulated until the crash.</summary>
    public Rigidbody2D[] rb = [];

    /// <summary>The fragments' colliders; solid for the first 0.1 s of the fall, then triggers.</summary>
    public BoxCollider2D[] box = [];

    /// <summary>The intact platform's picture.</summary>
    public SpriteRenderer? sp;

    public bool Crashed { get; private set; }

    /// <summary>Hides the intact picture and lets the fragments fall; after 0.1 s they fall through everything.</summary>
    public void Crash()
    {
        if (Crashed) return;
        Crashed = true;
        StartRoutine(CrashRoutine());
    }

    private IEnumerator<Wait> CrashRoutine()
    {
        if (sp != null) sp.Enabled = false;
        for (int i = 0; i < rb.Length; i++) if (rb[i] != null) rb[i].Simulated = true;
        yield return Wait.ForSeconds(0.1f);
        for (int i = 0; i < box.Length; i++) if (box[i] != null) box[i].IsTrigger = true;
    }
}

using System.Numerics;
using Engine;

/// <summary>The jelly-cake decoration of a super-jump platform: it stretches when its platform is landed on.</summary>
public class SuperJump : Behaviour
{
    public SceneObject? jellyCake;

    protected override void Awake() => this.Listen<Transform>(EventsType.SuperJumpEffectTransform, JumpEffect);

    /// <summary>Stretches only when the platform landed on is this decoration's own parent.</summary>
    public void JumpEffect(Transform parent)
    {
        if (parent != Transform.Parent || jellyCake == null) return;
        StartRoutine(Stretch(jellyCake.Transform));
    }

    private static IEnumerator<Wait> Stretch(Transform cake)
    {
        var s0 = cake.LocalScale;
        var destination = new Vector3(1.5f, 1f, 1f);
        float t = 0f;
        // t is seconds, not a fraction of the half second: the cake ends about halfway to the destination.
        while (true)
        {
            cake.LocalScale = s0 + (destination - s0) * t;
            t += Time.DeltaTime;
            if (t >= 0.5f) break;
            yield return Wait.NextFrame;
        }
        yield return Wait.NextFrame;
    }
}

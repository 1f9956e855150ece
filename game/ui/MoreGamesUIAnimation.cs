using Engine;
using Engine.UI;

/// <summary>
/// The more-games screen's reveal, each time it is shown: the grid shows unmasked and the tinted glow
/// behind the panel is clear for half a second, then the mask clips the grid again, and 0.3 s later the
/// glow fades in over 0.25 s (game time).
/// </summary>
public class MoreGamesUIAnimation : Behaviour
{
    /// <summary>The glow's colour, faded in from alpha 0.</summary>
    public static readonly Color Tint = new(0.3f, 0.1f, 0.2f, 0f);

    public const float MaskDelay = 0.5f;
    public const float FadeDelay = 0.3f;
    public const float FadeSeconds = 0.25f;

    public Mask? mask;
    public Image? alphaUp;

    protected override void OnEnable() => StartRoutine(Reveal());

    private IEnumerator<Wait> Reveal()
    {
        if (mask != null) mask.Enabled = false;
        if (alphaUp != null) alphaUp.Color = Tint;
        yield return Wait.ForSeconds(MaskDelay);
        if (mask != null) mask.Enabled = true;
        yield return Wait.ForSeconds(FadeDelay);
        float t = 0f;
        while (t < FadeSeconds)
        {
            t += Time.DeltaTime;
            if (alphaUp != null) alphaUp.Color = Tint with { A = Math.Clamp(t / FadeSeconds, 0f, 1f) };
            yield return Wait.NextFrame;
        }
        if (alphaUp != null) alphaUp.Color = Tint with { A = 1f };
    }
}

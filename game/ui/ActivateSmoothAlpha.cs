using Engine;
using Engine.UI;

/// <summary>
/// Fades tinted images in a while after the screen shows: each time it is enabled the images turn
/// transparent, and after 1.2 s fade in over about 0.2 s. The clock advances once per image per
/// frame, so with n images the fade takes about 0.2 / n s and later images run slightly ahead; at the
/// end every image is opaque.
/// </summary>
public class ActivateSmoothAlpha : Behaviour
{
    /// <summary>The tint every image gets.</summary>
    public static readonly Color Tint = new(0.275f, 0.125f, 0.2f);

    public Image[] alphaImages = [];

    protected override void OnEnable() => StartRoutine(FadeIn());

    private IEnumerator<Wait> FadeIn()
    {
        for (int i = 0; i < alphaImages.Length; i++)
            if (alphaImages[i] != null) alphaImages[i].Color = Tint with { A = 0f };
        yield return Wait.ForSeconds(1.2f);
        const float d = 0.2f;
        float t = 0f;
        while (t < d)
        {
            for (int i = 0; i < alphaImages.Length; i++)
            {
                t += Time.DeltaTime;
                if (alphaImages[i] != null) alphaImages[i].Color = Tint with { A = Math.Clamp(t / d, 0f, 1f) };
            }
            yield return Wait.NextFrame;
        }
        // The shared clock runs out on the last image of a frame, so the earlier ones stop short of
        // opaque (with two images the first would stay at 0.92): finish them all.
        for (int i = 0; i < alphaImages.Length; i++)
            if (alphaImages[i] != null) alphaImages[i].Color = Tint;
    }
}

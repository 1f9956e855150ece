using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The skins screen's opening, each time it is shown: the plates pop in one after another (0.1 s apart,
/// with the grid and the scroll view held still meanwhile so the plates keep their places), and the tinted
/// overlay fades in after the mask. Hidden, the plates go back to scale 0 and the list to its top.
/// </summary>
public class SkinUIAnimation : Behaviour
{
    /// <summary>Seconds between one plate's pop-in and the next one's.</summary>
    public const float StaggerSeconds = 0.1f;

    /// <summary>The overlay's tint, faded in from alpha 0.</summary>
    public static readonly Color OverlayTint = new(0.3f, 0.1f, 0.2f, 0f);

    public AppearScaleUI[] allSkins = [];
    public GridLayoutGroup? layoutGroup;
    public Mask? mask;
    public Image? alphaUp;
    public ScrollRect? scrollRect;
    public RectTransform? content;

    protected override void OnEnable()
    {
        StartRoutine(PopPlates());
        StartRoutine(FadeOverlay());
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < allSkins.Length; i++)
            if (allSkins[i] != null) allSkins[i].Transform.LocalScale = Vector3.Zero;
        if (content != null) content.AnchoredPosition = Vector2.Zero;
    }

    private IEnumerator<Wait> PopPlates()
    {
        if (scrollRect != null) scrollRect.Enabled = false;
        if (layoutGroup != null) layoutGroup.Enabled = false;
        // The first time the screen opens its plates wake after it: their pop-ins start once they have
        // taken their resting scale, one frame on.
        yield return Wait.NextFrame;
        for (int k = 0; k < allSkins.Length; k++)
        {
            var plate = allSkins[k];
            if (plate == null) continue;
            plate.pauseBeforeActivate = StaggerSeconds * k;
            plate.ActiveAnimation();
        }
        yield return Wait.ForSeconds(StaggerSeconds * allSkins.Length + 0.2f);
        if (layoutGroup != null) layoutGroup.Enabled = true;
        if (scrollRect != null) scrollRect.Enabled = true;
    }

    private IEnumerator<Wait> FadeOverlay()
    {
        if (mask != null) mask.Enabled = false;
        if (alphaUp != null) alphaUp.Color = OverlayTint;
        yield return Wait.ForSeconds(0.5f);
        if (mask != null) mask.Enabled = true;
        yield return Wait.ForSeconds(0.3f);
        const float d = 0.25f;
        float t = 0f;
        while (t < d)
        {
            t += Time.DeltaTime;
            if (alphaUp != null) alphaUp.Color = OverlayTint with { A = Math.Clamp(t / d, 0f, 1f) };
            yield return Wait.NextFrame;
        }
        if (alphaUp != null) alphaUp.Color = OverlayTint with { A = 1f };
    }
}

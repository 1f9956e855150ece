using Engine;
using Engine.UI;

/// <summary>
/// Keeps the screens' layout inside the game area whatever its shape. The screens are laid out for a
/// 1080 × 1920 reference: on screens as tall as that or taller the canvases match the width (the extra
/// height goes between the top and bottom groups); on wider screens they match the height, so the
/// layout keeps its proportions and gains room at the sides instead of growing past the bottom.
/// Re-checked every frame, so a resized window follows at once. Sits on an object that stays active.
/// This is the rule of the screens as laid out today; <see cref="CanvasHelper"/> holds the main canvas's
/// rule (width up to a = 0.74) for screens laid out for it: under that rule these screens overflow
/// between a = 0.5625 and 0.74 (at 700 × 1000 the Play button covers the key hint).
/// </summary>
public class CanvasFit : Behaviour
{
    /// <summary>The canvases kept fitted (also the inactive ones, so they are right when they show).</summary>
    public Canvas[] canvases = [];

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        for (int i = 0; i < canvases.Length; i++)
        {
            var canvas = canvases[i];
            if (canvas == null) continue;
            canvas.MatchWidthOrHeight = MatchFor(canvas.ReferenceResolution, Screen.Width, Screen.Height);
        }
    }

    /// <summary>0 (match the width) on screens at most as wide as the reference's shape, 1 (match the height) on wider ones.</summary>
    public static float MatchFor(System.Numerics.Vector2 reference, int width, int height)
    {
        if (width <= 0 || height <= 0 || reference.Y <= 0f) return 0f;
        return (float)width / height > reference.X / reference.Y ? 1f : 0f;
    }
}

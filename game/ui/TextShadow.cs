using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A drop shadow for a text that changes: a darker copy behind it, a few canvas units down and right,
/// that follows the original's value, font and scale after every update.
/// </summary>
public class TextShadow : Behaviour
{
    public Text? source;
    public Text? shadow;

    protected override void LateUpdate()
    {
        if (source == null || shadow == null) return;
        if (!ReferenceEquals(shadow.Value, source.Value)) shadow.Value = source.Value;
        // A language change swaps the font too (the CJK faces).
        if (!ReferenceEquals(shadow.Font, source.Font)) shadow.Font = source.Font;
        var scale = source.Transform.LocalScale;
        if (shadow.Transform.LocalScale != scale) shadow.Transform.LocalScale = scale;
    }
}

using System.Numerics;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>
/// What a shape is filled with at a point of the icon (in the icon's 0..100 design units): a colour and
/// its opacity. Gradients are clamped at their ends.
/// </summary>
public abstract class IconPaint
{
    public abstract (IconColor Color, float Alpha) At(Vector2 p);

    public static IconPaint Solid(IconColor color, float alpha = 1) => new SolidPaint(color, alpha);

    /// <summary>From <paramref name="c0"/> at <paramref name="p0"/> to <paramref name="c1"/> at <paramref name="p1"/>, along the line between them.</summary>
    public static IconPaint Linear(Vector2 p0, IconColor c0, Vector2 p1, IconColor c1, float a0 = 1, float a1 = 1) =>
        new LinearPaint(p0, p1, c0, c1, a0, a1);

    /// <summary>Top to bottom between two heights.</summary>
    public static IconPaint Vertical(float y0, IconColor c0, float y1, IconColor c1) => Linear(new(0, y0), c0, new(0, y1), c1);

    /// <summary>From <paramref name="c0"/> at the centre to <paramref name="c1"/> at <paramref name="radius"/> and beyond.</summary>
    public static IconPaint Radial(Vector2 centre, float radius, IconColor c0, IconColor c1, float a0 = 1, float a1 = 1) =>
        new RadialPaint(centre, radius, c0, c1, a0, a1);

    private static float Ease(float t) => Math.Clamp(t, 0, 1);

    private sealed class SolidPaint(IconColor color, float alpha) : IconPaint
    {
        public override (IconColor, float) At(Vector2 p) => (color, alpha);
    }

    private sealed class LinearPaint(Vector2 p0, Vector2 p1, IconColor c0, IconColor c1, float a0, float a1) : IconPaint
    {
        private readonly Vector2 _axis = (p1 - p0) / MathF.Max((p1 - p0).LengthSquared(), 1e-6f);

        public override (IconColor, float) At(Vector2 p)
        {
            float t = Ease(Vector2.Dot(p - p0, _axis));
            return (c0.Mix(c1, t), a0 + (a1 - a0) * t);
        }
    }

    private sealed class RadialPaint(Vector2 centre, float radius, IconColor c0, IconColor c1, float a0, float a1) : IconPaint
    {
        public override (IconColor, float) At(Vector2 p)
        {
            float t = Ease(Vector2.Distance(p, centre) / radius);
            return (c0.Mix(c1, t), a0 + (a1 - a0) * t);
        }
    }
}

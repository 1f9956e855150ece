using System.Runtime.CompilerServices;
using Engine;
using static SkyHopper.Art.Jit;

namespace SkyHopper.Art;

/// <summary>
/// A drawing surface in world units: x right, y up, measured from a sprite's pivot. It turns unit
/// coordinates into the painter's pixels, so art is authored at the size it has in the world and drawn
/// at any resolution. <see cref="At"/> gives a moved and turned view (used to compose body parts into
/// one picture).
/// </summary>
public sealed class Pad
{
    private readonly float _ox, _oy, _cos = 1f, _sin, _deg;

    /// <param name="ppu">pixels per world unit</param>
    /// <param name="originX">pixel x of the unit origin</param>
    /// <param name="originY">pixel y of the unit origin (from the top)</param>
    public Pad(Painter painter, float ppu, float originX, float originY)
    {
        Painter = painter;
        Ppu = ppu;
        _ox = originX;
        _oy = originY;
    }

    private Pad(Pad p, float dx, float dy, float deg, float zoom = 1f)
    {
        Painter = p.Painter;
        Ppu = p.Ppu * zoom;
        // The new origin, in pixels, through the parent's transform.
        var (px, py) = p.ToPx(dx, dy);
        _ox = px; _oy = py;
        _deg = p._deg + deg;
        float a = _deg * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    public Painter Painter { get; }
    public float Ppu { get; }

    /// <summary>The standard outline weight of world art, in units (about 3.3 pixels at 128 per unit).</summary>
    public const float Line = 0.026f;

    /// <summary>A view whose origin is at (x, y) of this one, turned counter-clockwise by degrees.</summary>
    public Pad At(float x, float y, float degrees = 0f) => new(this, x, y, degrees);

    /// <summary>A view at (x, y) where every length is multiplied by <paramref name="zoom"/> (draws a picture bigger).</summary>
    public Pad Zoom(float zoom, float x = 0f, float y = 0f) => new(this, x, y, 0f, zoom);

    public (float X, float Y) ToPx(float x, float y)
    {
        float rx = x * _cos - y * _sin, ry = x * _sin + y * _cos;
        return (_ox + rx * Ppu, _oy - ry * Ppu);
    }

    private Shape Place(Shape local)
    {
        // Shapes are built in an unturned pixel frame at the origin; turn them here.
        return _deg == 0f ? local : local.Rotate(-_deg, _ox, _oy);
    }

    private float PX(float x) => _ox + x * Ppu;
    private float PY(float y) => _oy - y * Ppu;
    private float S(float v) => v * Ppu;

    public Shape Circle(float x, float y, float r) => Place(Shapes.Circle(PX(x), PY(y), S(r)));
    public Shape Ellipse(float x, float y, float rx, float ry) => Place(Shapes.Ellipse(PX(x), PY(y), S(rx), S(ry)));

    /// <summary>A rounded rectangle centred at (x, y).</summary>
    public Shape Box(float x, float y, float w, float h, float r) => Place(Shapes.RoundRect(PX(x - w / 2), PY(y + h / 2), S(w), S(h), S(r)));

    public Shape Capsule(float ax, float ay, float bx, float by, float r) => Place(Shapes.Capsule(PX(ax), PY(ay), PX(bx), PY(by), S(r)));
    public Shape Capsule(float ax, float ay, float bx, float by, float ra, float rb) => Place(Shapes.Capsule(PX(ax), PY(ay), PX(bx), PY(by), S(ra), S(rb)));

    public Shape Polygon(params float[] xy)
    {
        var p = new float[xy.Length];
        for (int i = 0; i + 1 < xy.Length; i += 2) { p[i] = PX(xy[i]); p[i + 1] = PY(xy[i + 1]); }
        return Place(Shapes.Polygon(p));
    }

    /// <summary>Round-capped segments through the points, half-width r.</summary>
    public Shape Path(float r, params float[] xy)
    {
        var p = new float[xy.Length];
        for (int i = 0; i + 1 < xy.Length; i += 2) { p[i] = PX(xy[i]); p[i + 1] = PY(xy[i + 1]); }
        return Place(Shapes.Path(S(r), p));
    }

    public Shape Star(float x, float y, float outer, float inner, int points, float rotationDeg = -90f) =>
        Place(Shapes.Star(PX(x), PY(y), S(outer), S(inner), points, rotationDeg));

    /// <summary>An arc band: angles in degrees counter-clockwise from +x.</summary>
    public Shape Arc(float x, float y, float radius, float width, float fromDeg, float toDeg) =>
        Place(Shapes.Arc(PX(x), PY(y), S(radius), S(width), -toDeg, -fromDeg));

    /// <summary>A blob whose radius wobbles: a fluffy outline with <paramref name="bumps"/> tufts.</summary>
    public Shape Fluffy(float x, float y, float rx, float ry, int bumps, float depth)
    {
        float cx = PX(x), cy = PY(y), sx = S(rx), sy = S(ry), d = S(depth);
        var e = Shapes.Ellipse(cx, cy, sx, sy);
        return Place(new Shape([MethodImpl(Hot)] (px, py) =>
        {
            float a = MathF.Atan2(py - cy, px - cx);
            float bump = MathF.Abs(MathF.Sin(a * bumps * 0.5f));
            return e.Distance(px, py) - d * (bump - 0.5f);
        }, cx - sx - d - 1, cy - sy - d - 1, cx + sx + d + 1, cy + sy + d + 1));
    }

    // Drawing shortcuts with the standard outline.
    public void Fill(Shape s, Color c, Shape? clip = null) => Painter.Fill(s, c, clip);
    public void Soft(Shape s, Color c, float softUnits) => Painter.Fill(s, c, S(softUnits));
    public void Fill(Shape s, ColorField ink, Shape? clip = null) => Painter.Fill(s, ink, clip);
    public void Outlined(Shape s, Color fill, Color line) => Painter.Outlined(s, fill, line, S(Line));
    public void Outlined(Shape s, Color top, Color bottom, Color line) => Painter.Outlined(s, top, bottom, line, S(Line));
    public void Outlined(Shape s, Color top, Color bottom, Color line, float lineUnits) => Painter.Outlined(s, top, bottom, line, S(lineUnits));
    public void Stroke(Shape s, float widthUnits, Color c, Shape? clip = null) => Painter.Stroke(s, S(widthUnits), c, clip);
    public void Shadow(Shape s, float dx, float dy, float blur, Color c) => Painter.Shadow(s, S(dx), -S(dy), S(blur), c);

    /// <summary>A vertical gradient between two heights in units (top colour at <paramref name="yTop"/>).</summary>
    public ColorField Gradient(float yTop, float yBottom, Color top, Color bottom) => Painter.VerticalGradient(PY(yTop), PY(yBottom), top, bottom);

    /// <summary>Pixels of a length in units (for painter calls).</summary>
    public float Pixels(float units) => S(units);
}

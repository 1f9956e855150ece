using System.Numerics;

namespace Engine.Raylib;

/// <summary>What one frame cost the rasteriser, as counted by <see cref="QuadCounter"/>.</summary>
public readonly record struct DrawStats(int Quads, int Culled, double ShadedPixels, int TextureChanges, int BlendChanges)
{
    public static DrawStats operator +(DrawStats a, DrawStats b) => new(
        a.Quads + b.Quads, a.Culled + b.Culled, a.ShadedPixels + b.ShadedPixels, a.TextureChanges + b.TextureChanges, a.BlendChanges + b.BlendChanges);
}

/// <summary>
/// Decides which quads are worth drawing and counts what a frame asks of the rasteriser: quads
/// submitted, quads left out because no part of them is inside the clip rectangle, pixels covered
/// inside it (the area of each quad clipped to the rectangle, in window pixels), and texture and
/// blend changes, each of which ends one of raylib's batched draw calls.
/// </summary>
internal sealed class QuadCounter
{
    private uint _texture = uint.MaxValue;
    private bool _opaque;
    private int _quads, _culled, _textureChanges, _blendChanges;
    private double _pixels;

    /// <summary>The rectangle drawing is clipped to, in window pixels (left, top, right, bottom).</summary>
    public Vector4 Clip { get; set; }

    /// <summary>Count the covered area too (costs a polygon clip per quad; off in normal play).</summary>
    public bool CountPixels { get; set; }

    /// <summary>Leave out quads that lie wholly outside <see cref="Clip"/>.</summary>
    public bool Cull { get; set; } = true;

    /// <summary>Starts a frame's count; the texture and blend state are unknown until the first quad.</summary>
    public void BeginFrame()
    {
        _texture = uint.MaxValue;
        _opaque = false;
        _quads = _culled = _textureChanges = _blendChanges = 0;
        _pixels = 0;
    }

    public DrawStats Frame => new(_quads, _culled, _pixels, _textureChanges, _blendChanges);

    /// <summary>
    /// Counts a quad given by its corners in window pixels (in drawing order around the quad) and says
    /// whether to draw it: false when it lies wholly outside the clip rectangle and culling is on.
    /// </summary>
    public bool Admit(uint texture, bool opaque, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var clip = Clip;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        bool outside = maxX <= clip.X || minX >= clip.Z || maxY <= clip.Y || minY >= clip.W;
        if (outside && Cull)
        {
            _culled++;
            return false;
        }
        _quads++;
        if (texture != _texture)
        {
            if (_texture != uint.MaxValue) _textureChanges++;
            _texture = texture;
        }
        if (opaque != _opaque)
        {
            if (_quads > 1) _blendChanges++;
            _opaque = opaque;
        }
        if (CountPixels && !outside) _pixels += ClippedArea(a, b, c, d, clip);
        return true;
    }

    /// <summary>Counts something raylib draws itself (text glyphs, rounded rectangles) as one quad over its bounds.</summary>
    public void Note(uint texture, float x, float y, float width, float height)
    {
        var p0 = new Vector2(x, y);
        var p1 = new Vector2(x, y + height);
        var p2 = new Vector2(x + width, y + height);
        var p3 = new Vector2(x + width, y);
        bool cull = Cull;
        Cull = false;
        Admit(texture, false, p0, p1, p2, p3);
        Cull = cull;
    }

    /// <summary>Area of the quad a-b-c-d inside the rectangle (left, top, right, bottom), by clipping the polygon to each edge.</summary>
    internal static double ClippedArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 clip)
    {
        Span<Vector2> p = stackalloc Vector2[12];
        Span<Vector2> q = stackalloc Vector2[12];
        p[0] = a; p[1] = b; p[2] = c; p[3] = d;
        int n = 4;
        n = ClipEdge(p, n, q, 0, clip.X, keepAbove: true);
        n = ClipEdge(q, n, p, 0, clip.Z, keepAbove: false);
        n = ClipEdge(p, n, q, 1, clip.Y, keepAbove: true);
        n = ClipEdge(q, n, p, 1, clip.W, keepAbove: false);
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % n];
            area += (double)u.X * v.Y - (double)v.X * u.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    private static int ClipEdge(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, int axis, float limit, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var cur = src[i];
            var prev = src[(i + n - 1) % n];
            float cv = axis == 0 ? cur.X : cur.Y, pv = axis == 0 ? prev.X : prev.Y;
            bool curIn = keepAbove ? cv >= limit : cv <= limit;
            bool prevIn = keepAbove ? pv >= limit : pv <= limit;
            if (curIn != prevIn)
            {
                float t = (limit - pv) / (cv - pv);
                dst[m++] = prev + (cur - prev) * t;
            }
            if (curIn) dst[m++] = cur;
        }
        return m;
    }
}

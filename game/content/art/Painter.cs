using System.Runtime.CompilerServices;
using Engine;

namespace SkyHopper.Art;

using static SkyHopper.Art.Jit;

/// <summary>Painting runs once at start: compile its per-pixel code optimised at once rather than in tiers.</summary>
internal static class Jit
{
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}

/// <summary>A signed distance field: negative inside, positive outside, in pixels.</summary>
public delegate float Sdf(float x, float y);

/// <summary>A colour chosen per pixel (gradients, patterns).</summary>
public delegate Color ColorField(float x, float y);

/// <summary>
/// A shape for the <see cref="Painter"/>: a signed distance field in pixel coordinates (x right, y down,
/// origin at the picture's top left) and the box it can cover. Shapes combine with
/// <see cref="Union"/>, <see cref="Intersect"/> and <see cref="Subtract"/>.
/// </summary>
public sealed class Shape(Sdf distance, float left, float top, float right, float bottom)
{
    public Sdf Distance { get; } = distance;
    public float Left { get; } = left;
    public float Top { get; } = top;
    public float Right { get; } = right;
    public float Bottom { get; } = bottom;

    public Shape Union(Shape o) => new([MethodImpl(Hot)] (x, y) => MathF.Min(Distance(x, y), o.Distance(x, y)),
        MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));

    /// <summary>A smooth union: the two shapes melt together over <paramref name="k"/> pixels.</summary>
    public Shape Blend(Shape o, float k) => new([MethodImpl(Hot)] (x, y) =>
    {
        float a = Distance(x, y), b = o.Distance(x, y);
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }, MathF.Min(Left, o.Left) - k, MathF.Min(Top, o.Top) - k, MathF.Max(Right, o.Right) + k, MathF.Max(Bottom, o.Bottom) + k);

    public Shape Intersect(Shape o) => new([MethodImpl(Hot)] (x, y) => MathF.Max(Distance(x, y), o.Distance(x, y)),
        MathF.Max(Left, o.Left), MathF.Max(Top, o.Top), MathF.Min(Right, o.Right), MathF.Min(Bottom, o.Bottom));

    public Shape Subtract(Shape o) => new([MethodImpl(Hot)] (x, y) => MathF.Max(Distance(x, y), -o.Distance(x, y)), Left, Top, Right, Bottom);

    /// <summary>The shape grown (positive) or shrunk (negative) by a number of pixels.</summary>
    public Shape Grow(float px) => new([MethodImpl(Hot)] (x, y) => Distance(x, y) - px, Left - px, Top - px, Right + px, Bottom + px);

    /// <summary>A band of the given width along the outline.</summary>
    public Shape Ring(float width) => new([MethodImpl(Hot)] (x, y) => MathF.Abs(Distance(x, y)) - width * 0.5f, Left - width, Top - width, Right + width, Bottom + width);

    public Shape Move(float dx, float dy) => new([MethodImpl(Hot)] (x, y) => Distance(x - dx, y - dy), Left + dx, Top + dy, Right + dx, Bottom + dy);

    /// <summary>The shape turned about (cx, cy) by degrees (clockwise on screen, as y points down).</summary>
    public Shape Rotate(float degrees, float cx, float cy)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        // Bounds: rotate the four corners.
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var (px, py) in new[] { (Left, Top), (Right, Top), (Left, Bottom), (Right, Bottom) })
        {
            float dx = px - cx, dy = py - cy;
            float rx = cx + dx * c - dy * s, ry = cy + dx * s + dy * c;
            l = MathF.Min(l, rx); r = MathF.Max(r, rx); t = MathF.Min(t, ry); b = MathF.Max(b, ry);
        }
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return Distance(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, l, t, r, b);
    }

    /// <summary>The shape mirrored about the vertical line x = <paramref name="axis"/>.</summary>
    public Shape MirrorX(float axis) => new([MethodImpl(Hot)] (x, y) => Distance(2 * axis - x, y), 2 * axis - Right, Top, 2 * axis - Left, Bottom);
}

/// <summary>The shape makers of the drawing kit (pixel coordinates, y down).</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(Hot)] (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1);

    /// <summary>An ellipse (an approximate distance, good for anti-aliasing and small outlines).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new([MethodImpl(Hot)] (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-5f) return -MathF.Min(rx, ry);
        float k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        return k0 * (k0 - 1f) / k1;
    }, cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1);

    /// <summary>An axis-aligned rectangle with rounded corners (x, y = top left).</summary>
    public static Shape RoundRect(float x0, float y0, float w, float h, float radius)
    {
        float cx = x0 + w / 2, cy = y0 + h / 2, hx = w / 2, hy = h / 2;
        float r = MathF.Min(radius, MathF.Min(hx, hy));
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, x0 - 1, y0 - 1, x0 + w + 1, y0 + h + 1);
    }

    public static Shape Rect(float x0, float y0, float w, float h) => RoundRect(x0, y0, w, h, 0f);

    /// <summary>A segment from (ax, ay) to (bx, by) with round ends, radius r.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => Capsule(ax, ay, bx, by, r, r);

    /// <summary>A tapered capsule: radius ra at a, rb at b (a limb, a tail tip).</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float ra, float rb)
    {
        float dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float px = x - ax, py = y - ay;
            float h = len2 <= 0 ? 0 : Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
            float qx = px - dx * h, qy = py - dy * h;
            return MathF.Sqrt(qx * qx + qy * qy) - (ra + (rb - ra) * h);
        }, MathF.Min(ax - ra, bx - rb) - 1, MathF.Min(ay - ra, by - rb) - 1, MathF.Max(ax + ra, bx + rb) + 1, MathF.Max(ay + ra, by + rb) + 1);
    }

    /// <summary>A closed polygon through the points (x0, y0, x1, y1, ...), any winding.</summary>
    public static Shape Polygon(params float[] xy)
    {
        int n = xy.Length / 2;
        if (n < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(xy));
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            l = MathF.Min(l, xy[2 * i]); r = MathF.Max(r, xy[2 * i]);
            t = MathF.Min(t, xy[2 * i + 1]); b = MathF.Max(b, xy[2 * i + 1]);
        }
        var p = (float[])xy.Clone();
        return new([MethodImpl(Hot)] (x, y) =>
        {
            float d = float.MaxValue, s = 1f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float vix = p[2 * i], viy = p[2 * i + 1], vjx = p[2 * j], vjy = p[2 * j + 1];
                float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
                float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * h, by = wy - ey * h;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, l - 1, t - 1, r + 1, b + 1);
    }

    /// <summary>A polyline of round-capped segments, width 2r (a crack, a vine, a thread).</summary>
    public static Shape Path(float r, params float[] xy)
    {
        Shape? s = null;
        for (int i = 0; i + 3 < xy.Length; i += 2)
        {
            var seg = Capsule(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], r);
            s = s == null ? seg : s.Union(seg);
        }
        return s ?? Circle(xy[0], xy[1], r);
    }

    /// <summary>A regular star with <paramref name="points"/> tips.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = -90f)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(a) * rr;
            xy[2 * i + 1] = cy + MathF.Sin(a) * rr;
        }
        return Polygon(xy);
    }

    /// <summary>A pie slice / arc band of a ring: angles in degrees, 0 = right, clockwise on screen.</summary>
    public static Shape Arc(float cx, float cy, float radius, float width, float fromDeg, float toDeg)
    {
        var ring = Circle(cx, cy, radius).Ring(width);
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        return new Shape([MethodImpl(Hot)] (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            while (a < a0) a += 2 * MathF.PI;
            while (a > a0 + 2 * MathF.PI) a -= 2 * MathF.PI;
            if (a <= a1) return ring.Distance(x, y);
            // Outside the angular range: distance to the nearer end cap.
            float ex0 = cx + MathF.Cos(a0) * radius, ey0 = cy + MathF.Sin(a0) * radius;
            float ex1 = cx + MathF.Cos(a1) * radius, ey1 = cy + MathF.Sin(a1) * radius;
            float d0 = MathF.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0));
            float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
            return MathF.Min(d0, d1) - width * 0.5f;
        }, ring.Left, ring.Top, ring.Right, ring.Bottom);
    }
}

/// <summary>
/// Paints anti-aliased shapes into a picture. Works in premultiplied floating point and writes the
/// RGBA8 <see cref="PixelImage"/> once at the end (<see cref="ToImage"/>).
/// </summary>
public sealed class Painter
{
    private readonly float[] _px; // premultiplied r, g, b, a

    public Painter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// When set, whatever is drawn across the top or bottom edge continues at the other edge, so the
    /// picture tiles vertically without a seam (backdrop tiles and layers).
    /// </summary>
    public bool WrapVertically { get; set; }

    /// <summary>Fills a shape with one colour (anti-aliased edge one pixel wide).</summary>
    public void Fill(Shape s, Color c, Shape? clip = null) => Fill(s, c, 1f, clip);

    /// <summary>Fills with an edge softness in pixels (a soft glow or shadow when large).</summary>
    public void Fill(Shape s, Color c, float softness, Shape? clip = null) => Run(s, clip, softness, c, null);

    /// <summary>Fills a shape with a colour chosen per pixel.</summary>
    public void Fill(Shape s, ColorField ink, Shape? clip = null, float softness = 1f) => Run(s, clip, softness, default, ink);

    private const int Block = 8;
    // Half-diagonal of a block, with a margin because some fields (ellipses, tufts, blends) are only
    // close to true distances.
    private const float BlockReach = Block * 0.7072f * 1.5f;

    [MethodImpl(Hot)]
    private void Run(Shape s, Shape? clip, float softness, Color c, ColorField? ink)
    {
        float soft = MathF.Max(1f, softness);
        for (int w = -1; w <= 1; w++)
        {
            float dy = w * Height;
            if (w != 0 && !(WrapVertically && Crosses(s, softness, w))) continue;
            Span(s, clip, softness, dy, out int x0, out int y0, out int x1, out int y1);
            // Work in 8 × 8 blocks: a block whose centre is far outside the shape (or the clip) is
            // skipped, one deep inside both is filled without evaluating the field per pixel.
            for (int by = y0; by < y1; by += Block)
                for (int bx = x0; bx < x1; bx += Block)
                {
                    int ex = Math.Min(bx + Block, x1), ey = Math.Min(by + Block, y1);
                    float cx = (bx + ex) * 0.5f, cy = (by + ey) * 0.5f - dy;
                    float d = s.Distance(cx, cy);
                    if (d > BlockReach + soft) continue;
                    bool inside = d < -(BlockReach + soft);
                    bool clipInside = true;
                    if (clip != null)
                    {
                        float dc = clip.Distance(cx, cy);
                        if (dc > BlockReach + 1f) continue;
                        clipInside = dc < -(BlockReach + 1f);
                    }
                    for (int y = by; y < ey; y++)
                        for (int x = bx; x < ex; x++)
                        {
                            float px = x + 0.5f, py = y + 0.5f - dy;
                            float cov = inside ? 1f : Math.Clamp(0.5f - s.Distance(px, py) / soft, 0f, 1f);
                            if (cov <= 0f) continue;
                            if (!clipInside) cov *= Math.Clamp(0.5f - clip!.Distance(px, py), 0f, 1f);
                            if (cov <= 0f) continue;
                            Blend(x, y, ink == null ? c : ink(px, py), cov);
                        }
                }
        }
    }

    private bool Crosses(Shape s, float softness, int w) =>
        w < 0 ? s.Bottom + softness + 1 > Height : s.Top - softness - 1 < 0;

    /// <summary>Draws the shape with an outline of <paramref name="outline"/> pixels outside its edge.</summary>
    public void Outlined(Shape s, Color fill, Color line, float outline, Shape? clip = null)
    {
        Fill(s.Grow(outline), line, clip);
        Fill(s, fill, clip);
    }

    /// <summary>Outline plus a vertical gradient fill from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Outlined(Shape s, Color top, Color bottom, Color line, float outline, Shape? clip = null)
    {
        Fill(s.Grow(outline), line, clip);
        Fill(s, VerticalGradient(s.Top, s.Bottom, top, bottom), clip);
    }

    /// <summary>A soft drop shadow of the shape, offset and blurred by pixels.</summary>
    public void Shadow(Shape s, float dx, float dy, float blur, Color c) => Fill(s.Move(dx, dy).Grow(blur * 0.3f), c, blur);

    /// <summary>A stroke of the given width centred on the shape's edge.</summary>
    public void Stroke(Shape s, float width, Color c, Shape? clip = null) => Fill(s.Ring(width), c, clip);

    /// <summary>Covers the whole picture with a vertical gradient.</summary>
    public void Background(Color top, Color bottom)
    {
        bool wrap = WrapVertically;
        WrapVertically = false;
        Fill(Shapes.Rect(-2, -2, Width + 4, Height + 4), VerticalGradient(0, Height, top, bottom));
        WrapVertically = wrap;
    }

    /// <summary>Covers the whole picture with one colour.</summary>
    public void Background(Color c)
    {
        for (int i = 0; i < _px.Length; i += 4) { _px[i] = c.R * c.A; _px[i + 1] = c.G * c.A; _px[i + 2] = c.B * c.A; _px[i + 3] = c.A; }
    }

    public static ColorField VerticalGradient(float y0, float y1, Color top, Color bottom)
    {
        float span = MathF.Max(1f, y1 - y0);
        return [MethodImpl(Hot)] (x, y) => Color.Lerp(top, bottom, (y - y0) / span);
    }

    public static ColorField RadialGradient(float cx, float cy, float r, Color inner, Color outer) =>
        [MethodImpl(Hot)] (x, y) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r);

    /// <summary>Copies another painter's picture onto this one at (dx, dy), blending over.</summary>
    public void Draw(Painter src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                int si = (y * src.Width + x) * 4;
                float a = src._px[si + 3];
                if (a <= 0f) continue;
                int tx = x + dx, ty = y + dy;
                if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
                int di = (ty * Width + tx) * 4;
                float k = 1f - a;
                _px[di] = src._px[si] + _px[di] * k;
                _px[di + 1] = src._px[si + 1] + _px[di + 1] * k;
                _px[di + 2] = src._px[si + 2] + _px[di + 2] * k;
                _px[di + 3] = a + _px[di + 3] * k;
            }
    }

    /// <summary>Blends one colour over one pixel.</summary>
    public void Plot(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height && c.A > 0f) Blend(x, y, c, 1f);
    }

    /// <summary>Straight (non-premultiplied) colour of a pixel.</summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        if (a <= 0f) return Color.Clear;
        return new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>The finished picture. Fully transparent pixels keep the colour of an opaque neighbour so that smooth sampling leaves no dark fringe.</summary>
    public PixelImage ToImage()
    {
        var img = new PixelImage(Width, Height);
        CopyTo(img);
        return img;
    }

    /// <summary>Writes the picture into an image of the same size.</summary>
    [MethodImpl(Hot)]
    public void CopyTo(PixelImage img)
    {
        if (img.Width != Width || img.Height != Height) throw new ArgumentException("The image is " + img.Width + "×" + img.Height + ", the painting " + Width + "×" + Height + ".", nameof(img));
        var o = img.Pixels;
        for (int i = 0, n = Width * Height; i < n; i++)
        {
            int k = i * 4;
            float a = _px[k + 3];
            if (a <= 0.0001f) continue;
            float inv = 1f / a;
            o[k] = B(_px[k] * inv);
            o[k + 1] = B(_px[k + 1] * inv);
            o[k + 2] = B(_px[k + 2] * inv);
            o[k + 3] = B(a);
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void Span(Shape s, Shape? clip, float softness, float dy, out int x0, out int y0, out int x1, out int y1)
    {
        float pad = softness + 1f;
        float l = s.Left - pad, t = s.Top - pad, r = s.Right + pad, b = s.Bottom + pad;
        if (clip != null)
        {
            l = MathF.Max(l, clip.Left - 1); t = MathF.Max(t, clip.Top - 1);
            r = MathF.Min(r, clip.Right + 1); b = MathF.Min(b, clip.Bottom + 1);
        }
        t += dy; b += dy;
        x0 = Math.Max(0, (int)MathF.Floor(l)); y0 = Math.Max(0, (int)MathF.Floor(t));
        x1 = Math.Min(Width, (int)MathF.Ceiling(r)); y1 = Math.Min(Height, (int)MathF.Ceiling(b));
    }

    [MethodImpl(Hot)]
    private void Blend(int x, int y, Color c, float cov)
    {
        float a = Math.Clamp(c.A * cov, 0f, 1f);
        int i = (y * Width + x) * 4;
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }
}

using System.Numerics;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>
/// The picture of one icon while it is drawn: a square of colours, addressed in design units (0..100 on
/// both sides, y down) whatever its size in pixels. Shapes are blended in the order they are filled; an
/// edge is one pixel of coverage taken from the shape's distance, so edges stay crisp at any size, and a
/// soft fill widens that band (shadows, glows). The icon's outline (its rounded tile) is applied only when
/// the pixels are taken, as their opacity.
/// </summary>
public sealed class IconCanvas
{
    public const float Units = 100;

    private readonly float[] _rgb;
    private readonly float _pixel; // design units per pixel

    public IconCanvas(int size)
    {
        if (size < 8 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 8 to 1024 pixels.");
        Size = size;
        _rgb = new float[size * size * 3];
        _pixel = Units / size;
    }

    public int Size { get; }

    /// <summary>
    /// Blends <paramref name="paint"/> over the shape. <paramref name="soft"/> (design units) spreads the edge
    /// over that distance each side; 0 is a crisp, anti-aliased edge.
    /// </summary>
    public void Fill(IconShape shape, IconPaint paint, float soft = 0)
    {
        float band = 2 * soft + _pixel; // the distance over which coverage goes from 1 to 0
        var (bx0, by0, bx1, by1) = shape.Bounds;
        float grow = soft + _pixel;
        int x0 = Math.Max(0, (int)MathF.Floor((bx0 - grow) / _pixel)), x1 = Math.Min(Size - 1, (int)MathF.Ceiling((bx1 + grow) / _pixel));
        int y0 = Math.Max(0, (int)MathF.Floor((by0 - grow) / _pixel)), y1 = Math.Min(Size - 1, (int)MathF.Ceiling((by1 + grow) / _pixel));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2((x + 0.5f) * _pixel, (y + 0.5f) * _pixel);
                float cover = Math.Clamp(0.5f - shape.Distance(p) / band, 0, 1);
                if (cover <= 0) continue;
                var (c, a) = paint.At(p);
                float t = cover * a;
                int i = (y * Size + x) * 3;
                _rgb[i] += (c.R - _rgb[i]) * t;
                _rgb[i + 1] += (c.G - _rgb[i + 1]) * t;
                _rgb[i + 2] += (c.B - _rgb[i + 2]) * t;
            }
        }
    }

    public void Fill(IconShape shape, IconColor color, float alpha = 1, float soft = 0) => Fill(shape, IconPaint.Solid(color, alpha), soft);

    /// <summary>The whole square.</summary>
    public void Background(IconPaint paint) => Fill(IconShape.RoundedBox(new(Units / 2, Units / 2), Units, Units, 0), paint);

    /// <summary>A soft dark copy of the shape, moved by <paramref name="offset"/>: what it casts below itself.</summary>
    public void Shadow(IconShape shape, Vector2 offset, float soft = 2.5f, float opacity = 0.3f) =>
        Fill(shape.Moved(offset), IconColor.Black, opacity, soft);

    /// <summary>
    /// The shape with a drop shadow and a top-lit body: <paramref name="top"/> at its top edge to
    /// <paramref name="bottom"/> at its bottom.
    /// </summary>
    public void Shaded(IconShape shape, IconColor top, IconColor bottom, float shadowOpacity = 0.28f)
    {
        if (shadowOpacity > 0) Shadow(shape, new(0, 2.2f), 2.2f, shadowOpacity);
        var b = shape.Bounds;
        Fill(shape, IconPaint.Vertical(b.Y0, top, b.Y1, bottom));
    }

    /// <summary>The pixels as RGBA bytes, rows from the top, opaque inside <paramref name="outline"/> and clear outside.</summary>
    public byte[] ToRgba(IconShape outline)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * _pixel, (y + 0.5f) * _pixel);
                float alpha = Math.Clamp(0.5f - outline.Distance(p) / _pixel, 0, 1);
                int i = y * Size + x;
                rgba[i * 4] = ToByte(_rgb[i * 3]);
                rgba[i * 4 + 1] = ToByte(_rgb[i * 3 + 1]);
                rgba[i * 4 + 2] = ToByte(_rgb[i * 3 + 2]);
                rgba[i * 4 + 3] = ToByte(alpha);
            }
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0, 1) * 255 + 0.5f);
}

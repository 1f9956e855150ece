using System.Globalization;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>A colour of a drawn icon, each channel 0..1 (sRGB values, blended as they are).</summary>
public readonly record struct IconColor(float R, float G, float B)
{
    public static readonly IconColor White = new(1, 1, 1);
    public static readonly IconColor Black = new(0, 0, 0);

    /// <summary>A colour written "#rrggbb".</summary>
    public static IconColor Hex(string text)
    {
        if (text.Length != 7 || text[0] != '#' || !int.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
            throw new ArgumentException("Not a #rrggbb colour: " + text, nameof(text));
        return new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Hue, saturation and value, each 0..1 (hue wraps).</summary>
    public static IconColor Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float F(float n) { float k = (n + h * 6) % 6; return v - v * s * MathF.Max(0, MathF.Min(MathF.Min(k, 4 - k), 1)); }
        return new(F(5), F(3), F(1));
    }

    /// <summary>This colour moved towards <paramref name="other"/> by <paramref name="t"/> (0 = this, 1 = other).</summary>
    public IconColor Mix(IconColor other, float t) => new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t);

    public IconColor Lighter(float t) => Mix(White, t);

    public IconColor Darker(float t) => Mix(Black, t);
}

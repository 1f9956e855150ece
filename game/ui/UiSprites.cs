using Engine;
using SkyHopper.Core;

namespace SkyHopper.UI;

/// <summary>
/// The user interface's own soft pictures, drawn once in code: rounded gradient shades (the dark veil that
/// keeps the HUD readable over the world) and a round glow. The buttons, panels and icons come from the
/// art catalogue. Sizes are in canvas units; textures are made at half that resolution and drawn smooth.
/// </summary>
public static class UiSprites
{
    // Kept per game session: the pictures are made once per runtime, and parallel runtimes never share the table.
    private static Dictionary<string, Sprite> Cache => GameSession.Current.UiSprites;

    /// <summary>A rounded rectangle of the given size (canvas units) filled top to bottom with a gradient.</summary>
    public static Sprite Rounded(float width, float height, float radius, Color top, Color bottom, Color? lip = null, Color? border = null, float borderWidth = 0f)
    {
        string key = "r" + width + "x" + height + "r" + radius + top + bottom + lip + border + borderWidth;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        const float scale = 0.5f;
        int w = Math.Max(2, (int)MathF.Ceiling(width * scale));
        int h = Math.Max(2, (int)MathF.Ceiling(height * scale));
        float r = radius * scale;
        float lipHeight = lip != null ? MathF.Min(h * 0.14f, 14f) : 0f;
        float bw = borderWidth * scale;
        var image = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float outer = RoundedDistance(px, py, 0, 0, w, h, r);
                float coverage = Math.Clamp(0.5f - outer, 0f, 1f);
                if (coverage <= 0f) continue;
                Color c;
                // The face sits above the lip; the lip shows as a darker band along the bottom edge.
                float face = RoundedDistance(px, py, 0, 0, w, h - lipHeight, r);
                if (lip != null && face > -0.5f)
                {
                    c = lip.Value;
                }
                else
                {
                    float t = py / MathF.Max(1f, h - lipHeight);
                    c = Color.Lerp(top, bottom, t);
                    // A soft highlight across the upper third.
                    float gloss = Math.Clamp(1f - py / (h * 0.35f), 0f, 1f) * 0.18f;
                    c = Color.Lerp(c, Color.White with { A = c.A }, gloss);
                    if (lip != null) c = Color.Lerp(c, lip.Value, Math.Clamp(0.5f + face, 0f, 1f));
                }
                if (border != null && bw > 0f && outer > -bw)
                    c = Color.Lerp(c, border.Value, Math.Clamp(outer + bw + 0.5f, 0f, 1f));
                image.SetPixel(x, y, c with { A = c.A * coverage });
            }
        }
        var sprite = new Sprite(new Texture(image, "ui-" + key) { Smooth = true }, 100f) { Name = "ui-rounded" };
        Cache[key] = sprite;
        return sprite;
    }

    /// <summary>A soft round glow, white at the centre fading to nothing, for tinting.</summary>
    public static Sprite Glow(int size = 128)
    {
        string key = "g" + size;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var image = new PixelImage(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                if (a > 0f) image.SetPixel(x, y, Color.White with { A = a * a });
            }
        var sprite = new Sprite(new Texture(image, "ui-" + key) { Smooth = true }, 100f) { Name = "ui-glow" };
        Cache[key] = sprite;
        return sprite;
    }

    /// <summary>Signed distance (pixels) to a rounded rectangle: negative inside.</summary>
    private static float RoundedDistance(float px, float py, float x0, float y0, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        float cx = x0 + w * 0.5f, cy = y0 + h * 0.5f;
        float qx = MathF.Abs(px - cx) - (w * 0.5f - r);
        float qy = MathF.Abs(py - cy) - (h * 0.5f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}

using Engine;

namespace SkyHopper.Art;

/// <summary>Makes sprites: draws a picture in world units around its pivot and wraps it in a texture.</summary>
internal static class Forge
{
    /// <summary>Pixels per world unit of world sprites.</summary>
    public const float WorldPpu = 128f;

    /// <summary>
    /// A sprite covering units <paramref name="left"/>..<paramref name="right"/> and
    /// <paramref name="bottom"/>..<paramref name="top"/> around its pivot (the unit origin).
    /// </summary>
    public static Sprite Make(string name, float left, float bottom, float right, float top, Action<Pad> draw, float ppu = WorldPpu)
    {
        var painter = Paint(left, bottom, right, top, draw, ppu, out float w, out float h);
        return Wrap(name, painter, left, bottom, ppu, w, h);
    }

    public static Painter Paint(float left, float bottom, float right, float top, Action<Pad> draw, float ppu, out float w, out float h, bool wrap = false)
    {
        w = MathF.Ceiling((right - left) * ppu);
        h = MathF.Ceiling((top - bottom) * ppu);
        var painter = new Painter((int)w, (int)h) { WrapVertically = wrap };
        draw(new Pad(painter, ppu, -left * ppu, top * ppu));
        return painter;
    }

    public static Sprite Wrap(string name, Painter painter, float left, float bottom, float ppu, float w, float h)
    {
        var tex = new Texture(painter.ToImage(), name);
        return new Sprite(tex, ppu, -left * ppu / w, -bottom * ppu / h) { Name = name };
    }
}

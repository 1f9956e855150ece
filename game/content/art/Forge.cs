using Engine;

namespace SkyHopper.Art;

/// <summary>
/// Makes sprites: draws a picture in world units around its pivot and wraps it in a texture. Inside
/// <see cref="Batch{T}"/> the pictures are painted on worker threads while the sprites (whose size is
/// known up front) are handed out at once; the batch returns when every picture is finished.
/// </summary>
internal static class Forge
{
    /// <summary>Pixels per world unit of world sprites.</summary>
    public const float WorldPpu = 128f;

    [ThreadStatic] private static List<Task>? _pending;

    private static void MirrorInto(PixelImage src, PixelImage dst)
    {
        int w = src.Width;
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < w; x++)
                Buffer.BlockCopy(src.Pixels, (y * w + x) * 4, dst.Pixels, (y * w + (w - 1 - x)) * 4, 4);
    }

    /// <summary>Runs a catalogue builder, painting its pictures in parallel, and waits for all of them.</summary>
    public static T Batch<T>(Func<T> build)
    {
        var saved = _pending;
        var pending = new List<Task>();
        _pending = pending;
        try
        {
            var result = build();
            Task.WaitAll([.. pending]);
            return result;
        }
        finally
        {
            _pending = saved;
        }
    }

    /// <summary>
    /// A sprite covering units <paramref name="left"/>..<paramref name="right"/> and
    /// <paramref name="bottom"/>..<paramref name="top"/> around its pivot (the unit origin).
    /// With <paramref name="wrap"/> whatever crosses the top or bottom edge continues at the other one.
    /// </summary>
    public static Sprite Make(string name, float left, float bottom, float right, float top, Action<Pad> draw, float ppu = WorldPpu, bool wrap = false) =>
        Make(name, null, left, bottom, right, top, draw, ppu, wrap).Sprite;

    /// <summary>
    /// A sprite and its left-right mirror image (pivot mirrored too), painted once. For pictures whose
    /// pivot is off their centre, where flipping the texture inside its quad would misplace it.
    /// </summary>
    public static (Sprite Sprite, Sprite Mirrored) MakePair(string name, string mirroredName, float left, float bottom, float right, float top, Action<Pad> draw, float ppu = WorldPpu)
    {
        var (a, b) = Make(name, mirroredName, left, bottom, right, top, draw, ppu, false);
        return (a, b!);
    }

    private static (Sprite Sprite, Sprite? Mirrored) Make(string name, string? mirroredName, float left, float bottom, float right, float top, Action<Pad> draw, float ppu, bool wrap)
    {
        int w = (int)MathF.Ceiling((right - left) * ppu - 0.001f);
        int h = (int)MathF.Ceiling((top - bottom) * ppu - 0.001f);
        var image = new PixelImage(w, h);
        var sprite = new Sprite(new Texture(image, name), ppu, -left * ppu / w, -bottom * ppu / h) { Name = name };
        PixelImage? mirrorImage = mirroredName == null ? null : new PixelImage(w, h);
        var mirrored = mirrorImage == null ? null : new Sprite(new Texture(mirrorImage, mirroredName!), ppu, 1f - sprite.PivotX, sprite.PivotY) { Name = mirroredName! };
        void Work()
        {
            var painter = new Painter(w, h) { WrapVertically = wrap };
            draw(new Pad(painter, ppu, -left * ppu, top * ppu));
            painter.CopyTo(image);
            if (mirrorImage != null) MirrorInto(image, mirrorImage);
        }
        if (_pending != null) _pending.Add(Task.Run(Work));
        else Work();
        return (sprite, mirrored);
    }
}

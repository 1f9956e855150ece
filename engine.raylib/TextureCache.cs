using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A texture on the GPU, with how it is sampled and whether every pixel of it is opaque.</summary>
internal readonly record struct GpuTexture(Texture2D Texture, bool Smooth, bool Opaque);

/// <summary>GPU textures made from the engine's pictures on first use, kept by texture id until the window closes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, GpuTexture> _byId = [];

    public int Count => _byId.Count;

    public GpuTexture Get(Texture texture)
    {
        if (_byId.TryGetValue(texture.Id, out var t)) return t;
        t = Upload(texture.Image, texture.Smooth);
        _byId[texture.Id] = t;
        return t;
    }

    /// <summary>True when no pixel of the picture lets anything behind it show.</summary>
    internal static bool IsOpaque(PixelImage image)
    {
        var p = image.Pixels;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return false;
        return true;
    }

    public static unsafe GpuTexture Upload(PixelImage image, bool smooth)
    {
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var img = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(),
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = LoadTextureFromImage(img);
            SetTextureFilter(t, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            SetTextureWrap(t, TextureWrap.Clamp);
            return new GpuTexture(t, smooth, IsOpaque(image));
        }
        finally
        {
            handle.Free();
        }
    }

    public void Dispose()
    {
        foreach (var t in _byId.Values) UnloadTexture(t.Texture);
        _byId.Clear();
    }
}

/// <summary>The fonts text can ask for by name, rasterised once at a fixed size and scaled when drawn.</summary>
internal sealed class FontSet : IDisposable
{
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Font _fallback;

    public FontSet(IReadOnlyDictionary<string, string> files, int rasterSize)
    {
        _fallback = GetFontDefault();
        var codepoints = Codepoints();
        foreach (var (name, path) in files)
        {
            if (!File.Exists(path))
            {
                Log.Warning("Font '" + name + "' not found at " + path + "; using the built-in font.");
                continue;
            }
            var font = LoadFontEx(path, rasterSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Warning("Font '" + name + "' could not be read from " + path + "; using the built-in font.");
                continue;
            }
            // Mipmaps keep large-raster glyphs clean when drawn small.
            GenTextureMipmaps(ref font.Texture);
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _fonts[name] = font;
        }
    }

    /// <summary>The font for a text: its own name, else "bold" or "regular" by weight, else raylib's built-in one.</summary>
    public Font Pick(string? name, bool bold)
    {
        if (bold && _fonts.TryGetValue("bold", out var b) && (name == null || name.Equals("regular", StringComparison.OrdinalIgnoreCase))) return b;
        if (name != null && _fonts.TryGetValue(name, out var f)) return f;
        if (bold && _fonts.TryGetValue("bold", out b)) return b;
        if (_fonts.TryGetValue("regular", out var r)) return r;
        return _fallback;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2014, 0x2013, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2022, 0x2190, 0x2192, 0x2191, 0x2193]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) UnloadFont(f);
        _fonts.Clear();
    }
}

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

/// <summary>
/// The fonts text can ask for by name, each rasterised once at a fixed size (and scaled when drawn)
/// with only the characters it is given, so a large font costs a small atlas. A font is read the first
/// time a text asks for it: a language the player never picks never costs its glyphs.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unusable = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _boldName = new(StringComparer.OrdinalIgnoreCase);
    private readonly int _rasterSize;
    private readonly Font _fallback;

    public FontSet(IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, int[]> codepoints, int rasterSize)
    {
        _fallback = GetFontDefault();
        _rasterSize = rasterSize;
        foreach (var (name, path) in files) _files[name] = path;
        foreach (var (name, list) in codepoints) _codepoints[name] = list;
    }

    /// <summary>Glyph atlases loaded so far and their texture sizes (for the start-up log and benchmarks).</summary>
    public IEnumerable<(string Name, int Glyphs, int Width, int Height)> Loaded()
    {
        foreach (var (name, f) in _fonts) yield return (name, f.GlyphCount, f.Texture.Width, f.Texture.Height);
    }

    private bool TryGet(string name, out Font font)
    {
        if (_fonts.TryGetValue(name, out font)) return true;
        if (_unusable.Contains(name) || !_files.TryGetValue(name, out var path)) return false;
        font = Load(name, path);
        if (font.Texture.Id == 0) { _unusable.Add(name); return false; }
        _fonts[name] = font;
        return true;
    }

    private Font Load(string name, string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("Font '" + name + "' not found at " + path + "; using the built-in font.");
            return default;
        }
        var codepoints = _codepoints.TryGetValue(name, out var list) ? list : DefaultCodepoints();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = LoadFontEx(path, _rasterSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning("Font '" + name + "' could not be read from " + path + "; using the built-in font.");
            return default;
        }
        // Mipmaps keep large-raster glyphs clean when drawn small.
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Log.Debug("[Fonts] " + name + ": " + font.GlyphCount + " glyphs, atlas " + font.Texture.Width + "x" + font.Texture.Height
            + ", " + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return font;
    }

    /// <summary>
    /// The font for a text: for bold, its family's bold face ("bold" for the regular family, else
    /// "NAME-bold"); else the named face; else "bold" or "regular" by weight; else raylib's built-in one.
    /// </summary>
    public Font Pick(string? name, bool bold)
    {
        if (bold)
        {
            string boldName = name == null || name.Equals("regular", StringComparison.OrdinalIgnoreCase) ? "bold" : BoldName(name);
            if (TryGet(boldName, out var b)) return b;
        }
        if (name != null && TryGet(name, out var f)) return f;
        if (bold && TryGet("bold", out var anyBold)) return anyBold;
        if (TryGet("regular", out var r)) return r;
        return _fallback;
    }

    private string BoldName(string name)
    {
        // Made once per family, so the draw loop does not build strings.
        if (!_boldName.TryGetValue(name, out var b)) _boldName[name] = b = name + "-bold";
        return b;
    }

    private static int[] DefaultCodepoints()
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

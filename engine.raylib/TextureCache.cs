using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Where a picture is on the GPU: the texture holding it (an atlas page, or a texture of its own), the
/// picture's top-left pixel in it, how it is sampled, and whether every pixel of it is opaque.
/// </summary>
internal readonly record struct GpuTexture(Texture2D Texture, bool Smooth, bool Opaque, int X = 0, int Y = 0);

/// <summary>
/// GPU textures made from the engine's pictures on first use, kept by texture id until the window
/// closes. Pictures up to half a page across and down share atlas pages (one set of pages per sampling
/// mode), so a frame's sprites come from a few textures and raylib's batches stay long; larger ones
/// get a texture of their own.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Pixels across and down an atlas page: 8 MiB of texture memory each, wide enough for the widest
    /// interface strips, low enough that the last page opened wastes little.
    /// </summary>
    public const int PageWidth = 2048, PageHeight = 1024;

    private readonly Dictionary<int, GpuTexture> _byId = [];
    private readonly List<Texture2D> _own = [];
    private readonly Atlas _smooth = new(true), _crisp = new(false);

    private sealed class Atlas(bool smooth)
    {
        public readonly bool Smooth = smooth;
        public readonly AtlasPacker Packer = new(PageWidth, PageHeight);
        public readonly List<Texture2D> Pages = [];
    }

    public int Count => _byId.Count;

    /// <summary>Atlas pages made so far (both sampling modes).</summary>
    public int PageCount => _smooth.Pages.Count + _crisp.Pages.Count;

    public GpuTexture Get(Texture texture)
    {
        if (_byId.TryGetValue(texture.Id, out var t)) return t;
        var image = texture.Image;
        var atlas = texture.Smooth ? _smooth : _crisp;
        if (atlas.Packer.Fits(image.Width, image.Height))
        {
            t = Place(atlas, image);
        }
        else
        {
            t = Upload(image, texture.Smooth);
            _own.Add(t.Texture);
        }
        _byId[texture.Id] = t;
        return t;
    }

    /// <summary>A plain white block on the first smooth page, for raylib's shapes (rectangles drawn with it stay in the sprites' batch).</summary>
    public GpuTexture WhiteBlock()
    {
        var white = new PixelImage(4, 4);
        for (int i = 0; i < white.Pixels.Length; i++) white.Pixels[i] = 255;
        return Place(_smooth, white);
    }

    /// <summary>A picture of the renderer's own (not an engine texture) on the pages.</summary>
    public GpuTexture Add(PixelImage image, bool smooth) => Place(smooth ? _smooth : _crisp, image);

    private static unsafe GpuTexture Place(Atlas atlas, PixelImage image)
    {
        var (page, x, y) = atlas.Packer.Place(image.Width, image.Height);
        while (atlas.Pages.Count <= page) atlas.Pages.Add(NewPage(atlas.Smooth));
        var padded = Extrude(image, AtlasPacker.Padding);
        int p = AtlasPacker.Padding;
        fixed (byte* data = padded)
            UpdateTextureRec(atlas.Pages[page], new Rectangle(x - p, y - p, image.Width + 2 * p, image.Height + 2 * p), data);
        return new GpuTexture(atlas.Pages[page], atlas.Smooth, IsOpaque(image), x, y);
    }

    private static unsafe Texture2D NewPage(bool smooth)
    {
        // Storage only: the pictures are copied in as they are placed, and what lies between them is
        // never sampled (each picture's border keeps smooth sampling inside it).
        var t = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = PageWidth,
            Height = PageHeight,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        SetTextureFilter(t, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>The picture with a border of <paramref name="pad"/> pixels that repeats its edge pixels (RGBA rows).</summary>
    internal static byte[] Extrude(PixelImage image, int pad)
    {
        int w = image.Width, h = image.Height, pw = w + 2 * pad, ph = h + 2 * pad;
        var src = image.Pixels;
        var dst = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - pad, 0, h - 1);
            int row = y * pw * 4;
            Buffer.BlockCopy(src, sy * w * 4, dst, row + pad * 4, w * 4);
            for (int x = 0; x < pad; x++)
            {
                Buffer.BlockCopy(src, sy * w * 4, dst, row + x * 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, dst, row + (pad + w + x) * 4, 4);
            }
        }
        return dst;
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
        fixed (byte* data = image.Pixels)
        {
            var img = new Image
            {
                Data = data,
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
    }

    public void Dispose()
    {
        foreach (var t in _own) UnloadTexture(t);
        foreach (var t in _smooth.Pages) UnloadTexture(t);
        foreach (var t in _crisp.Pages) UnloadTexture(t);
        _own.Clear();
        _smooth.Pages.Clear();
        _crisp.Pages.Clear();
        _byId.Clear();
    }
}

/// <summary>The fonts text can ask for by name, rasterised once at a fixed size and scaled when drawn.</summary>
internal sealed class FontSet : IDisposable
{
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Font _fallback;

    /// <summary>raylib's padding round each glyph in a font atlas, as its own font loading uses.</summary>
    private const int GlyphPadding = 4;

    /// <summary>One font rasterised on the CPU, its atlas image not yet on the GPU (raylib memory, freed by <see cref="FontSet"/>).</summary>
    internal sealed record Raster(string Name, string Path, nint Glyphs, nint Recs, int Count, Raylib_cs.Image Atlas);

    /// <summary>
    /// Rasterises the fonts on worker threads (raylib's glyph rasteriser and atlas packer use no
    /// graphics state), so this can run while the window opens; <see cref="FontSet(IReadOnlyList{Raster})"/>
    /// then only uploads the atlases. The result is what raylib's own font loading makes at that size.
    /// </summary>
    public static Task<Raster?[]> Rasterise(IReadOnlyDictionary<string, string> files, int rasterSize)
    {
        var codepoints = Codepoints();
        var jobs = new List<Task<Raster?>>();
        foreach (var (name, path) in files) jobs.Add(Task.Run(() => RasteriseOne(name, path, rasterSize, codepoints)));
        return Task.WhenAll(jobs);
    }

    private static unsafe Raster? RasteriseOne(string name, string path, int size, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return new Raster(name, path, 0, 0, 0, default);
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Raster(name, path, (nint)glyphs, (nint)recs, codepoints.Length, atlas);
    }

    public FontSet(IReadOnlyDictionary<string, string> files, int rasterSize) : this(Rasterise(files, rasterSize).GetAwaiter().GetResult(), files, rasterSize)
    {
    }

    /// <summary>Uploads fonts rasterised by <see cref="Rasterise"/> (on the thread that owns the window).</summary>
    public unsafe FontSet(Raster?[] rasters, IReadOnlyDictionary<string, string> files, int rasterSize)
    {
        _fallback = GetFontDefault();
        foreach (var (name, path) in files)
        {
            Raster? r = null;
            foreach (var x in rasters) if (x != null && x.Name == name) r = x;
            if (r == null)
            {
                Log.Warning("Font '" + name + "' not found at " + path + "; using the built-in font.");
                continue;
            }
            if (r.Glyphs == 0 || r.Atlas.Data == null)
            {
                if (r.Glyphs != 0) UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
                Log.Warning("Font '" + name + "' could not be read from " + path + "; using the built-in font.");
                continue;
            }
            var font = new Font
            {
                BaseSize = rasterSize,
                GlyphCount = r.Count,
                GlyphPadding = GlyphPadding,
                Texture = LoadTextureFromImage(r.Atlas),
                Recs = (Rectangle*)r.Recs,
                Glyphs = (GlyphInfo*)r.Glyphs,
            };
            UnloadImage(r.Atlas);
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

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

    /// <summary>Whether an engine picture's pixels are let go once uploaded (<see cref="WindowSettings.ReleasePixelsAfterUpload"/>).</summary>
    public bool ReleasePixels { get; init; }

    private sealed class Atlas(bool smooth)
    {
        public readonly bool Smooth = smooth;
        public readonly AtlasPacker Packer = new(PageWidth, PageHeight);
        public readonly List<Texture2D> Pages = [];
    }

    public int Count => _byId.Count;

    /// <summary>The atlas pages and how full they are, and the pictures with a texture of their own (for the memory log).</summary>
    public string Describe()
    {
        static string Pages(Atlas a) => a.Pages.Count + " (rows used " + string.Join("/", a.Packer.PageTops) + " of " + PageHeight
            + ", " + (a.Packer.UsedPixels * 100 / Math.Max(1L, (long)a.Pages.Count * PageWidth * PageHeight)) + "% of their pixels)";
        long own = 0;
        foreach (var t in _own) own += (long)t.Width * t.Height * 4;
        return "smooth pages " + Pages(_smooth) + ", crisp pages " + Pages(_crisp) + ", " + _own.Count + " textures of their own (" + own / 1024 + " KiB)";
    }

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
        if (ReleasePixels) image.ReleasePixels();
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

/// <summary>
/// The fonts text can ask for by name, each rasterised once at a fixed size (and scaled when drawn)
/// with only the characters it is given, so a large font costs a small atlas. A font is read the first
/// time a text asks for it: a language the player never picks never costs its glyphs.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, int[]>? _codepoints;
    private readonly Func<IReadOnlyDictionary<string, int[]>> _codepointSource;
    private readonly HashSet<string> _unusable = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _boldName = new(StringComparer.OrdinalIgnoreCase);
    private readonly int _rasterSize;
    private readonly Font _fallback;

    /// <param name="codepoints">The characters per font name, asked once, when the first font is loaded.</param>
    public FontSet(IReadOnlyDictionary<string, string> files, Func<IReadOnlyDictionary<string, int[]>> codepoints, int rasterSize)
    {
        _fallback = GetFontDefault();
        _rasterSize = rasterSize;
        foreach (var (name, path) in files) _files[name] = path;
        _codepointSource = codepoints;
    }

    private Dictionary<string, int[]> Codepoints()
    {
        if (_codepoints != null) return _codepoints;
        var all = new Dictionary<string, int[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, list) in _codepointSource()) all[name] = list;
        return _codepoints = all;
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
        var codepoints = Codepoints().TryGetValue(name, out var list) ? list : DefaultCodepoints();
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
        ReleaseGlyphImages(font);
        Log.Debug("[Fonts] " + name + ": " + font.GlyphCount + " glyphs, atlas " + font.Texture.Width + "x" + font.Texture.Height
            + ", " + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return font;
    }

    /// <summary>
    /// Frees each glyph's own bitmap, which raylib keeps beside the atlas after loading (a raster-size
    /// picture per glyph, megabytes for a few hundred glyphs at 96 px): text is drawn from the atlas and
    /// measured from the glyphs' advances and rectangles, which stay.
    /// </summary>
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            if (image.Data == null) continue;
            UnloadImage(image);
            // Unloading the font later frees this again: a null pointer is nothing to free.
            image.Data = null;
        }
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

using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// What a TrueType or OpenType font file says about its characters: which ones it has a glyph for
/// and how far each advances. Read from the file's own tables (head, hhea, hmtx, cmap), so text can
/// be measured and fonts checked without a window. Advances follow the window's rasteriser: glyphs
/// are sized so that ascent − descent equals the raster size, and each advance is cut to whole
/// pixels at that size, then scaled to the size drawn.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advance;
    private readonly float _unitsToPixels;

    private FontMetrics(Dictionary<int, int> glyphOf, ushort[] advance, int ascent, int descent, int rasterSize)
    {
        _glyphOf = glyphOf;
        _advance = advance;
        RasterSize = rasterSize;
        int height = ascent - descent;
        _unitsToPixels = height > 0 ? (float)rasterSize / height : 0f;
    }

    /// <summary>The pixel size glyphs are rasterised at; measurements scale from it.</summary>
    public int RasterSize { get; }

    /// <summary>Every character the font maps to a glyph.</summary>
    public IReadOnlyCollection<int> Codepoints => _glyphOf.Keys;

    public bool HasGlyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>How far a character advances at <paramref name="pixelSize"/> (0 for one the font lacks).</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph) || glyph == 0) return 0f;
        int units = _advance.Length == 0 ? 0 : _advance[Math.Min(glyph, _advance.Length - 1)];
        // Whole pixels at the raster size, as the rasteriser keeps them; then scaled like the renderer does.
        int atRaster = (int)(units * _unitsToPixels);
        return atRaster * pixelSize / RasterSize;
    }

    /// <summary>Reads a font file; <paramref name="rasterSize"/> is the size the window rasterises it at.</summary>
    public static FontMetrics Load(string path, int rasterSize = 96) => Parse(File.ReadAllBytes(path), rasterSize, path);

    /// <summary>Reads a font from its bytes. Throws <see cref="InvalidDataException"/> naming <paramref name="source"/> for a file that is not a font.</summary>
    public static FontMetrics Parse(byte[] data, int rasterSize = 96, string source = "font")
    {
        try
        {
            var span = data.AsSpan();
            uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
                throw new InvalidDataException(source + " is not a TrueType or OpenType font.");
            int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                var record = span.Slice(12 + i * 16, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                switch (System.Text.Encoding.ASCII.GetString(record[..4]))
                {
                    case "head": head = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
                throw new InvalidDataException(source + " lacks one of the head, hhea, hmtx and cmap tables.");
            short ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
            short descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
            var advance = new ushort[metrics];
            for (int i = 0; i < metrics; i++) advance[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + i * 4)..]);
            return new FontMetrics(ReadCmap(span, cmap, source), advance, ascent, descent, rasterSize);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException(source + " is cut short or damaged.");
        }
    }

    /// <summary>The Unicode mapping: a full-range table (format 12) if there is one, else the basic-plane one (format 4).</summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> span, int cmap, string source)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = span.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
            if (format == 12 && format12 < 0) format12 = at;
            else if (format == 4 && format4 < 0) format4 = at;
        }
        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(span[(format12 + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                var grp = span.Slice(format12 + 16 + g * 12, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                if (end < start || end - start > 0x10FFFF) throw new InvalidDataException(source + " has a broken character map.");
                for (uint c = start; c <= end; c++) map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
        if (format4 < 0) throw new InvalidDataException(source + " has no Unicode character map.");
        int segments = BinaryPrimitives.ReadUInt16BigEndian(span[(format4 + 6)..]) / 2;
        int ends = format4 + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(span[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(span[(starts + s * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(span[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(span[(ranges + s * 2)..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the range-offset entry itself into the glyph array that follows.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(span[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }
}

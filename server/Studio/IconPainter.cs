using System.Buffers.Binary;
using System.IO.Compression;
using SkyHopper.Server.Studio.Icons;

namespace SkyHopper.Server.Studio;

/// <summary>
/// Draws the icon of a catalogue entry with no picture of its own, as an RGBA PNG of <see cref="Size"/>
/// pixels: the studio's own titles each have their picture (chosen by the game's id), any other title its
/// initials on a gradient of its own colours. Every picture sits on a rounded tile with a soft gloss at the
/// top. Drawing uses only arithmetic on the given names, so the same entry gives the same bytes at every
/// start and the game's icon caches stay valid.
/// </summary>
public static class IconPainter
{
    /// <summary>The side in pixels: big enough for the house ad's full-size icon without blur.</summary>
    public const int Size = 256;

    private static readonly Dictionary<string, Action<IconCanvas>> Motifs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sky-hopper"] = IconMotifs.SkyHopper,
        ["lantern-drift"] = IconMotifs.LanternDrift,
        ["pebble-path"] = IconMotifs.PebblePath,
        ["moon-bakery"] = IconMotifs.MoonBakery,
        ["comet-garden"] = IconMotifs.CometGarden,
    };

    /// <summary>Whether the game's id has a picture of its own (else its icon shows the title's initials).</summary>
    public static bool HasMotif(string? id) => id != null && Motifs.ContainsKey(id);

    public static byte[] Paint(string? id, string name) => Png(Size, Size, Pixels(id, name, Size));

    /// <summary>The icon's RGBA pixels at <paramref name="size"/> pixels a side, rows from the top.</summary>
    public static byte[] Pixels(string? id, string name, int size)
    {
        var canvas = new IconCanvas(size);
        if (id != null && Motifs.TryGetValue(id, out var draw)) draw(canvas);
        else IconMotifs.Initials(canvas, name);
        var tile = IconShape.RoundedBox(new(50, 50), 50, 50, 22);
        canvas.Fill(tile, IconPaint.Linear(new(0, 0), IconColor.White, new(0, 45), IconColor.White, 0.16f, 0));
        return canvas.ToRgba(tile);
    }

    /// <summary>An RGBA PNG of the pixels (rows from the top, no filtering).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = Crc(crc, b);
        foreach (var b in data) crc = Crc(crc, b);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte b)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        return crc;
    }
}

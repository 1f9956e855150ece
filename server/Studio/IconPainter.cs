using System.Buffers.Binary;
using System.IO.Compression;

namespace SkyHopper.Server.Studio;

/// <summary>
/// Draws a 128×128 game icon for a catalogue entry with no picture of its own: a rounded tile in a
/// colour taken from the game's name, a lighter disc and a ring, so that icons of different games differ
/// at a glance. Written as an RGBA PNG.
/// </summary>
public static class IconPainter
{
    public const int Size = 128;

    public static byte[] Paint(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        var (r, g, b) = Hsv(hue, 0.55f, 0.85f);
        var (lr, lg, lb) = Hsv((hue + 0.12f) % 1f, 0.25f, 1f);
        float discX = 40 + (h >> 9) % 48, discY = 40 + (h >> 17) % 48;

        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Rounded tile: distance outside a 20-pixel corner radius.
                float qx = MathF.Max(MathF.Abs(px - 64) - 44, 0), qy = MathF.Max(MathF.Abs(py - 64) - 44, 0);
                float tile = MathF.Sqrt(qx * qx + qy * qy) - 20;
                float alpha = Math.Clamp(0.5f - tile, 0, 1);
                if (alpha <= 0) continue;
                float shade = 1f - 0.25f * (py / Size);
                float cr = r * shade, cg = g * shade, cb = b * shade;
                float d = MathF.Sqrt((px - discX) * (px - discX) + (py - discY) * (py - discY));
                float disc = Math.Clamp(26.5f - d, 0, 1);
                cr += (lr - cr) * disc; cg += (lg - cg) * disc; cb += (lb - cb) * disc;
                float ring = Math.Clamp(3.5f - MathF.Abs(d - 36), 0, 1) * 0.8f;
                cr += (1 - cr) * ring; cg += (1 - cg) * ring; cb += (1 - cb) * ring;
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)(cr * 255); pixels[i + 1] = (byte)(cg * 255); pixels[i + 2] = (byte)(cb * 255); pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return Png(Size, Size, pixels);
    }

    private static (float, float, float) Hsv(float h, float s, float v)
    {
        float f(float n) { float k = (n + h * 6) % 6; return v - v * s * MathF.Max(0, MathF.Min(MathF.Min(k, 4 - k), 1)); }
        return (f(5), f(3), f(1));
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

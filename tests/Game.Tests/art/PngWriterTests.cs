/*
 * Decodes what PngWriter produces without using an image library. The test splits the stream into
 * chunks, checks the header fields, inflates the pixel data and compares chosen bytes with the
 * pixels set at the start. A second test covers a blank path.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using SkyHopper.Art;

namespace SkyHopper.Tests.Art;

public class PngWriterTests
{
    [Fact]
    public void Writes_chunks_whose_pixels_decode_back()
    {
        var img = new PixelImage(3, 2);
        img.SetPixel(0, 0, new Color(1, 0, 0));
        img.SetPixel(2, 1, new Color(0, 0.5f, 1, 0.5f));
        using var ms = new MemoryStream();
        PngWriter.Write(img, ms);
        var png = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);

        var chunks = new List<(string Type, byte[] Data, uint Crc)>();
        // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
        // CRC. The length counts only the data, hence the step of 12 + len.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            chunks.Add((type, png[(at + 8)..(at + 8 + len)], BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len))));
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type).ToArray());
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data.AsSpan(4)));
        Assert.Equal(6, chunks[0].Data[9]); // RGBA
        Assert.Equal(0xAE426082u, chunks[2].Crc); // the CRC every empty IEND chunk carries

        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Two rows, each with one filter byte and three pixels of four bytes: 26 in all.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(0, rows[0]);                                  // filter byte of row 0
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows[1..5]);   // pixel (0, 0)
        // Row 1 starts at 13; its filter byte and two pixels are skipped, leaving bytes 22 to 25.
        // A channel of 0.5 is rounded up to 128.
        Assert.Equal(new byte[] { 0, 128, 255, 128 }, rows[(13 + 1 + 8)..(13 + 1 + 12)]); // pixel (2, 1)
    }

    [Fact]
    public void A_bad_path_is_a_clear_error()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new PixelImage(1, 1), " "));
    }
}

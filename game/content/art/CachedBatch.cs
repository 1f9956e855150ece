using System.Runtime.InteropServices;
using Engine;

namespace SkyHopper.Art;

/// <summary>
/// A batch of painted pictures as kept in the content cache: the count, then per picture its name, width,
/// height and RGBA pixels (rows from the top), in the order the batch made them. <see cref="Parse"/> reads
/// the layout back without copying the pixels; a payload that does not follow the layout is no batch.
/// </summary>
internal sealed class CachedBatch
{
    private readonly ReadOnlyMemory<byte> _payload;
    private readonly List<(string Name, int Width, int Height, int Offset)> _pictures;

    private CachedBatch(ReadOnlyMemory<byte> payload, List<(string, int, int, int)> pictures)
    {
        _payload = payload;
        _pictures = pictures;
    }

    public int Count => _pictures.Count;

    /// <summary>The pictures in order, laid out for the cache.</summary>
    public static byte[] Serialize(IReadOnlyList<(string Name, PixelImage Image)> pictures)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(pictures.Count);
            foreach (var (name, image) in pictures)
            {
                w.Write(name);
                w.Write(image.Width);
                w.Write(image.Height);
                w.Write(image.Pixels);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The batch a cache payload holds, or null when there is none or it does not follow the layout (then it is painted again).</summary>
    public static CachedBatch? Parse(ReadOnlyMemory<byte>? payload)
    {
        if (payload is not { } data) return null;
        try
        {
            var whole = MemoryMarshal.TryGetArray(data, out var segment) ? segment : new ArraySegment<byte>(data.ToArray());
            using var stream = new MemoryStream(whole.Array!, whole.Offset, whole.Count, writable: false);
            using var r = new BinaryReader(stream, System.Text.Encoding.UTF8);
            int count = r.ReadInt32();
            if (count < 0 || count > 100_000) return null;
            var pictures = new List<(string, int, int, int)>(count);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int width = r.ReadInt32(), height = r.ReadInt32();
                if (width <= 0 || height <= 0 || (long)width * height * 4 > stream.Length - stream.Position) return null;
                pictures.Add((name, width, height, (int)stream.Position));
                stream.Position += width * height * 4;
            }
            return stream.Position == stream.Length ? new CachedBatch(data, pictures) : null;
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Copies the picture at <paramref name="index"/> into <paramref name="image"/> if it is the same picture (name and size); false otherwise.</summary>
    public bool TryCopy(int index, string name, PixelImage image)
    {
        if ((uint)index >= (uint)_pictures.Count) return false;
        var (n, w, h, offset) = _pictures[index];
        if (w != image.Width || h != image.Height || !string.Equals(n, name, StringComparison.Ordinal)) return false;
        _payload.Span.Slice(offset, w * h * 4).CopyTo(image.Pixels);
        return true;
    }
}

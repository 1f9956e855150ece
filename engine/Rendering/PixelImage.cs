namespace Engine;

/// <summary>
/// An RGBA8 picture in memory, row by row from the top. The game's art is drawn into these in code;
/// the window turns them into textures.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private byte[]? _pixels;

    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B, A bytes per pixel, rows from the top.</summary>
    /// <exception cref="InvalidOperationException">The pixels were let go after the window uploaded them (<see cref="PixelsReleased"/>).</exception>
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException(
        "The pixels of this " + Width + "x" + Height + " picture were let go once the window had uploaded them.");

    /// <summary>Whether the pixels were let go (the picture then lives only on the GPU).</summary>
    public bool PixelsReleased => _pixels == null;

    /// <summary>
    /// Lets the pixels go: the window does this after uploading a picture when it is the only user of
    /// the process's pictures (the game), so they are not kept twice.
    /// </summary>
    internal void ReleasePixels() => _pixels = null;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Blends a colour over the pixel (source-over).</summary>
    public void BlendPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0f) return;
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A, 0f, 1f);
        float da = Pixels[i + 3] / 255f;
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = Pixels[i + k] / 255f;
            Pixels[i + k] = ToByte((src * a + dst * da * (1f - a)) / oa);
        }
        Pixels[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

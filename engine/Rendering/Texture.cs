namespace Engine;

/// <summary>A picture the renderer can draw. The window uploads <see cref="Image"/> on first use.</summary>
public sealed class Texture(PixelImage image, string name = "texture")
{
    // Identities, unique in the process (pictures are shared by every runtime of it); only ever incremented atomically.
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; } = name;
    public PixelImage Image { get; } = image;
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Smooth (bilinear) or crisp (nearest) sampling.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>The renderer's own handle, set by the window when it uploads the picture.</summary>
    internal object? BackendHandle;
}

/// <summary>A region of a texture with a size in world units and a pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
        : this(texture, 0, 0, texture.Width, texture.Height, pixelsPerUnit, pivotX, pivotY) { }

    public Sprite(Texture texture, int x, int y, int width, int height, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public string Name { get; init; } = "sprite";
    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Pivot as a fraction of the size, from the bottom left.</summary>
    public float PivotX { get; }
    public float PivotY { get; }

    /// <summary>Size in world units.</summary>
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;
}

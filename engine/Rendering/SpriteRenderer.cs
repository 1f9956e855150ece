namespace Engine;

/// <summary>Draws a sprite at its object's transform, in the world camera's view.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private static readonly List<SpriteRenderer> AllList = [];

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher orders are drawn on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Renderers that are live (enabled on active objects), across runtimes of this process.</summary>
    internal static List<SpriteRenderer> All => AllList;

    protected internal override void OnEnable() => AllList.Add(this);
    protected internal override void OnDisable() => AllList.Remove(this);
}

/// <summary>The orthographic world camera. Size is half the view height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.FromBytes(20, 18, 40);

    /// <summary>The first live camera; the one the window draws through.</summary>
    public static Camera? Main { get; private set; }

    protected internal override void OnEnable() => Main ??= this;

    protected internal override void OnDisable()
    {
        if (Main == this) Main = null;
    }
}

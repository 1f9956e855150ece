using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a screen-space user interface. Its rectangle covers the game area. Sizes inside are in
/// canvas units: the scaler maps the reference resolution onto the screen, blending between matching
/// the width (0) and the height (1). A canvas placed inside another canvas is laid out and drawn as
/// part of its outer canvas; only top-level canvases are sorted by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Canvases are drawn and hit-tested in ascending order; higher is on top.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height, in between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Arrow keys and the d-pad move a focus between its buttons (the top-most canvas with buttons has
    /// the focus). Off for a canvas whose keys mean something else, such as the in-game screen's steering.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>The button the first arrow or confirm key focuses on this canvas (none: its top-left button).</summary>
    public Button? DefaultFocus { get; set; }

    /// <summary>Order in which canvases were enabled; breaks ties between equal sort orders (later on top).</summary>
    internal int EnableSerial;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var rt = SceneObject.Runtime;
            if (rt.ScreenWidth <= 0 || rt.ScreenHeight <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float w = MathF.Log2(rt.ScreenWidth / ReferenceResolution.X);
            float h = MathF.Log2(rt.ScreenHeight / ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The game area's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var rt = SceneObject.Runtime;
            float s = ScaleFactor;
            return new Vector2(rt.ScreenWidth / s, rt.ScreenHeight / s);
        }
    }

    protected internal override void OnEnable()
    {
        var ui = SceneObject.Runtime.Ui;
        EnableSerial = ui.NextCanvasSerial();
        ui.AddCanvas(this);
    }

    protected internal override void OnDisable() => SceneObject.Runtime.Ui.RemoveCanvas(this);
}

/// <summary>
/// The rectangle of a user-interface object, relative to its parent's rectangle (y up, like the world):
/// anchors (fractions of the parent), pivot (fraction of itself), anchored position and size delta in
/// canvas units. The object's transform scale scales it about the pivot. The rectangle on the canvas's
/// own object always covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Width in canvas units. Setting it keeps the anchors and changes the size delta.</summary>
    public float Width
    {
        get => IsCanvasRoot(out var c) ? c.Size.X : ParentSize.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X;
        set => SizeDelta = new Vector2(value - ParentSize.X * (AnchorMax.X - AnchorMin.X), SizeDelta.Y);
    }

    /// <summary>Height in canvas units.</summary>
    public float Height
    {
        get => IsCanvasRoot(out var c) ? c.Size.Y : ParentSize.Y * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y;
        set => SizeDelta = new Vector2(SizeDelta.X, value - ParentSize.Y * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>The rectangle in game-area pixels (origin top left, y down), as of the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Size of the parent rectangle in canvas units (the canvas's size for a top-level rectangle).</summary>
    public Vector2 ParentSize
    {
        get
        {
            for (var parent = Transform.Parent; parent != null; parent = parent.Parent)
            {
                var pr = parent.SceneObject.GetComponent<RectTransform>();
                if (pr != null) return new Vector2(pr.Width, pr.Height);
                var pc = parent.SceneObject.GetComponent<Canvas>();
                if (pc != null) return pc.Size;
            }
            var canvas = SceneObject.GetComponentInParent<Canvas>();
            return canvas == null ? Vector2.Zero : canvas.Size;
        }
    }

    /// <summary>Stretches to fill the parent.</summary>
    public RectTransform Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size and offset in canvas units.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    private bool IsCanvasRoot(out Canvas canvas)
    {
        canvas = SceneObject.GetComponent<Canvas>()!;
        return canvas != null && !HasCanvasAbove();
    }

    private bool HasCanvasAbove()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() != null) return true;
        return false;
    }
}

/// <summary>A rectangle in game-area pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

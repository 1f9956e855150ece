namespace Engine.UI;

/// <summary>Something drawn on a canvas. A raycast target can receive pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}

/// <summary>A sprite or a plain coloured rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>None draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text in a rectangle. Understands the tags &lt;b&gt;...&lt;/b&gt; and &lt;color=#RRGGBB&gt;...&lt;/color&gt;.
/// </summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Name of a font the window knows ("regular", "bold"); none uses the regular one.</summary>
    public string? Font { get; set; }

    public bool Bold { get; set; }

    public Text() => RaycastTarget = false;
}

/// <summary>A pressable target. Its <see cref="Clicked"/> listeners run when pressed and released over it.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>True between the pointer going down over it and going up.</summary>
    public bool IsPressed { get; private set; }

    public event Action? Clicked;

    public event Action? PressedDown;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        PressedDown?.Invoke();
    }

    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    /// <summary>Presses the button from code (tests, the autoplay bot, keyboard shortcuts).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }
}

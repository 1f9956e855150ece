namespace Engine.UI;

/// <summary>Something drawn on a canvas. A raycast target can receive pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();

    /// <summary>The product of the alphas of the enabled canvas groups above, as of the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above lets the pointer through (as of the last layout).</summary>
    internal bool GroupBlocksRaycasts = true;

    /// <summary>False when a canvas group above is not interactable (as of the last layout).</summary>
    internal bool GroupInteractable = true;

    /// <summary>Where the graphic was laid out (its rectangle, or its parent's without one), game-area pixels.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>The rectangle of the masks above, if any (game-area pixels, last layout): drawing and the pointer stop at it.</summary>
    public ScreenRect? Clip { get; internal set; }

    /// <summary>Not drawn (a mask's own graphic with <see cref="Mask.ShowMaskGraphic"/> off); it still takes the pointer.</summary>
    public bool Hidden { get; internal set; }

    /// <summary>The canvas that drew this graphic in the last layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The tint of the button this graphic belongs to (its pressed look), as of the last layout; white otherwise.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> tinted by its button's state, with the groups' alpha applied.</summary>
    public Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A * GroupAlpha);
}

/// <summary>A sprite or a plain coloured rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>None draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius of a plain rectangle, in canvas units (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Above 0, the image shows what is drawn behind it blurred, instead of its sprite: the window halves
    /// the picture so many times (4 blurs over about 16 pixels) and stretches it back, tinted by
    /// <see cref="Graphic.Color"/> (opaque white shows the blur as it is; its alpha fades it).
    /// </summary>
    public int BlurLevels { get; set; }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Text in a rectangle. Understands the tags &lt;b&gt;...&lt;/b&gt; and &lt;color=#RRGGBB&gt;...&lt;/color&gt;
/// (also #RRGGBBAA); other text in angle brackets is shown as it is. Lines break at '\n' and, with
/// <see cref="WordWrap"/>, at spaces where a line would leave the rectangle.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private List<TextRun>? _runs;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            _runs = null;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Name of a font the window knows ("regular", "bold"); none uses the regular one.</summary>
    public string? Font { get; set; }

    public bool Bold { get; set; }

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Extra space between lines, as a multiple of the font size (1 = lines touch).</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>The value cut into runs of one style, parsed once per change of <see cref="Value"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText.Parse(_value);

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            if (runs.Count == 1) return runs[0].Text;
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].Text);
            return sb.ToString();
        }
    }

    public Text() => RaycastTarget = false;
}

/// <summary>
/// A pressable target. Its <see cref="Clicked"/> listeners run when pressed and released over it, or
/// when it has the keyboard or gamepad focus and the confirm key (Enter, Space, gamepad A) goes down and
/// up. While held by either it is <see cref="IsPressed"/> and drawn with <see cref="PressedTint"/>; while
/// focused it is drawn <see cref="FocusScale"/> times larger.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _pointerHeld;
    private bool _keyHeld;

    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down over it, or the confirm key on its focus, is held.</summary>
    public bool IsPressed => _pointerHeld || _keyHeld;

    /// <summary>True while it has the keyboard or gamepad focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Multiplies the colours of the button and everything on it while pressed; white turns the look off (a button with pictures of its own).</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>Scale of the focused button about its pivot (1 shows no focus).</summary>
    public float FocusScale { get; set; } = 1.08f;

    public event Action? Clicked;

    public event Action? PressedDown;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        _pointerHeld = true;
        PressedDown?.Invoke();
    }

    public void OnPointerUp(PointerEvent e) => _pointerHeld = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    /// <summary>The confirm key went down on the focused button.</summary>
    internal bool BeginKeyPress()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        _keyHeld = true;
        PressedDown?.Invoke();
        return true;
    }

    /// <summary>The confirm key came up: a click if the button can still take one.</summary>
    internal void EndKeyPress(bool click)
    {
        _keyHeld = false;
        if (click && Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    protected internal override void OnDisable()
    {
        _pointerHeld = false;
        _keyHeld = false;
    }

    /// <summary>Presses the button from code (tests, the autoplay bot, keyboard shortcuts).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }
}

/// <summary>
/// Fades and gates everything below it: <see cref="Alpha"/> multiplies the graphics' alpha (nested
/// groups multiply); with <see cref="BlocksRaycasts"/> off the pointer passes through to what lies
/// beneath; with <see cref="Interactable"/> off the graphics still catch the pointer but no handler
/// below hears of it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

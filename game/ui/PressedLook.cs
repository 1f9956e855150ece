using Engine;
using Engine.UI;

/// <summary>A button that looks pushed in while the pointer holds it: its picture swaps and its label sinks a little.</summary>
public class PressedLook : Behaviour
{
    public Button? button;
    public Image? image;
    public Sprite? normal;
    public Sprite? pressed;
    public RectTransform? label;

    /// <summary>How far the label sinks while pressed, in canvas units.</summary>
    public float sink = 8f;

    private bool _shown;
    private float _labelY;

    protected override void Start()
    {
        if (label != null) _labelY = label.AnchoredPosition.Y;
        // The pressed picture is the look: the button's own darkening would darken it twice.
        if (button != null && pressed != null) button.PressedTint = Color.White;
    }

    protected override void LateUpdate()
    {
        if (button == null || image == null) return;
        bool down = button.IsPressed;
        if (down == _shown) return;
        _shown = down;
        image.Sprite = down ? pressed ?? normal : normal;
        if (label != null) label.AnchoredPosition = label.AnchoredPosition with { Y = down ? _labelY - sink : _labelY };
    }

    protected override void OnDisable()
    {
        if (!_shown) return;
        _shown = false;
        if (image != null) image.Sprite = normal;
        if (label != null) label.AnchoredPosition = label.AnchoredPosition with { Y = _labelY };
    }
}

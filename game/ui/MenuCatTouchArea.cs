using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The touchable area of the menu cat: a button on the menu's canvas kept over the cat wherever the camera
/// and the screen's shape put it (the cat stands in the world, the button lives in canvas units). It takes
/// the mouse, a touch, and the keyboard or gamepad focus with confirm; a soft glow behind the cat shows the
/// focus to a player without a pointer.
/// </summary>
public class MenuCatTouchArea : Behaviour
{
    /// <summary>Where the cat stands (its feet), in the world.</summary>
    public Transform? cat;

    /// <summary>The area around the cat, world units: width and height, from its feet up.</summary>
    public Vector2 worldSize = new(1.6f, 1.8f);

    /// <summary>The glow's alpha while the button has the focus (none otherwise).</summary>
    public float focusAlpha = 0.45f;

    private RectTransform? _rect;
    private Button? _button;
    private Image? _glow;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _button = GetComponent<Button>();
        _glow = GetComponent<Image>();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Puts the area over the cat (also called once when built, so the first frame's presses find it).</summary>
    public void Follow()
    {
        var camera = Camera.Main;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (_rect == null || cat == null || camera == null || canvas == null) return;
        float scale = canvas.ScaleFactor;
        var feet = camera.WorldToScreen(cat.Position);
        var head = camera.WorldToScreen(cat.Position + new Vector3(0f, worldSize.Y, 0f));
        float height = (feet.Y - head.Y) / scale;
        float width = worldSize.X * camera.PixelsPerUnit / scale;
        // Game-area pixels (y down) to canvas units from the bottom left (y up).
        _rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(feet.X / scale, (SceneObject.Runtime.ScreenHeight - feet.Y) / scale), new Vector2(0.5f, 0f));
        if (_glow != null && _button != null) _glow.Color = _glow.Color with { A = _button.IsFocused ? focusAlpha : 0f };
    }
}

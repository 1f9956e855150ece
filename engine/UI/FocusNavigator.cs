using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lets the keyboard and a gamepad work the buttons. The buttons that can take the focus are the shown,
/// interactable ones of the top-most canvas that has any (so a popup over the menu keeps the focus to
/// itself) and whose canvas allows <see cref="Canvas.KeyboardNavigation"/>. The arrows and the d-pad move
/// the focus to the nearest button in that direction (the first press, with nothing focused, focuses
/// the canvas's <see cref="Canvas.DefaultFocus"/>, else its top-left button); Enter, Space or gamepad A press the focused button while held and click it on
/// release; Escape or gamepad B raise <see cref="BackPressed"/>. A pointer press takes the focus away,
/// so a mouse player never sees it. A focused button inside a scroll view is scrolled into sight.
/// </summary>
public sealed class FocusNavigator
{
    private readonly UiSystem _ui;
    private readonly List<(Button Button, ScreenRect Rect)> _candidates = [];
    private Button? _focused;
    private Button? _keyPressed;
    private Key _pressKey;

    internal FocusNavigator(UiSystem ui) => _ui = ui;

    /// <summary>Off: no key moves the focus or presses a button (the back keys still report).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The button with the focus, if any.</summary>
    public Button? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>Escape or gamepad B went down this frame: the screen's "back".</summary>
    public event Action? BackPressed;

    private static readonly Key[] ConfirmKeys = [Key.Enter, Key.Space, Key.GamepadSouth];

    /// <summary>Gives the focus to a button (none takes it away).</summary>
    public void SetFocus(Button? button)
    {
        if (_focused != null && !_focused.IsDestroyed) _focused.IsFocused = false;
        _focused = button;
        if (button == null) return;
        button.IsFocused = true;
        // Bring it into sight: a scroll view above moves its content.
        var scroll = button.SceneObject.GetComponentInParent<ScrollRect>();
        if (scroll != null && scroll.IsActiveAndEnabled)
        {
            _ui.UpdateLayout();
            var rect = button.SceneObject.GetComponent<RectTransform>();
            if (rect != null) scroll.ScrollIntoView(rect.ScreenRect);
        }
    }

    public void Clear() => SetFocus(null);

    internal void Process(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadEast))
        {
            try { BackPressed?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "Back handler failed"); }
        }
        if (_keyPressed != null && !input.GetKey(_pressKey))
        {
            var pressed = _keyPressed;
            _keyPressed = null;
            pressed.EndKeyPress(click: !pressed.IsDestroyed && pressed.IsFocused && Navigable(pressed));
        }
        if (!Enabled) return;
        if (_focused != null && (_focused.IsDestroyed || !_focused.IsActiveAndEnabled)) SetFocus(null);

        var direction = Direction(input);
        Key confirm = Key.None;
        for (int i = 0; i < ConfirmKeys.Length; i++)
            if (input.GetKeyDown(ConfirmKeys[i])) { confirm = ConfirmKeys[i]; break; }
        if (direction == Vector2.Zero && confirm == Key.None) return;

        Collect();
        int current = IndexOf(_focused);
        if (current < 0 && _focused != null) SetFocus(null);     // it left the focus scope (a popup opened above)
        if (_candidates.Count == 0) return;

        if (direction != Vector2.Zero)
        {
            if (current < 0) SetFocus(_candidates[First()].Button);
            else
            {
                int next = Nearest(current, direction);
                if (next >= 0) SetFocus(_candidates[next].Button);
            }
            return;
        }
        if (current < 0) { SetFocus(_candidates[First()].Button); return; }
        if (_keyPressed == null && _candidates[current].Button.BeginKeyPress())
        {
            _keyPressed = _candidates[current].Button;
            _pressKey = confirm;
        }
    }

    /// <summary>Screen direction of this frame's arrow or d-pad press (y down); zero for none.</summary>
    private static Vector2 Direction(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.GamepadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.GamepadDown)) return new Vector2(0, 1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.GamepadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.GamepadRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private bool Navigable(Button b) => b.IsActiveAndEnabled && b.Interactable;

    /// <summary>The focusable buttons of the top-most canvas that has any, with where they were laid out.</summary>
    private void Collect()
    {
        _ui.UpdateLayout();
        _candidates.Clear();
        var list = _ui.DrawList;
        Canvas? scope = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.RaycastTarget || !g.GroupInteractable || !g.GroupBlocksRaycasts || g.Canvas == null || !g.Canvas.KeyboardNavigation) continue;
            var b = g.SceneObject.GetComponent<Button>();
            if (b == null || !Navigable(b)) continue;
            if (scope == null) scope = g.Canvas;
            else if (g.Canvas != scope) break;       // the draw list is grouped by canvas, top-most last
            if (IndexOf(b) < 0) _candidates.Add((b, g.ScreenRect));
        }
    }

    private int IndexOf(Button? b)
    {
        if (b == null) return -1;
        for (int i = 0; i < _candidates.Count; i++) if (_candidates[i].Button == b) return i;
        return -1;
    }

    /// <summary>Where the focus starts: the scope canvas's <see cref="Canvas.DefaultFocus"/> when it can take it, else the top-left button.</summary>
    private int First()
    {
        var preferred = _candidates[0].Button.SceneObject.GetComponentInParent<Canvas>()?.DefaultFocus;
        int index = IndexOf(preferred);
        return index >= 0 ? index : TopLeft();
    }

    private int TopLeft()
    {
        int best = 0;
        for (int i = 1; i < _candidates.Count; i++)
        {
            var a = _candidates[i].Rect.Center;
            var b = _candidates[best].Rect.Center;
            if (a.Y < b.Y - 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X)) best = i;
        }
        return best;
    }

    /// <summary>
    /// The candidate nearest in a direction. Its centre must lie ahead of the focused button's; those
    /// within 45° of the direction come first, any ahead only when none is. The distance ahead counts
    /// once and the distance sideways twice, so a button straight ahead wins over a nearer one off to
    /// the side; equal scores go to the one first in reading order (upper, then left).
    /// </summary>
    private int Nearest(int from, Vector2 direction)
    {
        int best = NearestWithin(from, direction, cone: true);
        return best >= 0 ? best : NearestWithin(from, direction, cone: false);
    }

    private int NearestWithin(int from, Vector2 direction, bool cone)
    {
        var origin = _candidates[from].Rect.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var d = _candidates[i].Rect.Center - origin;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (cone && side > ahead) continue;
            float score = ahead + 2f * side;
            bool tie = best >= 0 && MathF.Abs(score - bestScore) <= 0.5f;
            if ((!tie && score < bestScore) || (tie && ReadsBefore(i, best))) { bestScore = MathF.Min(score, bestScore); best = i; }
        }
        return best;
    }

    private bool ReadsBefore(int a, int b)
    {
        var pa = _candidates[a].Rect.Center;
        var pb = _candidates[b].Rect.Center;
        return pa.Y < pb.Y - 0.5f || (MathF.Abs(pa.Y - pb.Y) <= 0.5f && pa.X < pb.X);
    }
}

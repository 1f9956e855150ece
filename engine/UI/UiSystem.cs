using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen-space user interface of one runtime: the live canvases, layout of their rectangles into
/// game-area pixels, hit testing and pointer events.
/// </summary>
/// <remarks>
/// Layout walks each top-level canvas depth first. A rectangle sits in its parent's rectangle by its
/// anchors, pivot, anchored position and size delta (canvas units, y up); the object's transform scale
/// then scales it, and everything below it, about its pivot. The walk also produces the draw list:
/// canvases by sort order (ties: the one enabled later on top), inside a canvas in hierarchy order, so
/// children and later siblings lie on top. Hit testing walks the same list from the top.
/// </remarks>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    internal readonly List<Canvas> Canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Graphic> _drawList = [];
    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private bool _pointerTracked;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private int _canvasSerial;

    /// <summary>Game-area pixels the pointer must move, pressed, before it drags instead of clicking.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>True while a press is being dragged.</summary>
    public bool IsDragging => _dragging;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        Focus = new FocusNavigator(this);
    }

    /// <summary>Keyboard and gamepad focus: arrows and the d-pad move it between buttons, Enter/A presses, Esc/B goes back.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Notches of the mouse wheel that scroll a view by one step.</summary>
    public float WheelStep { get; set; } = 1f;

    public Runtime Runtime => _runtime;

    /// <summary>The top-level canvases in drawing order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> SortedCanvases => _sorted;

    /// <summary>Every live graphic in drawing order (bottom first), as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>The object that took the last pointer press and has not yet been released, if any.</summary>
    public SceneObject? PressedObject => _pressed;

    internal void AddCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    /// <summary>The next number in the order canvases of this runtime are enabled.</summary>
    internal int NextCanvasSerial() => ++_canvasSerial;

    /// <summary>Computes every live canvas's rectangles in game-area pixels (origin top left, y down).</summary>
    public void UpdateLayout()
    {
        _drawList.Clear();
        _sorted.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            // Insertion keeps the order stable and allocation-free; there are only a handful of canvases.
            int at = _sorted.Count;
            while (at > 0 && Compare(_sorted[at - 1], c) > 0) at--;
            _sorted.Insert(at, c);
        }

        float screenH = _runtime.ScreenHeight;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            float scale = canvas.ScaleFactor;
            var size = new Vector2(_runtime.ScreenWidth / scale, _runtime.ScreenHeight / scale);
            var frame = new LayoutFrame(canvas, scale, screenH);
            var root = canvas.SceneObject;
            var rootRect = root.GetComponent<RectTransform>();
            var full = ToScreen(frame, Vector2.Zero, size, Vector2.One, Vector2.Zero);
            if (rootRect != null) rootRect.ScreenRect = full;
            LayoutContents(root, frame, Vector2.Zero, size, Vector2.One, Vector2.Zero, full, 1f, true, true, NoClip, Color.White);
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSerial.CompareTo(b.EnableSerial);

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var p = c.Transform.Parent; p != null; p = p.Parent)
        {
            var other = p.SceneObject.GetComponent<Canvas>();
            if (other != null && other.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private readonly record struct LayoutFrame(Canvas Canvas, float Scale, float ScreenHeight);

    /// <summary>A clip rectangle; width below zero means none.</summary>
    private static readonly ScreenRect NoClip = new(0, 0, -1, -1);

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        if (a.Width < 0) return b;
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Lays out one object below its parent. <paramref name="parentMin"/>/<paramref name="parentSize"/>
    /// are the parent's rectangle in the parent's own (unscaled) space; <paramref name="mapScale"/> and
    /// <paramref name="mapOffset"/> take that space to canvas units.
    /// </summary>
    private void LayoutObject(SceneObject o, in LayoutFrame frame, Vector2 parentMin, Vector2 parentSize,
        Vector2 mapScale, Vector2 mapOffset, ScreenRect parentScreen, float alpha, bool blocks, bool interactable, ScreenRect clip, Color tint)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt == null)
        {
            // Objects without a rectangle pass their parent's rectangle through.
            LayoutContents(o, frame, parentMin, parentSize, mapScale, mapOffset, parentScreen, alpha, blocks, interactable, clip, tint);
            return;
        }

        var anchorMin = parentMin + parentSize * rt.AnchorMin;
        var anchorMax = parentMin + parentSize * rt.AnchorMax;
        var size = anchorMax - anchorMin + rt.SizeDelta;
        var grid = o.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.IsActiveAndEnabled)
        {
            if (grid.FitContentHeight)
            {
                float h = grid.HeightFor(GridLayoutGroup.CountLaidOut(o), size.X);
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, h - (anchorMax.Y - anchorMin.Y));
                size.Y = h;
            }
            grid.Arrange(size.X);
        }
        var pivotPos = Vector2.Lerp(anchorMin, anchorMax, rt.Pivot) + rt.AnchoredPosition;
        var min = pivotPos - size * rt.Pivot;

        var ls = o.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        // The focused button stands out a little, without touching the scale its own animations set.
        var button = ButtonOn(o);
        if (button != null && button.IsFocused) s *= button.FocusScale;
        // map'(p) = map(pivot + (p - pivot) * s)
        var ownScale = mapScale * s;
        var ownOffset = mapScale * pivotPos * (Vector2.One - s) + mapOffset;

        var screen = ToScreen(frame, min, size, ownScale, ownOffset);
        rt.ScreenRect = screen;
        LayoutContents(o, frame, min, size, ownScale, ownOffset, screen, alpha, blocks, interactable, clip, tint);
    }

    private static Button? ButtonOn(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && !b.IsDestroyed) return b;
        return null;
    }

    private void LayoutContents(SceneObject o, in LayoutFrame frame, Vector2 min, Vector2 size,
        Vector2 mapScale, Vector2 mapOffset, ScreenRect screen, float alpha, bool blocks, bool interactable, ScreenRect clip, Color tint)
    {
        var comps = o.ComponentList;
        int count = comps.Count;
        bool ownGraphicShown = true;
        var childClip = clip;
        for (int i = 0; i < count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
            }
            else if (comps[i] is Mask m && m.IsActiveAndEnabled)
            {
                childClip = Intersect(clip, screen);
                ownGraphicShown = m.ShowMaskGraphic;
            }
            else if (comps[i] is Button b && b.IsPressed && b.IsActiveAndEnabled)
            {
                // A pressed button darkens with everything on it (its label, its icon).
                var t = b.PressedTint;
                tint = new Color(tint.R * t.R, tint.G * t.G, tint.B * t.B, tint.A * t.A);
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (comps[i] is not Graphic graphic || !graphic.IsActiveAndEnabled) continue;
            graphic.Clip = clip.Width < 0 ? null : clip;
            graphic.Hidden = !ownGraphicShown;
            graphic.GroupAlpha = alpha;
            graphic.StateTint = tint;
            graphic.GroupBlocksRaycasts = blocks;
            graphic.GroupInteractable = interactable;
            graphic.Canvas = frame.Canvas;
            graphic.ScreenRect = screen;
            _drawList.Add(graphic);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            LayoutObject(children[i].SceneObject, frame, min, size, mapScale, mapOffset, screen, alpha, blocks, interactable, childClip, tint);
    }

    private static ScreenRect ToScreen(in LayoutFrame frame, Vector2 min, Vector2 size, Vector2 mapScale, Vector2 mapOffset)
    {
        var a = (min * mapScale + mapOffset) * frame.Scale;
        var b = ((min + size) * mapScale + mapOffset) * frame.Scale;
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        // Canvas units grow upwards; the screen's y grows downwards from the top.
        return new ScreenRect(x0, frame.ScreenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The top-most raycast target under a point in game-area pixels, or none. Lays out first.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        UpdateLayout();
        return HitTestLaidOut(screenPoint);
    }

    private Graphic? HitTestLaidOut(Vector2 p)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (g.Clip is { } c && !c.Contains(p)) continue;
            if (g.ScreenRect.Contains(p)) return g;
        }
        return null;
    }

    /// <summary>
    /// Delivers this frame's pointer events to the top-most target under the pointer. A press goes to
    /// the hit object or its nearest ancestor with a down handler (else with a click handler), which is
    /// remembered; the release goes to that object wherever the pointer is, and counts as a click only
    /// when it comes back to the same object.
    /// </summary>
    internal void ProcessInput(InputState input)
    {
        if (input.ScrollDelta != 0f) ProcessWheel(input);
        ProcessPointer(input);
        Focus.Process(input);
    }

    /// <summary>The wheel goes to the nearest scroll handler above the top-most target under the pointer.</summary>
    private void ProcessWheel(InputState input)
    {
        UpdateLayout();
        var hit = HitTestLaidOut(input.PointerPosition);
        if (hit == null || !hit.GroupInteractable) return;
        var target = FindHandler<IScrollHandler>(hit.SceneObject);
        if (target == null) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IScrollHandler h || !Usable(comps[i])) continue;
            try { h.OnScroll(input.ScrollDelta / WheelStep); }
            catch (Exception ex) { Log.Exception(ex, "Scroll on '" + target.Name + "' failed"); }
        }
    }

    private void ProcessPointer(InputState input)
    {
        if (input.PointerDown) Focus.Clear();
        bool tracking = _pointerTracked && (input.PointerHeld || input.PointerUp);
        if (!input.PointerDown && !input.PointerUp && !tracking) return;
        UpdateLayout();
        var pos = input.PointerPosition;

        if (input.PointerDown)
        {
            EndDrag(pos);
            _pressed = null;
            _dragTarget = null;
            _pointerTracked = false;
            var hit = HitTestLaidOut(pos);
            if (hit != null)
            {
                input.PointerOverUi = true;
                if (hit.GroupInteractable)
                {
                    _pressPosition = pos;
                    _lastPointer = pos;
                    _pointerTracked = true;
                    var target = FindHandler<IPointerDownHandler>(hit.SceneObject) ?? FindHandler<IPointerClickHandler>(hit.SceneObject);
                    _dragTarget = FindHandler<IDragHandler>(hit.SceneObject);
                    _pressed = target;
                    if (target != null) SendDown(target, new PointerEvent(pos) { PressPosition = pos });
                }
            }
        }

        if (_pointerTracked && _dragTarget != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPosition) >= DragThreshold && !_dragTarget.IsDestroyed)
            {
                _dragging = true;
                SendDrag(_dragTarget, new PointerEvent(pos) { PressPosition = _pressPosition, Delta = pos - _lastPointer }, DragPhase.Begin);
            }
            if (_dragging && pos != _lastPointer && !_dragTarget.IsDestroyed)
                SendDrag(_dragTarget, new PointerEvent(pos) { PressPosition = _pressPosition, Delta = pos - _lastPointer }, DragPhase.Move);
        }
        _lastPointer = pos;

        if (!input.PointerUp) return;
        _pointerTracked = false;
        bool dragged = _dragging;
        EndDrag(pos);
        if (_pressed == null) return;
        var pressed = _pressed;
        _pressed = null;
        input.PointerOverUi = true;
        var e = new PointerEvent(pos) { PressPosition = _pressPosition };
        SendUp(pressed, e);
        // A press that turned into a drag (a scroll) is not a click.
        if (dragged || pressed.IsDestroyed || !pressed.ActiveInHierarchy) return;
        UpdateLayout();
        var release = HitTestLaidOut(pos);
        if (release == null || !release.GroupInteractable) return;
        var over = FindHandler<IPointerDownHandler>(release.SceneObject) ?? FindHandler<IPointerClickHandler>(release.SceneObject);
        if (over == pressed) SendClick(pressed, e);
    }

    private void EndDrag(Vector2 pos)
    {
        if (!_dragging) return;
        _dragging = false;
        var target = _dragTarget;
        _dragTarget = null;
        if (target != null && !target.IsDestroyed)
            SendDrag(target, new PointerEvent(pos) { PressPosition = _pressPosition }, DragPhase.End);
    }

    private enum DragPhase { Begin, Move, End }

    private static void SendDrag(SceneObject o, PointerEvent e, DragPhase phase)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case DragPhase.Begin when comps[i] is IBeginDragHandler b: b.OnBeginDrag(e); break;
                    case DragPhase.Move when comps[i] is IDragHandler d: d.OnDrag(e); break;
                    case DragPhase.End when comps[i] is IEndDragHandler end: end.OnEndDrag(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, "Drag on '" + o.Name + "' failed"); }
        }
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Usable(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private static void SendDown(SceneObject o, PointerEvent e)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerDownHandler h || !Usable(comps[i])) continue;
            try { h.OnPointerDown(e); }
            catch (Exception ex) { Log.Exception(ex, "Pointer down on '" + o.Name + "' failed"); }
        }
    }

    private static void SendUp(SceneObject o, PointerEvent e)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerUpHandler h || comps[i].IsDestroyed) continue;
            try { h.OnPointerUp(e); }
            catch (Exception ex) { Log.Exception(ex, "Pointer up on '" + o.Name + "' failed"); }
        }
    }

    private static void SendClick(SceneObject o, PointerEvent e)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerClickHandler h || !Usable(comps[i])) continue;
            try { h.OnPointerClick(e); }
            catch (Exception ex) { Log.Exception(ex, "Click on '" + o.Name + "' failed"); }
        }
    }
}

/// <summary>A pointer event as the handlers see it. Positions in game-area pixels, origin top left.</summary>
public readonly record struct PointerEvent(Vector2 Position, int FingerId = 0)
{
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>Movement since the previous drag event (drags only).</summary>
    public Vector2 Delta { get; init; }
}

/// <summary>Called once the pointer, pressed over this object (or a child without its own drag handler), has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

/// <summary>Called each frame the dragged pointer moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

/// <summary>Called when the dragged pointer is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

/// <summary>Called when the pointer goes down over this object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Called when the pointer that went down over this object is released, wherever.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>Called when the mouse wheel turns over this object (or a child without its own handler): notches, positive = up.</summary>
public interface IScrollHandler
{
    void OnScroll(float notches);
}

/// <summary>Called when the pointer goes down and up over this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

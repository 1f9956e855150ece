using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement { Elastic, Clamped }

/// <summary>
/// A vertical scroll view: its object's rectangle is the viewport (usually with a <see cref="Mask"/>),
/// <see cref="Content"/> the taller rectangle that moves inside it. Dragging moves the content with the
/// pointer; released, it glides on (inertia) and slows by <see cref="DecelerationRate"/> per second; past
/// an end it stretches and springs back within about <see cref="Elasticity"/> seconds. Runs on
/// unscaled time, so it scrolls while the game is paused. The mouse wheel scrolls it by
/// <see cref="ScrollSensitivity"/> per notch, and a button focused by the keyboard or gamepad inside it
/// is brought into sight (<see cref="ScrollIntoView"/>); neither goes past the ends.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _dragStartPointer;
    private float _dragStartY;
    private float _lastDragY;
    private float _springVelocity;

    public RectTransform? Content { get; set; }

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes, roughly, to spring back from past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Glide speed of the content in canvas units per second (positive moves it up).</summary>
    public float Velocity { get; set; }

    public bool IsDragging => _dragging;

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Extra room kept around an item scrolled into sight, in canvas units.</summary>
    public float ViewMargin { get; set; } = 24f;

    /// <summary>1 shows the top of the content, 0 the bottom. Setting it moves the content at once.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var m) || m.Range <= 0f) return 1f;
            return 1f - Math.Clamp(m.Scrolled / m.Range, 0f, 1f);
        }
        set
        {
            if (Content == null || !Measure(out var m)) return;
            float want = (1f - Math.Clamp(value, 0f, 1f)) * MathF.Max(0f, m.Range);
            Content.AnchoredPosition += new Vector2(0f, want - m.Scrolled);
            Velocity = 0f;
            _springVelocity = 0f;
            SceneObject.Runtime.Ui.UpdateLayout();
        }
    }

    /// <summary>Content against viewport, in canvas units: how far the content is scrolled down from its top position, and the most it can be.</summary>
    private readonly record struct Metrics(float Scrolled, float Range, float Scale);

    private bool Measure(out Metrics m)
    {
        m = default;
        var view = GetComponent<RectTransform>();
        if (Content == null || view == null) return false;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        var v = view.ScreenRect;
        var c = Content.ScreenRect;
        // Screen y grows downwards: a content top above the viewport's top has scrolled down.
        m = new Metrics((v.Y - c.Y) / s, (c.Height - v.Height) / s, s);
        return true;
    }

    /// <summary>How far (canvas units, positive = up) the content must move to sit inside its limits.</summary>
    private static float Overshoot(in Metrics m)
    {
        if (m.Scrolled < 0f) return -m.Scrolled;                        // pulled down past the top
        float max = MathF.Max(0f, m.Range);
        if (m.Scrolled > max) return max - m.Scrolled;                  // pushed up past the bottom
        return 0f;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return;
        _dragging = true;
        // From the press, not from where the drag threshold was crossed: the content stays under the finger.
        _dragStartPointer = e.PressPosition;
        _dragStartY = Content.AnchoredPosition.Y;
        _lastDragY = _dragStartY;
        Velocity = 0f;
        _springVelocity = 0f;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || !Measure(out var m)) return;
        float wanted = _dragStartY - (e.Position.Y - _dragStartPointer.Y) / m.Scale;
        var pos = Content.AnchoredPosition;
        // Where the content would be scrolled to at the wanted position:
        var at = m with { Scrolled = m.Scrolled + (wanted - pos.Y) };
        float over = Overshoot(at);
        if (over != 0f)
        {
            if (MovementType == ScrollMovement.Clamped) wanted += over;
            else
            {
                var view = GetComponent<RectTransform>()!;
                float viewSize = MathF.Max(1f, view.ScreenRect.Height / m.Scale);
                wanted += over + RubberBand(-over, viewSize);
            }
        }
        Content.AnchoredPosition = new Vector2(pos.X, wanted);
        SceneObject.Runtime.Ui.UpdateLayout();
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(float notches)
    {
        // Wheel up shows what lies above: the content moves down.
        MoveWithin(-notches * ScrollSensitivity);
    }

    /// <summary>Scrolls just enough that a rectangle (game-area pixels, as laid out) lies inside the viewport, with <see cref="ViewMargin"/> to spare where there is room.</summary>
    public void ScrollIntoView(ScreenRect target)
    {
        var view = GetComponent<RectTransform>();
        if (view == null || !Measure(out var m)) return;
        var v = view.ScreenRect;
        float margin = ViewMargin * m.Scale;
        float move = 0f;   // pixels, positive = content up
        if (target.Y < v.Y + margin) move = target.Y - (v.Y + margin);
        else if (target.Y + target.Height > v.Y + v.Height - margin) move = target.Y + target.Height - (v.Y + v.Height - margin);
        if (move != 0f) MoveWithin(move / m.Scale);
    }

    /// <summary>Moves the content by <paramref name="up"/> canvas units, stopping at the ends, and stops any glide.</summary>
    private void MoveWithin(float up)
    {
        if (Content == null || !Measure(out var m)) return;
        float max = MathF.Max(0f, m.Range);
        float scrolled = Math.Clamp(m.Scrolled + up, 0f, max);
        Content.AnchoredPosition += new Vector2(0f, scrolled - m.Scrolled);
        Velocity = 0f;
        _springVelocity = 0f;
        SceneObject.Runtime.Ui.UpdateLayout();
    }

    /// <summary>Pulled past an end, the content follows ever less far (canvas units).</summary>
    private static float RubberBand(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var ui = SceneObject.Runtime.Ui;
        ui.UpdateLayout();
        if (!Measure(out var m)) return;
        var pos = Content.AnchoredPosition;

        if (_dragging)
        {
            if (Inertia)
            {
                float v = (pos.Y - _lastDragY) / dt;
                Velocity += (v - Velocity) * MathF.Min(1f, dt * 10f);
            }
            _lastDragY = pos.Y;
            return;
        }

        float over = Overshoot(m);
        float y = pos.Y;
        if (over != 0f && MovementType == ScrollMovement.Elastic)
        {
            y = SmoothDamp(y, y + over, ref _springVelocity, Elasticity, dt);
            if (MathF.Abs(over) < 0.5f) { y = pos.Y + over; _springVelocity = 0f; }
            Velocity = 0f;
        }
        else if (over != 0f)
        {
            y += over;
            Velocity = 0f;
        }
        else if (Inertia && Velocity != 0f)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(Velocity) < 1f) Velocity = 0f;
            y += Velocity * dt;
            if (MovementType == ScrollMovement.Clamped)
            {
                float o2 = Overshoot(m with { Scrolled = m.Scrolled + (y - pos.Y) });
                if (o2 != 0f) { y += o2; Velocity = 0f; }
            }
        }
        else return;

        Content.AnchoredPosition = new Vector2(pos.X, y);
        ui.UpdateLayout();
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-maths smooth damp).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}

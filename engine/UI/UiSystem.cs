using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen-space user interface of one runtime: the live canvases, layout of their rectangles into
/// game-area pixels, hit testing and pointer events.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    internal readonly List<Canvas> Canvases = [];

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public Runtime Runtime => _runtime;

    /// <summary>Computes every live canvas's rectangles in game-area pixels (origin top left, y down).</summary>
    public void UpdateLayout()
    {
    }

    /// <summary>The top-most raycast target under a point in game-area pixels, or none.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        _ = screenPoint;
        return null;
    }

    /// <summary>Delivers this frame's pointer events to the top-most target under the pointer.</summary>
    internal void ProcessInput(InputState input)
    {
        _ = input;
    }
}

/// <summary>A pointer event as the handlers see it. Position in game-area pixels, origin top left.</summary>
public readonly record struct PointerEvent(Vector2 Position, int FingerId = 0);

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

/// <summary>Called when the pointer goes down and up over this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

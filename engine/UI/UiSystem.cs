namespace Engine.UI;

/// <summary>Screen-space user interface of one runtime: canvases, hit testing and pointer events.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public Runtime Runtime => _runtime;

    /// <summary>Delivers this frame's pointer events to the top-most target under the pointer.</summary>
    internal void ProcessInput(InputState input)
    {
        _ = input;
    }
}

using Engine;
using Engine.UI;

/// <summary>The splash screen's canvas: the same fit to the screen's shape as <see cref="CanvasHelper"/>, without the tall layout.</summary>
public class CanvasHelperSplash : Behaviour
{
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.MatchWidthOrHeight = CanvasHelper.MatchFor(CanvasHelper.Aspect);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The part of the window the game draws into. A window whose width/height lies within the range of
/// phones and tablets is used whole; a wider one gets bars at the sides, a taller one at the top and
/// bottom, with the game area centred. Pixels, origin top left.
/// </summary>
public readonly record struct GameArea(int X, int Y, int Width, int Height)
{
    /// <summary>Narrowest width/height the game area takes (a tall phone).</summary>
    public const float MinAspect = 0.45f;

    /// <summary>Widest width/height the game area takes (a tablet).</summary>
    public const float MaxAspect = 0.75f;

    public static GameArea Compute(int windowWidth, int windowHeight, float minAspect = MinAspect, float maxAspect = MaxAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new GameArea(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        float aspect = windowWidth / (float)windowHeight;
        if (aspect > maxAspect)
        {
            int w = Math.Max(1, (int)MathF.Round(windowHeight * maxAspect));
            return new GameArea((windowWidth - w) / 2, 0, w, windowHeight);
        }
        if (aspect < minAspect)
        {
            int h = Math.Max(1, (int)MathF.Round(windowWidth / minAspect));
            return new GameArea(0, (windowHeight - h) / 2, windowWidth, h);
        }
        return new GameArea(0, 0, windowWidth, windowHeight);
    }

    /// <summary>A window position in game-area pixels (it may lie outside the area, on a bar).</summary>
    public Vector2 FromWindow(Vector2 windowPoint) => new(windowPoint.X - X, windowPoint.Y - Y);

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;
}

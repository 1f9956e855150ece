using System.Numerics;
using Engine;

/// <summary>
/// The grid the whole world stands on: four lanes (0–3, a cell's <c>sideState</c>) whose centres lie
/// 1.2 units apart at x −1.8, −0.6, 0.6 and 1.8, and rows 1.5 units tall (a cell's <c>upState</c>, the
/// integer part of y / 1.5). Level parts are ten rows, 15 units, tall. The cat, the platforms, the pickups,
/// the jumping animals, the level data and the bot's planner all name their cell by it.
/// </summary>
public static class LaneGrid
{
    public const int Lanes = 4;

    /// <summary>Distance between two lane centres, in units.</summary>
    public const float LaneWidth = 1.2f;

    /// <summary>Height of a row, in units.</summary>
    public const float RowHeight = 1.5f;

    /// <summary>Rows in a level part.</summary>
    public const int PartRows = 10;

    /// <summary>Height of a level part, in units (a whole number: parts are laid at 15·k).</summary>
    public const float PartHeight = PartRows * RowHeight;

    /// <summary>The cat's start cell; every easy part holds a plain platform there.</summary>
    public const int StartLane = 1;
    public const int StartRow = 0;

    /// <summary>Largest distance a standing body is pulled toward its lane centre per frame, in units.</summary>
    public const float CentringStep = 0.1f;

    // Written out rather than computed from LaneWidth, so each centre is exactly the float literal.
    private static readonly float[] Centres = [-1.8f, -0.6f, 0.6f, 1.8f];

    /// <summary>The lane is one of the four (0–3).</summary>
    public static bool IsLane(int lane) => (uint)lane < Lanes;

    /// <summary>x of a lane's centre.</summary>
    /// <exception cref="ArgumentOutOfRangeException">the lane is not 0–3</exception>
    public static float LaneX(int lane)
    {
        if (!IsLane(lane)) throw new ArgumentOutOfRangeException(nameof(lane), lane, "A lane is 0 to 3.");
        return Centres[lane];
    }

    /// <summary>Row of a height: the integer part of y / 1.5, truncated toward zero.</summary>
    public static int RowOf(float y) => (int)(y / RowHeight);

    /// <summary>
    /// Pulls a standing body toward the centre of its lane, at most <see cref="CentringStep"/> this frame.
    /// A lane outside 0–3 keeps the last target x. Used by the cat and the jumping animals alike.
    /// </summary>
    public static void PullTowardLane(Transform transform, int lane, ref Vector2 target)
    {
        if (IsLane(lane)) target.X = Centres[lane];
        var p = transform.Position;
        target = new Vector2(target.X, p.Y);
        transform.Position = MoveTowards(p, new Vector3(target.X, target.Y, 0f), CentringStep);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + d / length * maxStep;
    }
}

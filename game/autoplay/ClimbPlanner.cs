namespace SkyHopper.Autoplay;

/// <summary>What the bot knows about one cell of the lane grid.</summary>
public enum CellKind
{
    None,
    Plain,
    /// <summary>Disappears once the cat jumps off it; fine to stand on.</summary>
    Vanishing,
    /// <summary>Breaks half a second after a landing.</summary>
    Timed,
    /// <summary>Gives way at once: the cat falls through.</summary>
    Breaking,
    /// <summary>Launches the cat three rows up.</summary>
    SuperJump,
}

public enum Move { None, Left, Right }

/// <summary>The platform map as the bot reads it.</summary>
public interface ICellMap
{
    CellKind Kind(int lane, int row);
}

/// <summary>
/// Chooses the cat's next steer from the platform map by looking a few jumps ahead. It follows the
/// same rules as the cat: a side jump lands one row up if the target lane has a platform there, on the
/// same row if it has one there, and otherwise drops a row; in an outer lane the outward steer is a
/// jump straight up. Climbing scores, falls and breaking platforms cost, timed platforms cost a little
/// (the bot leaves them at once).
/// </summary>
public static class ClimbPlanner
{
    public const int Depth = 4;

    /// <summary>Where a steer from (lane, row) lands: the cell, and whether there is a platform to land on.</summary>
    public static (int Lane, int Row, bool Lands) Outcome(ICellMap map, int lane, int row, Move move)
    {
        int target = move == Move.Left ? lane - 1 : lane + 1;
        int landing;
        if (!LaneGrid.IsLane(target))
        {
            // Straight up in an outer lane: up a row onto a platform above, else back onto this row.
            target = lane;
            landing = map.Kind(lane, row + 1) != CellKind.None ? row + JumpTable.StraightUp.RowChange : row;
        }
        else
        {
            // The jump kind the cat picks from the same map (LevelController.GetJumpPowerState).
            var jump = map.Kind(target, row + 1) != CellKind.None ? JumpTable.OneRowUp
                : map.Kind(target, row) != CellKind.None ? JumpTable.SameRow
                : JumpTable.OneRowDown;
            landing = row + jump.RowChange;
        }
        return (target, landing, map.Kind(target, landing) != CellKind.None);
    }

    /// <summary>The best steer from (lane, row), or <see cref="Move.None"/> when every steer is a fall.</summary>
    public static Move Choose(ICellMap map, int lane, int row, int depth = Depth)
    {
        float left = Value(map, lane, row, Move.Left, depth);
        float right = Value(map, lane, row, Move.Right, depth);
        // Ties go to the side nearer the middle, where both steers stay open.
        if (left == right) return lane >= 2 ? Move.Left : Move.Right;
        return left > right ? Move.Left : Move.Right;
    }

    /// <summary>What a steer is worth: rows gained now plus, a little discounted, the best that can follow.</summary>
    public static float Value(ICellMap map, int lane, int row, Move move, int depth)
    {
        var (l, r, lands) = Outcome(map, lane, row, move);
        if (!lands) return -100f + (r - row);
        var kind = map.Kind(l, r);
        if (kind == CellKind.Breaking) return -50f;
        float gain = r - row;
        if (kind == CellKind.SuperJump) gain += 3f;
        if (kind == CellKind.Timed) gain -= 0.3f;
        if (r == row && l == lane) gain -= 0.6f; // a hop on the spot gets nowhere
        if (depth <= 1 || kind == CellKind.SuperJump) return gain;
        float next = MathF.Max(Value(map, l, r, Move.Left, depth - 1), Value(map, l, r, Move.Right, depth - 1));
        return gain + 0.9f * next;
    }
}

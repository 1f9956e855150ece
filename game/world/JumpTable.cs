/// <summary>
/// Every jump of the world with its launch speeds. The speeds are tuned to the physics' gravity so that
/// each kind lands on the cell it names: the cat's at gravity scale 1, the jumping animals' at their own
/// smaller scale. Changing a speed here changes where the jump lands.
/// </summary>
public static class JumpTable
{
    // ----- The cat --------------------------------------------------------------------------------

    /// <summary>A side jump to a lane with a platform one row up.</summary>
    public static readonly JumpKind OneRowUp = new(1, 7f, 32f);

    /// <summary>A side jump to a lane with a platform on the same row and none above.</summary>
    public static readonly JumpKind SameRow = new(0, 10f, 17f);

    /// <summary>A side jump to a lane with neither: it drops a row.</summary>
    public static readonly JumpKind OneRowDown = new(-1, 7f, 16f);

    /// <summary>Straight up in an outer lane: one row up when the lane has a platform there, else back onto the same row.</summary>
    public static readonly JumpKind StraightUp = new(1, 0f, 31.5f);

    /// <summary>The launch of a super-jump platform.</summary>
    public static readonly JumpKind Super = new(3, 0f, 50f);

    /// <summary>
    /// The side jump for the level's answer about the target lane (LevelController.GetJumpPowerState:
    /// 0 a platform one row up, 1 one on the same row, 2 neither); false for any other answer.
    /// </summary>
    public static bool TrySideJump(int powerState, out JumpKind jump)
    {
        switch (powerState)
        {
            case 0: jump = OneRowUp; return true;
            case 1: jump = SameRow; return true;
            case 2: jump = OneRowDown; return true;
            default: jump = default; return false;
        }
    }

    // ----- The jumping animals --------------------------------------------------------------------

    /// <summary>A hop one lane over and one row down.</summary>
    public static readonly JumpKind HopDown = new(-1, 4f, 10f);

    /// <summary>A hop one lane over on the same row.</summary>
    public static readonly JumpKind HopSide = new(0, 5.8f, 10f);

    /// <summary>A hop one lane over and one row up.</summary>
    public static readonly JumpKind HopUp = new(1, 4.25f, 20f);

    /// <summary>The kind of a hop: down, side and up by the hop's value modulo 3.</summary>
    public static JumpKind Hop(jumpState hop) => ((int)hop % 3) switch
    {
        0 => HopDown,
        1 => HopSide,
        _ => HopUp,
    };

    /// <summary>Lane change of a hop: −1 for the three left hops, +1 for the right ones.</summary>
    public static int HopLaneStep(jumpState hop) => hop <= jumpState.upLeft ? -1 : 1;
}

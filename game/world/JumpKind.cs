/// <summary>One kind of jump: the rows it climbs (negative: drops) and its launch speeds, in units/s.</summary>
/// <param name="RowChange">rows between the take-off cell and the landing cell</param>
/// <param name="SideSpeed">horizontal launch speed toward the target lane (0 for a jump straight up)</param>
/// <param name="UpSpeed">vertical launch speed</param>
public readonly record struct JumpKind(int RowChange, float SideSpeed, float UpSpeed);

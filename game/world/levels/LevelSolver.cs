namespace SkyHopper.Levels;

/// <summary>A tap: left or right half of the screen (straight up when the cat is in that outer lane).</summary>
public enum LevelMove
{
    Left,
    Right,
}

/// <summary>
/// The cat at rest in a cell of a stack of parts: lane, world row (10 per part, bottom part first) and
/// the one-shot platforms already used up (bit row·4 + lane). Up to three parts fit the mask.
/// </summary>
public readonly record struct SolverState(int Lane, int Row, UInt128 Gone)
{
    public override string ToString() => $"lane {Lane} row {Row}";
}

/// <summary>How a move ended.</summary>
public enum MoveOutcome
{
    /// <summary>The cat stands on a platform and its counted row is the row it stands on.</summary>
    Lands,
    /// <summary>The cat is killed: it meets an enemy or falls out of the level.</summary>
    Dies,
    /// <summary>
    /// The move is not worth making or cannot be counted on: a jump on the spot, a landing whose
    /// physical row differs from the row the cat counts (it would plan its next jump from the wrong row),
    /// a fall back into the part below, or a flight beyond the parts known.
    /// </summary>
    Unusable,
}

public readonly record struct MoveResult(MoveOutcome Outcome, SolverState State, string Reason);

/// <summary>
/// Plays the cat's jump rules on the platform map of a stack of level parts, to prove that parts can be
/// climbed and joined. The rules:
/// <list type="bullet">
/// <item>Tap toward lane L = lane ± 1: a live platform at (L, R + 1) → the cat counts row R + 1; else one at
/// (L, R) → row R; else row R − 1 and it falls down lane L to the first live platform. In an outer lane a tap
/// outward jumps straight up: row R + 1 if (lane, R + 1) holds a live platform; on the spot otherwise, which
/// gains nothing and destroys a break-after-jump or timed platform under the cat (never used).</item>
/// <item>The cat lands on the first live platform at or below the cell it aims at. If that platform is not
/// on the row the cat counts, the move is <see cref="MoveOutcome.Unusable"/>: the game would plan the next
/// jump from the wrong row.</item>
/// <item>Landing on a breaking platform ("Destroy"): it is gone, the cat counts one row less and falls on.
/// A timed platform breaks 0.5 s after a landing: the cat may stand on it only to jump on, and it is gone
/// for the rest of the climb. A break-after-jump platform is gone once the cat jumps off it.</item>
/// <item>A super-jump platform adds three rows: the cat rises through the three cells above (one-way
/// platforms let it through from below), tops out just above the third and falls onto the first live
/// platform at or below it, which must be that third row's. The platform stays and would throw again.</item>
/// <item>Enemies are treated as standing still everywhere they can be: a cell on a jumping animal's path,
/// or one a spider's body passes through, kills a cat that lands, stands, falls or rises through it, and
/// a cat that jumps from the cell under it (every jump rises into the cell above first). Routes must
/// avoid them whatever the enemies' timing.</item>
/// <item>A move must not end in a part below the one it started in: that part may already be gone
/// (the "LevelLoader" of the cat's part destroys the part two below) and is never counted on.</item>
/// </list>
/// </summary>
public sealed class LevelSolver
{
    public const int MaxParts = 3;

    private readonly PlatformKind[] _kinds;
    private readonly bool[] _danger;

    /// <param name="stack">parts bottom first, at most <see cref="MaxParts"/></param>
    public LevelSolver(IReadOnlyList<LevelPartData> stack)
    {
        ArgumentNullException.ThrowIfNull(stack);
        if (stack.Count == 0 || stack.Count > MaxParts)
            throw new ArgumentOutOfRangeException(nameof(stack), $"a stack holds 1 to {MaxParts} parts");
        Parts = stack.ToArray();
        Rows = stack.Count * LaneGrid.PartRows;
        _kinds = new PlatformKind[Rows * LaneGrid.Lanes];
        _danger = new bool[Rows * LaneGrid.Lanes];
        for (int k = 0; k < stack.Count; k++)
        {
            var part = stack[k];
            int baseRow = k * LaneGrid.PartRows;
            foreach (var cell in part.Cells)
                _kinds[(baseRow + cell.Row) * LaneGrid.Lanes + cell.Lane] = cell.Kind;
            foreach (var spider in part.Spiders)
                foreach (int row in spider.DangerRows())
                    if (row >= 0) _danger[(baseRow + row) * LaneGrid.Lanes + spider.Lane] = true;
            foreach (var animal in part.Animals)
                foreach (var (lane, row) in animal.Cells())
                    if ((uint)lane < LaneGrid.Lanes && (uint)row < LaneGrid.PartRows) _danger[(baseRow + row) * LaneGrid.Lanes + lane] = true;
        }
    }

    public IReadOnlyList<LevelPartData> Parts { get; }

    /// <summary>World rows of the stack: 10 per part.</summary>
    public int Rows { get; }

    public static int PartOf(int row) => row / LaneGrid.PartRows;

    public static UInt128 Bit(int lane, int row) => UInt128.One << (row * LaneGrid.Lanes + lane);

    public PlatformKind KindAt(int lane, int row) =>
        (uint)lane < LaneGrid.Lanes && (uint)row < (uint)Rows ? _kinds[row * LaneGrid.Lanes + lane] : PlatformKind.None;

    public bool IsDangerous(int lane, int row) =>
        (uint)lane < LaneGrid.Lanes && (uint)row < (uint)Rows && _danger[row * LaneGrid.Lanes + lane];

    /// <summary>A platform stands there and has not been used up.</summary>
    public bool IsLive(int lane, int row, UInt128 gone) =>
        KindAt(lane, row) != PlatformKind.None && (gone & Bit(lane, row)) == UInt128.Zero;

    /// <summary>The cat standing at (lane, row) of the stack with nothing used up yet.</summary>
    public SolverState At(int lane, int row) => new(lane, row, UInt128.Zero);

    /// <summary>One tap from a resting state.</summary>
    public MoveResult Move(SolverState from, LevelMove move)
    {
        int side = move == LevelMove.Left ? -1 : 1;
        int lane = from.Lane + side;
        int row = from.Row;
        int floor = PartOf(row) * LaneGrid.PartRows;
        var gone = from.Gone;
        // The map is read before the jump; the platform under the cat only goes when the cat leaves it.
        var under = KindAt(from.Lane, row);
        var leftBehind = under is PlatformKind.DestroyAfterJump or PlatformKind.Time ? gone | Bit(from.Lane, row) : gone;
        // Every jump first lifts the cat into the cell above its own (a row-up jump rises about two
        // units before it is across), so an enemy there meets it whatever the jump.
        if (IsDangerous(from.Lane, row + 1))
            return new MoveResult(MoveOutcome.Dies, default, $"meets an enemy in lane {from.Lane} row {row + 1} on take-off");

        if (lane < 0 || lane >= LaneGrid.Lanes)
        {
            lane = from.Lane;
            if (!IsLive(lane, row + 1, gone))
                return new MoveResult(MoveOutcome.Unusable, from, "a jump on the spot");
            return Land(lane, row + 1, row + 1, leftBehind, floor);
        }
        if (IsLive(lane, row + 1, gone)) return Land(lane, row + 1, row + 1, leftBehind, floor);
        if (IsLive(lane, row, gone)) return Land(lane, row, row, leftBehind, floor);
        return Land(lane, row, row - 1, leftBehind, floor);
    }

    /// <summary>
    /// The cat comes down lane <paramref name="lane"/> from the cell of <paramref name="row"/> while it
    /// counts row <paramref name="counted"/>.
    /// </summary>
    private MoveResult Land(int lane, int row, int counted, UInt128 gone, int floor)
    {
        while (true)
        {
            if (row >= Rows) return new MoveResult(MoveOutcome.Unusable, default, "the cat flies beyond the parts known");
            if (row < 0) return new MoveResult(MoveOutcome.Dies, default, $"falls out of the level in lane {lane}");
            if (row < floor) return new MoveResult(MoveOutcome.Unusable, default, $"falls back into the part below in lane {lane}");
            if (IsDangerous(lane, row)) return new MoveResult(MoveOutcome.Dies, default, $"meets an enemy in lane {lane} row {row}");
            if (!IsLive(lane, row, gone))
            {
                row--;
                continue;
            }
            if (row != counted)
                return new MoveResult(MoveOutcome.Unusable, default, $"lands in lane {lane} row {row} but counts row {counted}");
            switch (KindAt(lane, row))
            {
                case PlatformKind.Destroy:
                    gone |= Bit(lane, row);
                    counted = row - 1;
                    row--;
                    continue;
                case PlatformKind.Time:
                    return new MoveResult(MoveOutcome.Lands, new SolverState(lane, row, gone | Bit(lane, row)), "");
                case PlatformKind.SuperJump:
                    for (int r = row + 1; r <= row + 3; r++)
                    {
                        if (r >= Rows) return new MoveResult(MoveOutcome.Unusable, default, "the cat flies beyond the parts known");
                        if (IsDangerous(lane, r)) return new MoveResult(MoveOutcome.Dies, default, $"meets an enemy in lane {lane} row {r}");
                    }
                    row += 3;
                    counted = row;
                    continue;
                default:
                    return new MoveResult(MoveOutcome.Lands, new SolverState(lane, row, gone), "");
            }
        }
    }

    /// <summary>
    /// Every resting state in part <paramref name="targetPart"/> that the cat can reach first (its first
    /// landing in that part) from <paramref name="start"/>, by any sequence of taps through lower parts.
    /// Each arrival comes with a shortest tap sequence leading to it.
    /// </summary>
    public IReadOnlyDictionary<SolverState, LevelMove[]> Arrivals(SolverState start, int targetPart)
    {
        var arrivals = new Dictionary<SolverState, LevelMove[]>();
        var seen = new Dictionary<SolverState, (SolverState From, LevelMove Move)> { [start] = (start, LevelMove.Left) };
        var queue = new Queue<SolverState>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var state = queue.Dequeue();
            foreach (var move in (ReadOnlySpan<LevelMove>)[LevelMove.Left, LevelMove.Right])
            {
                var result = Move(state, move);
                if (result.Outcome != MoveOutcome.Lands) continue;
                var next = result.State;
                if (seen.ContainsKey(next)) continue;
                seen[next] = (state, move);
                int part = PartOf(next.Row);
                if (part >= targetPart)
                {
                    if (part == targetPart) arrivals[next] = PathTo(next, start, seen);
                    continue;
                }
                queue.Enqueue(next);
            }
        }
        return arrivals;
    }

    private static LevelMove[] PathTo(SolverState end, SolverState start, Dictionary<SolverState, (SolverState From, LevelMove Move)> seen)
    {
        var moves = new List<LevelMove>();
        var state = end;
        while (state != start)
        {
            var (from, move) = seen[state];
            moves.Add(move);
            state = from;
        }
        moves.Reverse();
        return moves.ToArray();
    }

    /// <summary>The used-up platforms of one part, as a mask over its own cells (bit row·4 + lane, local).</summary>
    public static ulong LocalGone(UInt128 gone, int part) =>
        (ulong)((gone >> (part * LaneGrid.PartRows * LaneGrid.Lanes)) & ((UInt128.One << (LaneGrid.PartRows * LaneGrid.Lanes)) - 1));

    /// <summary>A local mask placed at a part's rows of a stack.</summary>
    public static UInt128 StackGone(ulong local, int part) => (UInt128)local << (part * LaneGrid.PartRows * LaneGrid.Lanes);
}

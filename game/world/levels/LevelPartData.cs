namespace SkyHopper.Levels;

/// <summary>Which pool a level part belongs to; the folder it is stored in says it.</summary>
public enum LevelDifficulty
{
    Easy,
    Medium,
    Hard,
}

/// <summary>What stands in one cell of a level part.</summary>
public enum PlatformKind
{
    None,
    /// <summary>Plain platform, tag "CasualPlatform".</summary>
    Casual,
    /// <summary>Plain platform that vanishes when the cat jumps off it, tag "DestroyAfterJumpPlatform".</summary>
    DestroyAfterJump,
    /// <summary>Breaks 0.5 s after the cat lands on it, tag "TimePlatform".</summary>
    Time,
    /// <summary>Gives way at once under the cat, tag "DestroyPlatform".</summary>
    Destroy,
    /// <summary>Launches the cat three rows up, tag "SuperJumpPlatform".</summary>
    SuperJump,
}

/// <summary>What a platform may carry; decides the platform's goodStuffType and canSpawnStuff.</summary>
public enum PickupClass
{
    /// <summary>Never carries anything (canSpawnStuff false).</summary>
    Nothing,
    /// <summary>May carry a coin, good food or a power-up (goodStuffType true).</summary>
    Good,
    /// <summary>May carry bad food (goodStuffType false).</summary>
    Bad,
}

/// <summary>How far a spider lowers itself; same values as the spider's donwPlatform.</summary>
public enum SpiderDepth
{
    /// <summary>Lower end 1.5 units below the upper end (donwPlatform.two).</summary>
    Two = 0,
    /// <summary>Lower end 3 units below the upper end (donwPlatform.three).</summary>
    Three = 1,
}

/// <summary>One hop of a jumping animal; same names (in PascalCase) and values as jumpState.</summary>
public enum AnimalHop
{
    DownLeft = 0,
    SideLeft = 1,
    UpLeft = 2,
    DownRight = 3,
    SideRight = 4,
    UpRight = 5,
}

/// <summary>One cell (lane, local row) of a level part.</summary>
public sealed class LevelCell
{
    public LevelCell(int lane, int row, PlatformKind kind, PickupClass pickup, bool forScreen)
    {
        if ((uint)lane >= LaneGrid.Lanes) throw new ArgumentOutOfRangeException(nameof(lane));
        if ((uint)row >= LaneGrid.PartRows) throw new ArgumentOutOfRangeException(nameof(row));
        if (kind == PlatformKind.None && (pickup != PickupClass.Nothing || forScreen))
            throw new ArgumentException("an empty cell carries no pickup and is not shown on the menu");
        Lane = lane;
        Row = row;
        Kind = kind;
        Pickup = pickup;
        ForScreen = forScreen;
    }

    /// <summary>Lane 0–3 (the platform's sideState).</summary>
    public int Lane { get; }

    /// <summary>Row inside the part, 0 (bottom) to 9 (top).</summary>
    public int Row { get; }

    public PlatformKind Kind { get; }

    public PickupClass Pickup { get; }

    public bool HasPlatform => Kind != PlatformKind.None;

    /// <summary>Lanes 0 and 3 use the side-lane visuals (platformSide.side), lanes 1 and 2 the centre ones.</summary>
    public bool IsSideLane => Lane is 0 or 3;

    /// <summary>The platform's platformCurrentSide value: side 0 for lanes 0 and 3, center 1 for lanes 1 and 2.</summary>
    public int PlatformSideValue => IsSideLane ? 0 : 1;

    /// <summary>The platform's goodStuffType: it may carry good things rather than bad food.</summary>
    public bool GoodStuffType => Pickup == PickupClass.Good;

    /// <summary>The platform's canSpawnStuff: a pickup may be generated when it is created.</summary>
    public bool CanSpawnStuff => Pickup != PickupClass.Nothing;

    /// <summary>
    /// The platform is in the menu's view when its part is the bottom part of the level (easy parts,
    /// rows 0–<see cref="LevelPartData.MenuViewTopRow"/>) and it may carry a pickup. Only the part laid at
    /// height 0 while no run is live uses it: see <see cref="ForScreenWhenLaid"/>.
    /// </summary>
    public bool ForScreen { get; }

    /// <summary>The value for the platform's forScreen when it is laid.</summary>
    /// <param name="laidForMenu">the part is laid at height 0 while no run is live (menu start or reset)</param>
    public bool ForScreenWhenLaid(bool laidForMenu) => laidForMenu && ForScreen;

    /// <summary>
    /// The value for the platform's canSpawnStuff when it is laid. A menu platform generates its pickup
    /// when the run starts (forScreen), so it must not generate one at creation too.
    /// </summary>
    public bool CanSpawnStuffWhenLaid(bool laidForMenu) => CanSpawnStuff && !ForScreenWhenLaid(laidForMenu);

    /// <summary>The platform's scene tag, or none for an empty cell.</summary>
    public string? Tag => Kind switch
    {
        PlatformKind.Casual => ContactTags.CasualPlatform,
        PlatformKind.DestroyAfterJump => ContactTags.DestroyAfterJumpPlatform,
        PlatformKind.Time => ContactTags.TimePlatform,
        PlatformKind.Destroy => ContactTags.DestroyPlatform,
        PlatformKind.SuperJump => ContactTags.SuperJumpPlatform,
        _ => null,
    };

    /// <summary>
    /// The platform's platformType value (casual 0, superJump 1, timePlatform 2, Destroy 3); a
    /// break-after-jump platform is a casual one with its own tag. −1 for an empty cell.
    /// </summary>
    public int PlatformTypeValue => Kind switch
    {
        PlatformKind.Casual or PlatformKind.DestroyAfterJump => 0,
        PlatformKind.SuperJump => 1,
        PlatformKind.Time => 2,
        PlatformKind.Destroy => 3,
        _ => -1,
    };
}

/// <summary>A spider hanging from the platform at (Lane, Row).</summary>
public sealed class SpiderData
{
    public SpiderData(int lane, int row, SpiderDepth depth)
    {
        Lane = lane;
        Row = row;
        Depth = depth;
    }

    /// <summary>Lane of the platform it hangs from.</summary>
    public int Lane { get; }

    /// <summary>Local row of the platform it hangs from.</summary>
    public int Row { get; }

    public SpiderDepth Depth { get; }

    /// <summary>The spider's donwPlatform value: two 0, three 1.</summary>
    public int DonwPlatformValue => (int)Depth;

    /// <summary>How far the body travels down, in units: 1.5 or 3.</summary>
    public float DepthUnits => Depth == SpiderDepth.Three ? 3f : 1.5f;

    /// <summary>
    /// Rows whose cell in <see cref="Lane"/> the spider's body passes through: it hangs 1.15 below the
    /// platform (in the row under it) and lowers itself by one or two more rows.
    /// </summary>
    public IEnumerable<int> DangerRows()
    {
        int rows = Depth == SpiderDepth.Three ? 3 : 2;
        for (int i = 1; i <= rows; i++) yield return Row - i;
    }

    /// <summary>Lowest local row the body reaches; a part keeps its spiders inside itself.</summary>
    public int LowestRow => Row - (Depth == SpiderDepth.Three ? 3 : 2);
}

/// <summary>A jumping animal standing on the platform at (Lane, Row), hopping along Path and back.</summary>
public sealed class AnimalData
{
    public AnimalData(int id, int lane, int row, IReadOnlyList<AnimalHop> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0) throw new ArgumentException("an animal needs at least one hop", nameof(path));
        Id = id;
        Lane = lane;
        Row = row;
        Path = Array.AsReadOnly(path.ToArray());
    }

    /// <summary>The digit that marks it in the part's file (1–9).</summary>
    public int Id { get; }

    /// <summary>Lane it starts in (EnemyAnimalJump.sideState).</summary>
    public int Lane { get; }

    /// <summary>Local row of the platform it starts on.</summary>
    public int Row { get; }

    /// <summary>The hops of jumpSide, in order; cast each to jumpState by value.</summary>
    public IReadOnlyList<AnimalHop> Path { get; }

    /// <summary>Lane change of a hop: −1 for the left hops, +1 for the right ones.</summary>
    public static int LaneStep(AnimalHop hop) => JumpTable.HopLaneStep((jumpState)(int)hop);

    /// <summary>Row change of a hop: −1 down, 0 side, +1 up.</summary>
    public static int RowStep(AnimalHop hop) => JumpTable.Hop((jumpState)(int)hop).RowChange;

    /// <summary>Every cell (lane, row) the animal stands in: its start and the end of each hop. Retracing the path visits the same cells.</summary>
    public IReadOnlyList<(int Lane, int Row)> Cells()
    {
        var cells = new List<(int, int)>(Path.Count + 1) { (Lane, Row) };
        int lane = Lane, row = Row;
        foreach (var hop in Path)
        {
            lane += LaneStep(hop);
            row += RowStep(hop);
            cells.Add((lane, row));
        }
        return cells;
    }
}

/// <summary>
/// One ready-made level part: 10 rows × 4 lanes of cells, the "LevelLoader" trigger's row, spiders and
/// jumping animals. The part's root is placed at y = 15·k, so its local row r is world row 10·k + r.
/// </summary>
public sealed class LevelPartData
{
    /// <summary>A platform's height above the bottom of its row, in units; keeps integer(y / 1.5) on its row.</summary>
    public const float PlatformOffsetY = 0.2f;
    /// <summary>Highest local row of the bottom part that the menu shows around the cat at its start cell.</summary>
    public const int MenuViewTopRow = 5;

    private readonly LevelCell[] _cells;
    private readonly IReadOnlyList<LevelCell> _cellView;

    public LevelPartData(
        string name,
        string notes,
        LevelDifficulty difficulty,
        string source,
        int loaderRow,
        IReadOnlyList<LevelCell> cells,
        IReadOnlyList<SpiderData> spiders,
        IReadOnlyList<AnimalData> animals)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count != LaneGrid.Lanes * LaneGrid.PartRows) throw new ArgumentException($"a part holds {LaneGrid.Lanes * LaneGrid.PartRows} cells", nameof(cells));
        if ((uint)loaderRow >= LaneGrid.PartRows) throw new ArgumentOutOfRangeException(nameof(loaderRow));
        _cells = new LevelCell[LaneGrid.Lanes * LaneGrid.PartRows];
        foreach (var cell in cells)
        {
            ref var slot = ref _cells[cell.Row * LaneGrid.Lanes + cell.Lane];
            if (slot != null) throw new ArgumentException($"two cells at lane {cell.Lane} row {cell.Row}", nameof(cells));
            slot = cell;
        }
        _cellView = Array.AsReadOnly(_cells);
        Name = name;
        Notes = notes;
        Difficulty = difficulty;
        Source = source;
        LoaderRow = loaderRow;
        Spiders = Array.AsReadOnly(spiders.ToArray());
        Animals = Array.AsReadOnly(animals.ToArray());
    }

    public string Name { get; }

    /// <summary>The designer's notes, lines joined with '\n'; may be empty.</summary>
    public string Notes { get; }

    public LevelDifficulty Difficulty { get; }

    /// <summary>Where the part was read from (a file path, or a name given to the parser).</summary>
    public string Source { get; }

    /// <summary>Local row of the "LevelLoader" trigger, which spans all four lanes.</summary>
    public int LoaderRow { get; }

    public IReadOnlyList<SpiderData> Spiders { get; }

    public IReadOnlyList<AnimalData> Animals { get; }

    /// <summary>All 40 cells, bottom row first, lanes 0–3 within a row.</summary>
    public IReadOnlyList<LevelCell> Cells => _cellView;

    public LevelCell Cell(int lane, int row)
    {
        if ((uint)lane >= LaneGrid.Lanes) throw new ArgumentOutOfRangeException(nameof(lane));
        if ((uint)row >= LaneGrid.PartRows) throw new ArgumentOutOfRangeException(nameof(row));
        return _cells[row * LaneGrid.Lanes + lane];
    }

    public PlatformKind Kind(int lane, int row) => Cell(lane, row).Kind;

    /// <summary>Cells holding a platform, bottom row first.</summary>
    public IEnumerable<LevelCell> Platforms()
    {
        foreach (var cell in _cells)
            if (cell.HasPlatform) yield return cell;
    }

    /// <summary>A platform's y relative to its part's root.</summary>
    public static float PlatformLocalY(int row) => row * LaneGrid.RowHeight + PlatformOffsetY;

    /// <summary>Centre y of the "LevelLoader" trigger relative to the part's root: the middle of its row.</summary>
    public float LoaderLocalY => LoaderRow * LaneGrid.RowHeight + LaneGrid.RowHeight / 2f;

    /// <summary>World row of a local row when the part is the k-th one laid (root at 15·k).</summary>
    public static int WorldRow(int partIndex, int localRow) => partIndex * LaneGrid.PartRows + localRow;

    public override string ToString() => $"{Difficulty} part \"{Name}\" ({Source})";
}

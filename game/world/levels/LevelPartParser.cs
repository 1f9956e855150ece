/*
 * Converts between a level part's text and a checked LevelPartData. ParseFile takes the difficulty
 * from the folder name and hands the text to Parse, which gives it to a fresh Reader. The Reader
 * goes through the text line by line, storing header values and cells along with their line
 * numbers, and only then does Build check the rules that need the whole grid, such as super-jump
 * landings and animal paths. The first problem found ends the parse with an exception, so a caller
 * never gets a half-filled part. Format goes the other way and shares the same character constants
 * and hop names.
 */
using System.Globalization;
using System.Text;

namespace SkyHopper.Levels;

/// <summary>
/// Reads and writes the text form of a level part (described in content/levels/README.md). A file
/// either yields a whole part or a <see cref="LevelFormatException"/> naming the file and line.
/// </summary>
public static class LevelPartParser
{
    /// <summary>
    /// First character of a cell. KindChar and TryKind both map these constants, so a new platform
    /// kind needs an entry in each, and in KindChars for the error text.
    /// </summary>
    public const char EmptyChar = '.';
    public const char CasualChar = '=';
    public const char DestroyAfterJumpChar = '-';
    public const char TimeChar = '~';
    public const char DestroyChar = 'x';
    public const char SuperJumpChar = '^';

    /// <summary>
    /// Second character of a cell. It holds a single mark, so a platform has either a pickup class,
    /// a spider or an animal digit; the digits 1–9 have no constants here.
    /// </summary>
    public const char NothingMark = '.';
    public const char GoodMark = 'o';
    public const char BadMark = 'b';
    public const char SpiderTwoMark = 's';
    public const char SpiderThreeMark = 'S';

    /// <summary>
    /// These two lists are used only in error messages; the parser does not read them, so they must
    /// be kept in step with the constants by hand.
    /// </summary>
    private const string KindChars = ". = - ~ x ^";
    private const string MarkChars = ". o b s S 1-9";

    /// <summary>Hop names as written in the files (the animal's jumpState names).</summary>
    private static readonly string[] HopNames = ["downLeft", "sideLeft", "upLeft", "downRight", "sideRight", "upRight"];

    /// <summary>
    /// Uses the enum value as an index, so HopNames must stay in the order of AnimalHop: UpLeft is
    /// 2 and HopNames[2] is "upLeft". TryHop relies on the same order in reverse.
    /// </summary>
    public static string HopName(AnimalHop hop) => HopNames[(int)hop];

    /// <summary>Reads one part file; the difficulty comes from its folder's name (easy, medium or hard).</summary>
    public static LevelPartData ParseFile(string path)
    {
        // The path is made absolute first, so that a bare file name still yields the folder it
        // lies in. A path with no folder gives an empty name, which TryDifficulty refuses.
        var folder = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path))) ?? "";
        if (!TryDifficulty(folder, out var difficulty))
            throw new LevelFormatException(path, 0, $"the part must lie in a folder named easy, medium or hard, not '{folder}'");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            // Rethrown as a format error so that LevelLibrary.Load, which catches only that type,
            // can list an unreadable file beside the badly written ones and carry on.
            throw new LevelFormatException(path, 0, $"cannot be read: {e.Message}");
        }
        return Parse(text, path, difficulty);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "easy" is accepted, "Easy" is not. On failure the out
    /// value is just the enum's default, which is Easy, so the return value must be checked.
    /// </summary>
    public static bool TryDifficulty(string folderName, out LevelDifficulty difficulty)
    {
        switch (folderName)
        {
            case "easy": difficulty = LevelDifficulty.Easy; return true;
            case "medium": difficulty = LevelDifficulty.Medium; return true;
            case "hard": difficulty = LevelDifficulty.Hard; return true;
            default: difficulty = default; return false;
        }
    }

    /// <summary>Parses the text of one part. <paramref name="source"/> names it in error messages.</summary>
    public static LevelPartData Parse(string text, string source, LevelDifficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A Reader holds the state of a single parse and has no reset, so each call makes a new
        // one.
        return new Reader(source, difficulty).Read(text);
    }

    /// <summary>Writes a part in the file format; <see cref="Parse"/> reads it back to an equal part.</summary>
    public static string Format(LevelPartData part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var sb = new StringBuilder();
        // Line ends are written as '\n' on each platform, and numbers with the invariant culture,
        // so the same part gives the same text everywhere. Comment lines of a source file are not
        // kept in the part and so cannot be written back.
        sb.Append("name: ").Append(part.Name).Append('\n');
        // Notes are one string joined with '\n'; each line gets its own "notes:" key, and Build
        // joins them again. Empty notes write no line at all, since an empty "notes:" line is not
        // needed to read back "".
        if (part.Notes.Length > 0)
            foreach (var line in part.Notes.Split('\n'))
                sb.Append("notes: ").Append(line).Append('\n');
        sb.Append("loader: ").Append(part.LoaderRow.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var animal in part.Animals)
        {
            sb.Append("animal ").Append(animal.Id.ToString(CultureInfo.InvariantCulture)).Append(':');
            foreach (var hop in animal.Path) sb.Append(' ').Append(HopName(hop));
            sb.Append('\n');
        }
        sb.Append('\n');
        // The top row is written first, so the text looks like the level on screen. ReadGridRow
        // counts down in the same way; changing one without the other would turn parts upside
        // down.
        for (int row = LaneGrid.PartRows - 1; row >= 0; row--)
        {
            sb.Append('|');
            for (int lane = 0; lane < LaneGrid.Lanes; lane++)
            {
                var cell = part.Cell(lane, row);
                sb.Append(' ').Append(KindChar(cell.Kind)).Append(MarkOf(part, cell));
            }
            sb.Append(" |\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A kind without a case of its own is written as an empty cell, so a newly added kind would
    /// silently vanish from the text until it is listed here.
    /// </summary>
    public static char KindChar(PlatformKind kind) => kind switch
    {
        PlatformKind.Casual => CasualChar,
        PlatformKind.DestroyAfterJump => DestroyAfterJumpChar,
        PlatformKind.Time => TimeChar,
        PlatformKind.Destroy => DestroyChar,
        PlatformKind.SuperJump => SuperJumpChar,
        _ => EmptyChar,
    };

    /// <summary>
    /// Finds the one mark that stands for a cell. Spiders are looked up first, then animals by
    /// their start cell, then the pickup, because only one of them fits in the text.
    /// </summary>
    private static char MarkOf(LevelPartData part, LevelCell cell)
    {
        foreach (var spider in part.Spiders)
            if (spider.Lane == cell.Lane && spider.Row == cell.Row)
                return spider.Depth == SpiderDepth.Three ? SpiderThreeMark : SpiderTwoMark;
        foreach (var animal in part.Animals)
            if (animal.Lane == cell.Lane && animal.Row == cell.Row)
                return (char)('0' + animal.Id);
        return cell.Pickup switch
        {
            PickupClass.Good => GoodMark,
            PickupClass.Bad => BadMark,
            _ => NothingMark,
        };
    }

    private static bool TryKind(char c, out PlatformKind kind)
    {
        // Kind −1 stands for an unknown character. None cannot serve for that, because '.' is a
        // valid cell and maps to it.
        kind = c switch
        {
            EmptyChar => PlatformKind.None,
            CasualChar => PlatformKind.Casual,
            DestroyAfterJumpChar => PlatformKind.DestroyAfterJump,
            TimeChar => PlatformKind.Time,
            DestroyChar => PlatformKind.Destroy,
            SuperJumpChar => PlatformKind.SuperJump,
            _ => (PlatformKind)(-1),
        };
        return (int)kind >= 0;
    }

    /// <summary>
    /// Upper and lower case are treated alike when reading, so "UPRIGHT" is accepted; Format writes
    /// the spelling from HopNames.
    /// </summary>
    private static bool TryHop(string word, out AnimalHop hop)
    {
        for (int i = 0; i < HopNames.Length; i++)
        {
            if (string.Equals(HopNames[i], word, StringComparison.OrdinalIgnoreCase))
            {
                hop = (AnimalHop)i;
                return true;
            }
        }
        hop = default;
        return false;
    }

    private static string Where(int lane, int row) => $"lane {lane} row {row}";

    /// <summary>One parse; keeps what it has read with the line it came from until the part is complete.</summary>
    private sealed class Reader(string source, LevelDifficulty difficulty)
    {
        /// <summary>
        /// Both arrays are indexed by row × lanes + lane, with row 0 at the bottom: with four
        /// lanes, lane 2 of row 3 is at 14.
        /// </summary>
        private readonly PlatformKind[] _kinds = new PlatformKind[LaneGrid.Lanes * LaneGrid.PartRows];
        private readonly PickupClass[] _pickups = new PickupClass[LaneGrid.Lanes * LaneGrid.PartRows];
        /// <summary>
        /// File line each grid row was read from, by local row, so that Build can still point at
        /// the right line when it finds a problem after reading.
        /// </summary>
        private readonly int[] _rowLines = new int[LaneGrid.PartRows];
        private readonly List<(SpiderData Spider, int Line)> _spiders = [];
        /// <summary>
        /// Start cells (digits in the grid) and paths (header lines) are kept apart because they
        /// may come in either order in the file; Build pairs them by id.
        /// </summary>
        private readonly Dictionary<int, (int Lane, int Row, int Line)> _animalMarks = [];
        private readonly Dictionary<int, (List<AnimalHop> Path, int Line)> _animalPaths = [];
        private readonly List<string> _notes = [];
        private string? _name;
        /// <summary>
        /// −1 means no loader line has been read yet; a parsed row is never negative, so the two
        /// cannot be confused.
        /// </summary>
        private int _loaderRow = -1;
        private int _gridRows;

        /// <summary>
        /// Only builds the exception; callers write the throw themselves, which lets the compiler
        /// see that the flow ends there.
        /// </summary>
        private LevelFormatException Error(int line, string problem) => new(source, line, problem);

        public LevelPartData Read(string text)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                int lineNo = i + 1;
                var line = lines[i].TrimEnd('\r');
                var trimmed = line.Trim();
                // Blank lines and lines starting with '#' are skipped but still counted, so line
                // numbers in errors match the file. Header lines and grid rows may be mixed
                // freely.
                if (trimmed.Length == 0 || trimmed[0] == '#') continue;
                if (trimmed[0] == '|') ReadGridRow(trimmed, lineNo);
                else ReadHeader(trimmed, lineNo);
            }
            // Trailing blank lines are dropped so that an error about missing rows points at the
            // last line with content. The count stops at 1, so an empty text still gives a valid
            // line number.
            int last = lines.Length;
            while (last > 1 && lines[last - 1].Trim().Length == 0) last--;
            return Build(last);
        }

        private void ReadHeader(string line, int lineNo)
        {
            // Only the first colon separates key from value, so a name or note may contain more of
            // them.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
                throw Error(lineNo, $"expected 'key: value' or a row of cells between '|', found '{line}'");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (key == "name")
            {
                if (_name != null) throw Error(lineNo, "a second 'name' line");
                if (value.Length == 0) throw Error(lineNo, "the name is empty");
                _name = value;
            }
            else if (key == "notes")
            {
                _notes.Add(value);
            }
            else if (key == "loader")
            {
                if (_loaderRow >= 0) throw Error(lineNo, "a second 'loader' line");
                // NumberStyles.None allows digits only, so "-1" or "+3" fails here and just the
                // upper bound is left to check.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int row))
                    throw Error(lineNo, $"the loader row must be a number from 0 to {LaneGrid.PartRows - 1}, found '{value}'");
                if (row >= LaneGrid.PartRows)
                    throw Error(lineNo, $"loader row {row} is out of range 0–{LaneGrid.PartRows - 1}");
                _loaderRow = row;
            }
            else if (key.StartsWith("animal", StringComparison.Ordinal))
            {
                // What follows the word "animal" must be a single digit 1–9 once trimmed: "animal
                // 3" gives "3" and id 3, while "animal 12" and "animals" are refused.
                var idText = key["animal".Length..].Trim();
                if (idText.Length != 1 || idText[0] < '1' || idText[0] > '9')
                    throw Error(lineNo, $"an animal line names its mark, a digit 1–9: 'animal 1: upRight sideRight', found '{key}'");
                int id = idText[0] - '0';
                if (_animalPaths.ContainsKey(id)) throw Error(lineNo, $"a second path for animal {id}");
                // A null separator array splits at white space, so tabs and repeated spaces
                // between hops do no harm.
                var words = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0) throw Error(lineNo, $"animal {id} needs at least one hop");
                var path = new List<AnimalHop>(words.Length);
                foreach (var word in words)
                {
                    if (!TryHop(word, out var hop))
                        throw Error(lineNo, $"unknown hop '{word}' for animal {id} (known: {string.Join(", ", HopNames)})");
                    path.Add(hop);
                }
                _animalPaths[id] = (path, lineNo);
            }
            else
            {
                throw Error(lineNo, $"unknown key '{key}' (known: name, notes, loader, animal N)");
            }
        }

        private void ReadGridRow(string line, int lineNo)
        {
            // Checked before the row is worked out, since an eleventh line would give row −1 and
            // an index outside the arrays.
            if (_gridRows == LaneGrid.PartRows)
                throw Error(lineNo, $"more than {LaneGrid.PartRows} rows of cells");
            int close = line.IndexOf('|', 1);
            if (close < 0) throw Error(lineNo, "a row of cells must end with '|'");
            // After the closing '|' only a '#' comment may follow, so a stray fifth column is
            // reported rather than ignored.
            var rest = line[(close + 1)..].Trim();
            if (rest.Length > 0 && rest[0] != '#')
                throw Error(lineNo, $"unexpected '{rest}' after the row's closing '|'");
            var cells = line[1..close].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != LaneGrid.Lanes)
                throw Error(lineNo, $"a row holds {LaneGrid.Lanes} cells, found {cells.Length}");
            // The file lists the top row first: the first grid line becomes row 9, the tenth row
            // 0.
            int row = LaneGrid.PartRows - 1 - _gridRows;
            _rowLines[row] = lineNo;
            for (int lane = 0; lane < cells.Length; lane++)
                ReadCell(cells[lane], lane, row, lineNo);
            _gridRows++;
        }

        /// <summary>
        /// Stores one cell such as "=o", a plain platform that may carry good things. Spider and
        /// animal marks leave the pickup at Nothing, so those platforms carry none.
        /// </summary>
        private void ReadCell(string cell, int lane, int row, int lineNo)
        {
            if (cell.Length != 2)
                throw Error(lineNo, $"cell '{cell}' in {Where(lane, row)} must be two characters: a platform and a mark");
            if (!TryKind(cell[0], out var kind))
                throw Error(lineNo, $"unknown platform character '{cell[0]}' in {Where(lane, row)} (known: {KindChars})");
            char mark = cell[1];
            var pickup = PickupClass.Nothing;
            switch (mark)
            {
                case NothingMark: break;
                case GoodMark: pickup = PickupClass.Good; break;
                case BadMark: pickup = PickupClass.Bad; break;
                case SpiderTwoMark:
                case SpiderThreeMark:
                    _spiders.Add((new SpiderData(lane, row, mark == SpiderThreeMark ? SpiderDepth.Three : SpiderDepth.Two), lineNo));
                    break;
                case >= '1' and <= '9':
                    int id = mark - '0';
                    if (_animalMarks.TryGetValue(id, out var other))
                        throw Error(lineNo, $"animal {id} is marked twice: {Where(other.Lane, other.Row)} (line {other.Line}) and {Where(lane, row)}");
                    _animalMarks[id] = (lane, row, lineNo);
                    break;
                default:
                    throw Error(lineNo, $"unknown mark '{mark}' in {Where(lane, row)} (known: {MarkChars})");
            }
            // Reports the problem with its line here; otherwise a pickup on an empty cell would
            // only surface as an ArgumentException from LevelCell, and a spider or animal would
            // have nothing to hang from or stand on.
            if (kind == PlatformKind.None && mark != NothingMark)
                throw Error(lineNo, $"mark '{mark}' in {Where(lane, row)} needs a platform under it");
            _kinds[row * LaneGrid.Lanes + lane] = kind;
            _pickups[row * LaneGrid.Lanes + lane] = pickup;
        }

        private PlatformKind KindAt(int lane, int row) => _kinds[row * LaneGrid.Lanes + lane];

        /// <summary>
        /// Runs the checks that need the complete grid, then creates the part. The order matters:
        /// the row count comes first, so the later checks can rely on each row and its line number
        /// being filled in.
        /// </summary>
        private LevelPartData Build(int lastLine)
        {
            if (_name == null) throw Error(0, "the 'name' line is missing");
            if (_loaderRow < 0) throw Error(0, "the 'loader' line is missing (the row of the LevelLoader trigger)");
            if (_gridRows != LaneGrid.PartRows)
                throw Error(lastLine, $"a part holds {LaneGrid.PartRows} rows of cells, found {_gridRows}");

            // A run starts on this cell, and LevelClimbCheck also enters easy parts there, so it
            // needs a platform that neither breaks nor launches the cat.
            if (difficulty == LevelDifficulty.Easy && KindAt(LaneGrid.StartLane, LaneGrid.StartRow) != PlatformKind.Casual)
                throw Error(_rowLines[LaneGrid.StartRow],
                    $"an easy part may start a run: {Where(LaneGrid.StartLane, LaneGrid.StartRow)} must hold a plain platform '{CasualChar}'");

            for (int row = 0; row < LaneGrid.PartRows; row++)
            {
                for (int lane = 0; lane < LaneGrid.Lanes; lane++)
                {
                    if (KindAt(lane, row) != PlatformKind.SuperJump) continue;
                    int landing = row + 3;
                    // The range test must come first, as KindAt does no bounds check. A super jump
                    // in row 6 lands in row 9 and may pass; one in row 7 would land in row 10, in
                    // the next part, which is not known here.
                    if (landing >= LaneGrid.PartRows || KindAt(lane, landing) == PlatformKind.None)
                        throw Error(_rowLines[row],
                            $"the super jump in {Where(lane, row)} throws the cat three rows up: {Where(lane, landing)} must hold a platform of this part");
                }
            }

            foreach (var (spider, line) in _spiders)
            {
                // A spider of depth two reaches two rows below its platform and one of depth three
                // reaches three, so they need to hang from row 2 or row 3 at least.
                if (spider.LowestRow < 0)
                    throw Error(line, $"the spider under {Where(spider.Lane, spider.Row)} reaches row {spider.LowestRow}, below the part");
            }

            // Marks without a path are caught here and paths without a mark in the loop below, so
            // after both each animal has a start cell and a path.
            foreach (var (id, mark) in _animalMarks)
                if (!_animalPaths.ContainsKey(id))
                    throw Error(mark.Line, $"animal {id} in {Where(mark.Lane, mark.Row)} has no 'animal {id}:' path line");

            var animals = new List<AnimalData>();
            // Maps each cell an animal stands in to that animal's id, across all the animals
            // checked so far.
            var occupied = new Dictionary<(int, int), int>();
            // Sorting by id makes the order of the part's animals, and which error is reported
            // first, independent of the order of the lines in the file.
            foreach (var (id, (path, pathLine)) in _animalPaths.OrderBy(p => p.Key))
            {
                if (!_animalMarks.TryGetValue(id, out var mark))
                    throw Error(pathLine, $"animal {id} has a path but no cell marked '{id}'");
                var animal = new AnimalData(id, mark.Lane, mark.Row, path);
                var cells = animal.Cells();
                for (int i = 0; i < cells.Count; i++)
                {
                    var (lane, row) = cells[i];
                    // Cell 0 is the start and cell i the end of hop i, hence path[i - 1].
                    string step = i == 0 ? "starts in" : $"hop {i} ({HopName(path[i - 1])}) lands in";
                    // The unsigned casts turn negative values into huge ones, so one comparison
                    // covers both ends. This has to come before KindAt: lane 4 of row 0 would
                    // otherwise read lane 0 of row 1.
                    if ((uint)lane >= LaneGrid.Lanes || (uint)row >= LaneGrid.PartRows)
                        throw Error(pathLine, $"animal {id} {step} {Where(lane, row)}, outside the part");
                    if (KindAt(lane, row) == PlatformKind.None)
                        throw Error(pathLine, $"animal {id} {step} {Where(lane, row)}, which holds no platform");
                    // An animal may come back to a cell of its own, but no two animals may share
                    // one, even if they would stand there at different moments.
                    if (occupied.TryGetValue((lane, row), out int otherId) && otherId != id)
                        throw Error(pathLine, $"animals {otherId} and {id} both stand in {Where(lane, row)}");
                    occupied[(lane, row)] = id;
                }
                animals.Add(animal);
            }

            var cellList = new List<LevelCell>(LaneGrid.Lanes * LaneGrid.PartRows);
            for (int row = 0; row < LaneGrid.PartRows; row++)
            {
                for (int lane = 0; lane < LaneGrid.Lanes; lane++)
                {
                    var kind = KindAt(lane, row);
                    var pickup = _pickups[row * LaneGrid.Lanes + lane];
                    // Marks platforms that the menu shows when an easy part lies at the bottom:
                    // only rows up to MenuViewTopRow, and only those that may carry a pickup,
                    // since that is what the flag delays until the run starts.
                    bool forScreen = difficulty == LevelDifficulty.Easy && kind != PlatformKind.None
                        && pickup != PickupClass.Nothing && row <= LevelPartData.MenuViewTopRow;
                    cellList.Add(new LevelCell(lane, row, kind, pickup, forScreen));
                }
            }
            return new LevelPartData(_name, string.Join('\n', _notes), difficulty, source, _loaderRow, cellList,
                _spiders.Select(s => s.Spider).ToArray(), animals);
        }
    }
}

/*
 * Pins down the text format of a level part: how LevelPartParser.Parse reads it, what the
 * resulting cells, spiders and animals derive from it, and which error a broken text gives. Two
 * texts carry the tests: Rich, which uses the whole range of marks, is read and checked value by
 * value, while Valid is broken one line at a time, so that the error can be traced to that line.
 * Format is tested by round trips, on Rich and on the shipped parts. The last test parses the
 * example in the levels README, so the documentation has to follow the format.
 */
using System.Runtime.CompilerServices;
using SkyHopper.Levels;

namespace SkyHopper.Tests.Levels;

public sealed class LevelPartParserTests
{
    /// <summary>Every platform kind, every mark, a spider of each depth and two animals.</summary>
    private const string Rich = """
        # a comment before the header
        name: Everything
        notes: first line
        notes: second line
        loader: 4
        animal 1: upRight sideRight
        animal 2: sideLeft

        | =o .. =. -b |
        | .. =o .. =o |
        | =. .. =S .. |
        | -o .. =. =2 |
        | =. ~b =. =. |
        | =1 .. .. .. |
        | .. =s .. =. |
        | ^o .. xb .. |  # row 2
        | .. ~. .. -. |
        | =. =o .. =b |
        """;

    /// <summary>
    /// The difficulty is an argument because the text does not carry it; the menu test passes Easy
    /// to see the flags that depend on it.
    /// </summary>
    private static LevelPartData ParseRich(LevelDifficulty difficulty = LevelDifficulty.Medium) =>
        LevelPartParser.Parse(Rich, "rich.txt", difficulty);

    [Fact]
    public void ReadsCellsBottomRowLast()
    {
        var part = ParseRich();
        Assert.Equal("Everything", part.Name);
        Assert.Equal("first line\nsecond line", part.Notes);
        Assert.Equal(4, part.LoaderRow);
        Assert.Equal(LevelDifficulty.Medium, part.Difficulty);

        // The last grid line is row 0, the first row 9.
        Assert.Equal(PlatformKind.Casual, part.Kind(0, 0));
        // Row 0 reads "=. =o .. =b": the first character of a cell is the platform and the second
        // its mark, so lanes 0 to 3 give nothing, good, no platform and bad.
        Assert.Equal(PickupClass.Nothing, part.Cell(0, 0).Pickup);
        Assert.Equal(PickupClass.Good, part.Cell(1, 0).Pickup);
        Assert.Equal(PlatformKind.None, part.Kind(2, 0));
        Assert.Equal(PickupClass.Bad, part.Cell(3, 0).Pickup);
        Assert.Equal(PlatformKind.Time, part.Kind(1, 1));
        Assert.Equal(PlatformKind.DestroyAfterJump, part.Kind(3, 1));
        Assert.Equal(PlatformKind.SuperJump, part.Kind(0, 2));
        Assert.Equal(PlatformKind.Destroy, part.Kind(2, 2));
        Assert.Equal(PlatformKind.DestroyAfterJump, part.Kind(3, 9));
        Assert.Equal(PickupClass.Bad, part.Cell(3, 9).Pickup);
        Assert.Equal(PlatformKind.Casual, part.Kind(0, 9));
        // The cells other than "..", counted from row 0 up: 3 + 2 + 2 + 2 + 1 + 4 + 3 + 2 + 2 + 3
        // = 24.
        Assert.Equal(24, part.Platforms().Count());
    }

    [Fact]
    public void ReadsSpidersAndAnimals()
    {
        var part = ParseRich();
        // Sorted by row so that the test does not depend on the list's own order. The danger rows
        // run downwards from just below the spider's platform: "s" on row 3 reaches rows 2 and 1,
        // "S" on row 7 reaches 6, 5 and 4.
        Assert.Collection(part.Spiders.OrderBy(s => s.Row),
            s => { Assert.Equal((1, 3, SpiderDepth.Two), (s.Lane, s.Row, s.Depth)); Assert.Equal([2, 1], s.DangerRows()); },
            s => { Assert.Equal((2, 7, SpiderDepth.Three), (s.Lane, s.Row, s.Depth)); Assert.Equal([6, 5, 4], s.DangerRows()); Assert.Equal(3f, s.DepthUnits); Assert.Equal(1, s.DonwPlatformValue); });
        // Not sorted here, so the animals must come out in the order of their ids.
        Assert.Collection(part.Animals,
            a =>
            {
                Assert.Equal((1, 0, 4), (a.Id, a.Lane, a.Row));
                Assert.Equal([AnimalHop.UpRight, AnimalHop.SideRight], a.Path);
                // The start cell comes first, then one cell for each hop: upRight goes from lane 0
                // row 4 to lane 1 row 5, and sideRight on to lane 2 row 5.
                Assert.Equal([(0, 4), (1, 5), (2, 5)], a.Cells());
            },
            a =>
            {
                Assert.Equal((2, 3, 6), (a.Id, a.Lane, a.Row));
                Assert.Equal([(3, 6), (2, 6)], a.Cells());
            });
        // A spider's or an animal's platform carries no pickup.
        Assert.Equal(PickupClass.Nothing, part.Cell(1, 3).Pickup);
        Assert.Equal(PickupClass.Nothing, part.Cell(0, 4).Pickup);
    }

    [Fact]
    public void FormatThenParseGivesTheSamePart()
    {
        var part = ParseRich();
        var text = LevelPartParser.Format(part);
        // The difficulty has to be handed over again, as ForScreen depends on it and would differ
        // otherwise.
        var again = LevelPartParser.Parse(text, "again.txt", part.Difficulty);

        // Compared value by value, because equal texts alone would not show something that Format
        // drops: it would be missing from both.
        Assert.Equal(part.Name, again.Name);
        Assert.Equal(part.Notes, again.Notes);
        Assert.Equal(part.LoaderRow, again.LoaderRow);
        for (int row = 0; row < LaneGrid.PartRows; row++)
        {
            for (int lane = 0; lane < LaneGrid.Lanes; lane++)
            {
                var (a, b) = (part.Cell(lane, row), again.Cell(lane, row));
                Assert.Equal((a.Kind, a.Pickup, a.ForScreen), (b.Kind, b.Pickup, b.ForScreen));
            }
        }
        Assert.Equal(part.Spiders.Select(s => (s.Lane, s.Row, s.Depth)), again.Spiders.Select(s => (s.Lane, s.Row, s.Depth)));
        // The path is joined into a string because a list inside a tuple would be compared by
        // reference, and two separate parses would then differ.
        Assert.Equal(part.Animals.Select(a => (a.Id, a.Lane, a.Row, string.Join(",", a.Path))),
            again.Animals.Select(a => (a.Id, a.Lane, a.Row, string.Join(",", a.Path))));
        Assert.Equal(text, LevelPartParser.Format(again));
    }

    [Fact]
    public void ShippedPartsSurviveARoundTrip()
    {
        foreach (var part in LevelLibrary.LoadDefault().All)
        {
            // The round trip starts from formatted text, so the spacing and layout of the shipped
            // file do not matter.
            var text = LevelPartParser.Format(part);
            var again = LevelPartParser.Parse(text, part.Source, part.Difficulty);
            Assert.Equal(text, LevelPartParser.Format(again));
            // Catches platforms lost in the first Format, which the text comparison would miss.
            Assert.Equal(part.Platforms().Count(), again.Platforms().Count());
        }
    }

    [Fact]
    public void DerivesPlatformFlagsFromTheCell()
    {
        var part = ParseRich();
        // Good and bad marks both let a cell spawn something; GoodStuffType tells them apart. A
        // cell marked "." spawns nothing.
        var good = part.Cell(1, 0);
        Assert.True(good.GoodStuffType);
        Assert.True(good.CanSpawnStuff);
        var bad = part.Cell(3, 0);
        Assert.False(bad.GoodStuffType);
        Assert.True(bad.CanSpawnStuff);
        var nothing = part.Cell(0, 0);
        Assert.False(nothing.CanSpawnStuff);

        Assert.True(part.Cell(0, 0).IsSideLane);
        Assert.False(part.Cell(1, 0).IsSideLane);
        Assert.False(part.Cell(2, 2).IsSideLane);
        Assert.True(part.Cell(3, 1).IsSideLane);
        // Row 5 is the row of Rich with a platform in each of the four lanes. The outer lanes give
        // 0 and the inner ones 1.
        Assert.Equal([0, 1, 1, 0], Enumerable.Range(0, 4).Select(lane => part.Cell(lane, 5).PlatformSideValue));

        // Plain and vanishing platforms share the type value 0, so the tag is what separates them.
        Assert.Equal(("CasualPlatform", 0), (part.Cell(0, 0).Tag, part.Cell(0, 0).PlatformTypeValue));
        Assert.Equal(("DestroyAfterJumpPlatform", 0), (part.Cell(3, 1).Tag, part.Cell(3, 1).PlatformTypeValue));
        Assert.Equal(("TimePlatform", 2), (part.Cell(1, 1).Tag, part.Cell(1, 1).PlatformTypeValue));
        Assert.Equal(("DestroyPlatform", 3), (part.Cell(2, 2).Tag, part.Cell(2, 2).PlatformTypeValue));
        Assert.Equal(("SuperJumpPlatform", 1), (part.Cell(0, 2).Tag, part.Cell(0, 2).PlatformTypeValue));
        // An empty cell has no tag at all, not an empty one.
        Assert.Null(part.Cell(2, 0).Tag);
    }

    [Fact]
    public void MenuPlatformsAreTheLowRowsOfEasyPartsThatCarryPickups()
    {
        // The same text as in the other tests, read as easy, so a difference in ForScreen comes
        // from the difficulty alone.
        var easy = ParseRich(LevelDifficulty.Easy);
        Assert.True(easy.Cell(1, 0).ForScreen);       // good, row 0
        Assert.True(easy.Cell(3, 0).ForScreen);       // bad food, row 0
        Assert.False(easy.Cell(0, 0).ForScreen);      // carries nothing
        Assert.True(easy.Cell(1, 5).ForScreen);       // row 5, the top of the menu view
        Assert.False(easy.Cell(1, 8).ForScreen);      // above the menu view
        Assert.False(easy.Cell(2, 0).ForScreen);      // empty cell
        Assert.All(ParseRich(LevelDifficulty.Medium).Cells, c => Assert.False(c.ForScreen));

        // Laid for the menu: no pickup at creation, one when the run starts; laid later: at creation.
        var cell = easy.Cell(1, 0);
        Assert.Equal((true, false), (cell.ForScreenWhenLaid(true), cell.CanSpawnStuffWhenLaid(true)));
        Assert.Equal((false, true), (cell.ForScreenWhenLaid(false), cell.CanSpawnStuffWhenLaid(false)));
        // Without a pickup there is nothing to put off until the run starts, so both flags stay
        // false.
        var plain = easy.Cell(0, 0);
        Assert.Equal((false, false), (plain.ForScreenWhenLaid(true), plain.CanSpawnStuffWhenLaid(true)));
    }

    [Fact]
    public void PlacesPlatformsOnTheirRows()
    {
        for (int row = 0; row < LaneGrid.PartRows; row++)
        {
            // The cast cuts off the fraction, so a platform may sit anywhere inside its row's
            // height but not on the next row's lower edge. For the part at index 3, row 4 has to
            // come out as world row 3 × 10 + 4 = 34.
            float y = LevelPartData.PlatformLocalY(row);
            Assert.Equal(row, (int)(y / LaneGrid.RowHeight));
            // The same holds once the part is stacked at 15·k.
            Assert.Equal(LevelPartData.WorldRow(3, row), (int)((3 * LaneGrid.PartHeight + y) / LaneGrid.RowHeight));
        }
        // The lanes are 1.2 apart and centred on 0. The floats are compared without a tolerance.
        Assert.Equal([-1.8f, -0.6f, 0.6f, 1.8f], Enumerable.Range(0, 4).Select(LaneGrid.LaneX));
        // Rich has its loader on row 4, so LoaderLocalY is 4 × 1.5 + 0.75 = 6.75, and one row
        // height less is 5.25.
        Assert.Equal(4.5f + 0.75f, ParseRich().LoaderLocalY - 1.5f);
    }

    /// <summary>A valid easy part, row 9 first, to break one line at a time.</summary>
    private static readonly string[] Valid =
    [
        "name: Valid",
        "loader: 3",
        "animal 1: sideRight",
        "| =o .. =o .. |",
        "| .. =o .. =o |",
        "| =o .. =o .. |",
        "| .. =s .. =o |",
        "| =o .. =o .. |",
        "| .. =o .. =o |",
        "| =o .. =o .. |",
        "| .. =o .. =o |",
        "| =1 =. =o .. |",
        "| .. =. =. .. |",
    ];

    [Fact]
    public void TheBaseOfTheErrorCasesIsValid()
    {
        // Guards the theory below: if the base text were broken itself, its cases could fail for a
        // reason other than the replaced line.
        var part = LevelPartParser.Parse(string.Join("\n", Valid), "valid.txt", LevelDifficulty.Easy);
        Assert.Single(part.Spiders);
        Assert.Single(part.Animals);
    }

    [Theory]
    // line (1-based) to replace, its new text, the line the error must name, a piece of the message
    [InlineData(4, "| =o .. =o |", 4, "a row holds 4 cells, found 3")]
    [InlineData(4, "| =o .. =o .. =o |", 4, "a row holds 4 cells, found 5")]
    [InlineData(4, "| =o .. =o ... |", 4, "must be two characters")]
    [InlineData(4, "| =o .. =o .. ", 4, "must end with '|'")]
    [InlineData(4, "| =o .. =o .. | extra", 4, "after the row's closing '|'")]
    [InlineData(5, "| .. =o .. ?o |", 5, "unknown platform character '?' in lane 3 row 8")]
    [InlineData(5, "| .. =o .. =q |", 5, "unknown mark 'q' in lane 3 row 8")]
    [InlineData(5, "| .. =o .o =o |", 5, "mark 'o' in lane 2 row 8 needs a platform")]
    [InlineData(2, "loader: 10", 2, "loader row 10 is out of range")]
    [InlineData(2, "loader: -1", 2, "the loader row must be a number")]
    [InlineData(2, "loader: three", 2, "the loader row must be a number")]
    [InlineData(2, "", 0, "the 'loader' line is missing")]
    [InlineData(1, "", 0, "the 'name' line is missing")]
    [InlineData(1, "name:", 1, "the name is empty")]
    [InlineData(2, "speed: 3", 2, "unknown key 'speed'")]
    [InlineData(2, "just words", 2, "expected 'key: value'")]
    [InlineData(3, "animal 1: sideRight hopLeft", 3, "unknown hop 'hopLeft'")]
    [InlineData(3, "animal 1:", 3, "animal 1 needs at least one hop")]
    [InlineData(3, "animal x: sideRight", 3, "a digit 1–9")]
    [InlineData(3, "", 12, "animal 1 in lane 0 row 1 has no 'animal 1:' path line")]
    [InlineData(3, "animal 1: sideRight upRight", 3, "animal 1 hop 2 (upRight) lands in lane 2 row 2, which holds no platform")]
    [InlineData(3, "animal 1: sideLeft", 3, "animal 1 hop 1 (sideLeft) lands in lane -1 row 1, outside the part")]
    [InlineData(12, "| =1 =1 =o .. |", 12, "animal 1 is marked twice")]
    [InlineData(12, "| =1 =2 =o .. |", 12, "animal 2 in lane 1 row 1 has no 'animal 2:' path line")]
    [InlineData(13, "| .. ~. =. .. |", 13, "lane 1 row 0 must hold a plain platform")]
    [InlineData(13, "| .. .. =. .. |", 13, "lane 1 row 0 must hold a plain platform")]
    [InlineData(12, "| =1 =. =o .s |", 12, "mark 's' in lane 3 row 1 needs a platform")]
    [InlineData(12, "| =1 =. =o =s |", 12, "the spider under lane 3 row 1 reaches row -1, below the part")]
    [InlineData(11, "| .. =S .. =o |", 11, "the spider under lane 1 row 2 reaches row -1")]
    [InlineData(11, "| .. ^o .. =o |", 11, "the super jump in lane 1 row 2 throws the cat three rows up: lane 1 row 5")]
    [InlineData(5, "| .. =o .. ^o |", 5, "the super jump in lane 3 row 8 throws the cat three rows up: lane 3 row 11")]
    public void RejectsBrokenPartsWithFileAndLine(int line, string replacement, int errorLine, string message)
    {
        // Valid is static and shared by the tests, so the change goes into a copy. A shallow clone
        // is enough, as strings cannot be changed.
        var lines = (string[])Valid.Clone();
        lines[line - 1] = replacement;
        var text = string.Join("\n", lines);
        var e = Assert.Throws<LevelFormatException>(() => LevelPartParser.Parse(text, "broken.txt", LevelDifficulty.Easy));
        Assert.Equal("broken.txt", e.Source);
        Assert.Equal(errorLine, e.Line);
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith(errorLine > 0 ? $"broken.txt:{errorLine}: " : "broken.txt: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 14, "more than 10 rows of cells")]
    [InlineData(-1, 12, "a part holds 10 rows of cells, found 9")]
    public void CountsTheRows(int change, int errorLine, string message)
    {
        var lines = Valid.ToList();
        if (change == 0) lines.Insert(4, "| =o .. =o .. |");
        else lines.RemoveAt(4);
        // The two line breaks add blank lines at the end, so the error for a missing row must name
        // the last row's line and not the end of the text.
        var e = Assert.Throws<LevelFormatException>(() => LevelPartParser.Parse(string.Join("\n", lines) + "\n\n", "rows.txt", LevelDifficulty.Easy));
        Assert.Contains(message, e.Problem, StringComparison.Ordinal);
        Assert.Equal(errorLine, e.Line);
    }

    [Fact]
    public void RejectsTwoAnimalsInOneCell()
    {
        var lines = Valid.ToList();
        // Done before the insert below, which moves the rows down by one; index 11 is row 1 only
        // until then.
        lines[11] = "| =1 =2 =o .. |";
        lines.Insert(3, "animal 2: sideRight");  // animal 2 hops from lane 1 onto lane 2 row 1 ...
        // Animal 1 covers lanes 0, 1 and 2 of row 1, and animal 2 covers lanes 1 and 2. They share
        // two cells, and the message names lane 1.
        lines[2] = "animal 1: sideRight sideRight"; // ... where animal 1 passes too
        var e = Assert.Throws<LevelFormatException>(() => LevelPartParser.Parse(string.Join("\n", lines), "two.txt", LevelDifficulty.Easy));
        Assert.Contains("animals 1 and 2 both stand in lane 1 row 1", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void TheReadmeExampleParses()
    {
        var readme = File.ReadAllText(Path.Combine(SourceRoot(), "game", "content", "levels", "README.md"));
        // The 4 skips the three backticks and the line feed, so the text begins at "name:". The
        // search expects a bare line feed after the fence.
        int start = readme.IndexOf("```\nname:", StringComparison.Ordinal) + 4;
        // Searched from the start of the text, past the opening fence, so the next fence found is
        // the closing one.
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        var part = LevelPartParser.Parse(readme[start..end], "README.md", LevelDifficulty.Medium);
        Assert.Single(part.Spiders);
        Assert.Single(part.Animals);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and four steps up from its folder lead
    /// through world, Game.Tests and tests to the root. It needs the source tree at the place where
    /// it was compiled, and the number of steps must change if the file moves to another depth.
    /// </summary>
    private static string SourceRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", ".."));
}

/*
 * Exercises LevelLibrary.Load against real folders under the temp directory. The Load tests first
 * lay down valid easy, medium and hard pools, then add, spoil or delete files and check either the
 * loaded pools or the problems gathered in the LevelFormatException. The last test calls
 * LevelPartParser.ParseFile directly, for a folder that is no pool. Dispose clears the folder
 * after each test.
 */
using SkyHopper.Levels;

namespace SkyHopper.Tests.Levels;

/// <summary>Loading the pools from folders: all or nothing, every problem named.</summary>
public sealed class LevelLibraryTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so tests cannot see one another's files. Nothing is
    /// created until Write runs, hence the existence check in Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));

    private const string Good = """
        name: {0}
        loader: 3
        | =o .. =o .. |
        | .. =o .. =o |
        | =o .. =o .. |
        | .. =o .. =o |
        | =o .. =o .. |
        | .. =o .. =o |
        | =o .. =o .. |
        | .. =o .. =o |
        | =o .. =o .. |
        | .. =. =. .. |
        """;

    private static string Part(string name) => Good.Replace("{0}", name, StringComparison.Ordinal);

    /// <summary>The text with its 1-based line <paramref name="line"/> replaced.</summary>
    private static string WithLine(string text, int line, string replacement)
    {
        var lines = text.Split('\n');
        lines[line - 1] = replacement;
        return string.Join('\n', lines);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns the full path because the reported problems begin with it.
    /// </summary>
    private string Write(string pool, string file, string text)
    {
        var dir = Path.Combine(_root, pool);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Six files, each with its own part name, as a repeated name would fail the load.
    /// </summary>
    private void WriteValidPools()
    {
        foreach (var pool in new[] { "easy", "medium", "hard" })
            for (int i = 1; i <= 2; i++)
                Write(pool, $"0{i}.txt", Part($"{pool} {i}"));
    }

    [Fact]
    public void LoadsThePoolsInFileNameOrder()
    {
        WriteValidPools();
        // Written last but first by name, which tells file name order from creation order.
        Write("easy", "00.txt", Part("easy 0"));
        // Would fail the load if it were read as a part.
        Write("easy", "notes.md", "not a part");

        var library = LevelLibrary.Load(_root);

        Assert.Equal(["easy 0", "easy 1", "easy 2"], library.Easy.Select(p => p.Name));
        Assert.Equal(["medium 1", "medium 2"], library.Medium.Select(p => p.Name));
        Assert.All(library.Hard, p => Assert.Equal(LevelDifficulty.Hard, p.Difficulty));
        Assert.Equal(7, library.All.Count);
    }

    [Fact]
    public void OneBadFileFailsTheWholeLoadAndEveryProblemIsListed()
    {
        WriteValidPools();
        var wide = Write("medium", "03.txt", WithLine(Part("wide"), 10, "| .. =o .. =o .. |"));
        var spawnless = Write("easy", "03.txt", WithLine(Part("spawnless"), 12, "| .. .. =. .. |"));

        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Load(_root));

        Assert.Equal(2, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.StartsWith($"{spawnless}:12: ", StringComparison.Ordinal) && p.Contains("lane 1 row 0", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.StartsWith($"{wide}:10: ", StringComparison.Ordinal) && p.Contains("found 5", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyOrMissingPoolFailsTheLoad()
    {
        WriteValidPools();
        // The hard folder stays but is emptied, while the medium folder goes altogether: two cases
        // with different messages.
        foreach (var file in Directory.GetFiles(Path.Combine(_root, "hard"))) File.Delete(file);
        Directory.Delete(Path.Combine(_root, "medium"), recursive: true);

        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Load(_root));

        Assert.Contains(e.Problems, p => p.Contains("hard", StringComparison.Ordinal) && p.Contains("no part files", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("medium", StringComparison.Ordinal) && p.Contains("folder is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void NamesAreUniqueAcrossPools()
    {
        WriteValidPools();
        // The name is already taken by 01.txt in easy; the single problem must point at this copy,
        // not at the first holder.
        var copy = Write("hard", "03.txt", Part("easy 1"));

        var e = Assert.Throws<LevelFormatException>(() => LevelLibrary.Load(_root));

        var problem = Assert.Single(e.Problems);
        Assert.StartsWith(copy, problem, StringComparison.Ordinal);
        Assert.Contains("\"easy 1\" is already used", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOutsideAPoolFolderIsRefused()
    {
        // The text itself is valid, so the folder name is what gets refused.
        var path = Write("extra", "01.txt", Part("stray"));
        var e = Assert.Throws<LevelFormatException>(() => LevelPartParser.ParseFile(path));
        Assert.Contains("folder named easy, medium or hard", e.Problem, StringComparison.Ordinal);
    }
}

using SkyHopper.Levels;

namespace SkyHopper.Tests.Levels;

/// <summary>Small parts written the way the files are, for the solver's tests.</summary>
internal static class LevelFixtures
{
    /// <summary>
    /// A part from its rows, top first, separated by '/'; rows missing above are empty. Header lines
    /// (animal paths) may be given too.
    /// </summary>
    public static LevelPartData Part(string rows, LevelDifficulty difficulty = LevelDifficulty.Medium, string name = "fixture", params string[] header)
    {
        var given = rows.Split('/', StringSplitOptions.TrimEntries);
        var lines = new List<string> { $"name: {name}", "loader: 3" };
        lines.AddRange(header);
        for (int i = given.Length; i < LaneGrid.PartRows; i++) lines.Add("| .. .. .. .. |");
        foreach (var row in given) lines.Add($"| {row} |");
        return LevelPartParser.Parse(string.Join("\n", lines), name, difficulty);
    }

    /// <summary>A whole part from ten rows, top first.</summary>
    public static LevelPartData Rows(string name, LevelDifficulty difficulty, params string[] rows) =>
        Part(string.Join("/", rows), difficulty, name);
}

namespace SkyHopper.Levels;

/// <summary>
/// The three pools of level parts, read from content/levels/easy, medium and hard (*.txt, in file-name
/// order). Loading is all or nothing: any bad file, or an empty pool, fails the whole load with every
/// problem found listed.
/// </summary>
public sealed class LevelLibrary
{
    public LevelLibrary(IReadOnlyList<LevelPartData> easy, IReadOnlyList<LevelPartData> medium, IReadOnlyList<LevelPartData> hard)
    {
        Easy = easy.ToArray();
        Medium = medium.ToArray();
        Hard = hard.ToArray();
    }

    /// <summary>Folder of the shipped parts: the output folder's content/levels.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public IReadOnlyList<LevelPartData> Easy { get; }

    public IReadOnlyList<LevelPartData> Medium { get; }

    public IReadOnlyList<LevelPartData> Hard { get; }

    /// <summary>Every part: easy, then medium, then hard.</summary>
    public IReadOnlyList<LevelPartData> All => [.. Easy, .. Medium, .. Hard];

    public IReadOnlyList<LevelPartData> Pool(LevelDifficulty difficulty) => difficulty switch
    {
        LevelDifficulty.Easy => Easy,
        LevelDifficulty.Medium => Medium,
        _ => Hard,
    };

    public static LevelLibrary LoadDefault() => Load(DefaultRoot);

    /// <summary>Reads the pools under <paramref name="root"/>; throws <see cref="LevelFormatException"/> listing every problem.</summary>
    public static LevelLibrary Load(string root)
    {
        var problems = new List<string>();
        var pools = new List<LevelPartData>[3];
        string[] folders = ["easy", "medium", "hard"];
        for (int i = 0; i < folders.Length; i++)
        {
            pools[i] = [];
            var dir = Path.Combine(root, folders[i]);
            if (!Directory.Exists(dir))
            {
                problems.Add($"{dir}: the folder is missing; every pool needs at least one part");
                continue;
            }
            var files = Directory.GetFiles(dir, "*.txt");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                try
                {
                    pools[i].Add(LevelPartParser.ParseFile(file));
                }
                catch (LevelFormatException e)
                {
                    problems.Add(e.Message);
                }
            }
            if (files.Length == 0) problems.Add($"{dir}: no part files (*.txt); every pool needs at least one part");
        }

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in pools.SelectMany(p => p))
        {
            if (names.TryGetValue(part.Name, out var first))
                problems.Add($"{part.Source}: the name \"{part.Name}\" is already used by {first}");
            else
                names[part.Name] = part.Source;
        }

        if (problems.Count > 0) throw new LevelFormatException(problems);
        return new LevelLibrary(pools[0], pools[1], pools[2]);
    }
}

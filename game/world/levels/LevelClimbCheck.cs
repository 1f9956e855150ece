namespace SkyHopper.Levels;

/// <summary>Where the cat can first stand in a part when it comes up from the part below; Gone names the part's own platforms used up on the way in.</summary>
public readonly record struct PartEntry(int Lane, int Row, ulong Gone)
{
    public override string ToString() => Gone == 0 ? $"lane {Lane} row {Row}" : $"lane {Lane} row {Row} (some platforms used up)";
}

/// <summary>The result of <see cref="LevelClimbCheck.Check"/>.</summary>
public sealed class ClimbReport(IReadOnlyDictionary<LevelPartData, IReadOnlyList<PartEntry>> entries, IReadOnlyList<string> failures)
{
    /// <summary>For each part, every way the cat can enter it: the spawn for easy parts, and every first landing from any part below.</summary>
    public IReadOnlyDictionary<LevelPartData, IReadOnlyList<PartEntry>> Entries { get; } = entries;

    /// <summary>Empty when every part can be climbed from every way in, into every part that may follow.</summary>
    public IReadOnlyList<string> Failures { get; } = failures;
}

/// <summary>
/// Proves that endless runs can always go on. The entries of each part are grown to a fixed point:
/// easy parts start with the spawn (lane 1, row 0, since the bottom part of a run is easy), and every first
/// landing in part B that the cat can reach from an entry of any part A is an entry of B. Then, for every
/// pair (A, B) of the 24 × 24 joins and every entry of A, the cat must be able to reach B. By induction a
/// run from the spawn never meets a join it cannot pass, whatever the parts drawn and wherever the cat
/// comes in.
/// </summary>
public static class LevelClimbCheck
{
    public static ClimbReport Check(LevelLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        return Check(library.All);
    }

    public static ClimbReport Check(IReadOnlyList<LevelPartData> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int n = parts.Count;
        var entries = new HashSet<PartEntry>[n];
        for (int i = 0; i < n; i++)
        {
            entries[i] = [];
            if (parts[i].Difficulty == LevelDifficulty.Easy)
                entries[i].Add(new PartEntry(LaneGrid.StartLane, LaneGrid.StartRow, 0));
        }

        var solvers = new LevelSolver?[n, n];
        var cache = new Dictionary<(int A, PartEntry E, int B), IReadOnlyDictionary<SolverState, LevelMove[]>>();
        IReadOnlyDictionary<SolverState, LevelMove[]> ArrivalsOf(int a, PartEntry e, int b)
        {
            if (!cache.TryGetValue((a, e, b), out var arrivals))
            {
                var solver = solvers[a, b] ??= new LevelSolver([parts[a], parts[b]]);
                arrivals = solver.Arrivals(new SolverState(e.Lane, e.Row, LevelSolver.StackGone(e.Gone, 0)), 1);
                cache[(a, e, b)] = arrivals;
            }
            return arrivals;
        }

        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int a = 0; a < n; a++)
            {
                foreach (var e in entries[a].ToArray())
                {
                    for (int b = 0; b < n; b++)
                    {
                        foreach (var arrival in ArrivalsOf(a, e, b).Keys)
                        {
                            var entry = new PartEntry(arrival.Lane, arrival.Row - LaneGrid.PartRows, LevelSolver.LocalGone(arrival.Gone, 1));
                            changed |= entries[b].Add(entry);
                        }
                    }
                }
            }
        }

        var failures = new List<string>();
        for (int b = 0; b < n; b++)
            if (entries[b].Count == 0) failures.Add($"{parts[b]}: the cat can never come into it");
        for (int a = 0; a < n; a++)
        {
            foreach (var e in entries[a].OrderBy(e => e.Row).ThenBy(e => e.Lane))
            {
                var stuck = new List<string>();
                for (int b = 0; b < n; b++)
                    if (ArrivalsOf(a, e, b).Count == 0) stuck.Add(Label(parts[b]));
                if (stuck.Count == n && n > 1)
                    failures.Add($"{parts[a]}: from {e} the cat cannot climb into any part");
                else if (stuck.Count > 0)
                    failures.Add($"{parts[a]}: from {e} the cat cannot climb into {string.Join(", ", stuck)}");
            }
        }

        var result = new Dictionary<LevelPartData, IReadOnlyList<PartEntry>>();
        for (int i = 0; i < n; i++)
            result[parts[i]] = entries[i].OrderBy(e => e.Row).ThenBy(e => e.Lane).ToArray();
        return new ClimbReport(result, failures);
    }

    private static string Label(LevelPartData part) => $"{part.Difficulty} part \"{part.Name}\"";
}

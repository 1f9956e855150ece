namespace SkyHopper.Levels;

/// <summary>A level-part file, or a set of them, that cannot be used; nothing of it was loaded.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string source, int line, string problem)
        : base(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
    {
        Source = source;
        Line = line;
        Problem = problem;
        Problems = [Message];
    }

    /// <summary>Several problems, each already carrying its file and line.</summary>
    public LevelFormatException(IReadOnlyList<string> problems)
        : base(string.Join(Environment.NewLine, problems))
    {
        Source = "";
        Problem = Message;
        Problems = problems.ToArray();
    }

    /// <summary>The file (or name) the problem was found in; empty for a collection of problems.</summary>
    public new string Source { get; }

    /// <summary>1-based line of the problem; 0 when it concerns the whole file.</summary>
    public int Line { get; }

    /// <summary>The problem without its file and line.</summary>
    public string Problem { get; }

    /// <summary>Every problem found, one line each as "file:line: problem".</summary>
    public IReadOnlyList<string> Problems { get; }
}

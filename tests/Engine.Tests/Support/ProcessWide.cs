namespace Engine.Tests.Support;

/// <summary>
/// Tests that change or depend on what the whole process shares: environment variables (the display)
/// and the one window raylib can open. They run alone, after the classes that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide display and window";
}

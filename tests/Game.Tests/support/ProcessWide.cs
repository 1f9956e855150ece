namespace SkyHopper.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares: the console (they run the game's entry point with
/// it captured) and environment variables. They run alone, after the classes that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide console and environment";
}

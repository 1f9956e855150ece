namespace Engine.Tests.Window;

/// <summary>raylib has one window per process: the tests that open it run one at a time, apart from the parallel classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

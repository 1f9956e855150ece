namespace Engine.Tests.Window;

/// <summary>
/// Test classes that read or change the process's display variables (DISPLAY, WAYLAND_DISPLAY): they run
/// by themselves, so a class that clears DISPLAY never runs beside the one that opens a window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}

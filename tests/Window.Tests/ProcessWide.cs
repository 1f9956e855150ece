namespace Engine.Tests.Support;

/// <summary>
/// The window, the audio device and the DISPLAY variable are the whole process's. This project already
/// runs one class at a time; the collection keeps the classes together should that ever change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide display and window";
}

namespace Engine.Raylib;

/// <summary>The window, renderer, input and audio device on raylib.</summary>
public sealed class RaylibHost
{
}

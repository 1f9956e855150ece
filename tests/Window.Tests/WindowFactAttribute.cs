using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>
/// A test that needs a display. Without one it is skipped when the tests are found, and the reason is
/// part of its name, so the one line the test runner prints for a skip at its default verbosity says why.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RaylibHost.DisplayAvailable(out var why)) return;
        var reason = why + " The window test needs a display (.ci/run starts Xvfb).";
        Skip = reason;
        DisplayName = "Window test skipped: " + reason;
    }
}

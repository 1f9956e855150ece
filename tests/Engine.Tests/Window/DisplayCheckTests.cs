using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>raylib crashes natively without a reachable display, so the check must say no before a window is tried.</summary>
// Changes DISPLAY for the whole process: never beside the window test, which reads it.
[Collection("Display variables")]
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
    }

    [SkippableTheory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":987", "cannot be reached")]
    [InlineData("garbage", "cannot be reached")]
    public void Missing_or_unreachable_display_is_refused_with_a_reason(string? display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display variables only matter on Linux.");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Assert.False(RaylibHost.DisplayAvailable(out var why));
        Assert.Contains(reason, why);
    }
}

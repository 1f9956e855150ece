/*
 * Changes DISPLAY and WAYLAND_DISPLAY for the whole process, then checks that the display check
 * and the attribute built on the same conditions both refuse with a reason a person can read. No
 * window is opened here.
 */
using Engine.Tests.Support;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>raylib crashes natively without a reachable display, so the check must say no before a window is tried.</summary>
[Collection(ProcessWide.Name)]
public sealed class DisplayCheckTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so these hold the values from before that
    /// case touched them; null means the variable was not set.
    /// </summary>
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public void Dispose()
    {
        // Setting null removes a variable, so one that was unset before ends up unset again, not
        // empty.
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
        // Cleared so that only DISPLAY decides the outcome, even on a Wayland desktop.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Assert.False(RaylibHost.DisplayAvailable(out var why));
        Assert.Contains(reason, why);
    }

    [SkippableFact]
    public void Without_a_display_the_window_test_is_skipped_with_the_reason_in_the_line_the_runner_prints()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display variables only matter on Linux.");
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        // Built only once both variables are gone, so that its skip reason reflects the missing
        // display.
        var fact = new WindowFactAttribute();
        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY", fact.Skip);
        // The runner's default output shows the name with [SKIP], not the reason: the name carries it.
        Assert.Contains(fact.Skip!, fact.DisplayName);
    }
}

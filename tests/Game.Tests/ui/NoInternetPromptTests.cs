/*
 * Drives the no-internet toast through a real Runtime, advancing it frame by frame and counting
 * its close events. The constructor builds the screen between BeginCreation and EndCreation, runs
 * one frame and only then subscribes to the static onClose event. Tests open the toast with the
 * static Show, which reaches the screen's prompt through NoInternetPrompt._instance, and judge it
 * by the canvas, the token in currentRefToCheck and the count.
 */
using Engine;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.UI;

/// <summary>The no-internet toast as the game builds it: one show per token, closed by itself or by its button.</summary>
public sealed class NoInternetPromptTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly Runtime _rt;
    private readonly NoInternetScreen _screen;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the event is
    /// static and would otherwise hold on to this instance.
    /// </summary>
    private readonly Action _closed;
    private int _closes;

    public NoInternetPromptTests()
    {
        _rt = new Runtime();
        _rt.BeginCreation();
        _screen = NoInternetScreen.Build();
        _rt.EndCreation();
        _rt.Frame(Dt);
        _closed = () => _closes++;
        NoInternetPrompt.onClose += _closed;
    }

    public void Dispose()
    {
        NoInternetPrompt.onClose -= _closed;
        _rt.Dispose();
    }

    private void Seconds(float seconds)
    {
        // Rounding keeps a quotient such as 53.999 from being cut to 53 frames; 0.9 s gives 54.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) _rt.Frame(Dt);
    }

    [Fact]
    public void Two_shows_a_second_apart_show_it_once_and_it_closes_by_itself_after_about_two_seconds()
    {
        Assert.Same(_screen.Prompt, NoInternetPrompt._instance);
        NoInternetPrompt.Show();
        var first = _screen.Prompt.currentRefToCheck;
        Assert.True(_screen.Canvas.Enabled);
        Seconds(1f);
        NoInternetPrompt.Show();
        // The same token shows that the second call joined the running show instead of starting
        // another.
        Assert.Same(first, _screen.Prompt.currentRefToCheck);
        Seconds(0.9f);
        Assert.True(_screen.Canvas.Enabled, "still open 1.9 s after the first show");
        Assert.Equal(0, _closes);
        // This reaches 3.1 s after the first show, so the closing must fall between 1.9 s and 3.1
        // s.
        Seconds(1.2f);
        Assert.False(_screen.Canvas.Enabled);
        Assert.Equal(1, _closes);
        Assert.False(IDisposableObject.IsValid(_screen.Prompt.currentRefToCheck));

        // Closed, it can be shown again.
        NoInternetPrompt.Show();
        Assert.True(_screen.Canvas.Enabled);
        Assert.NotSame(first, _screen.Prompt.currentRefToCheck);
    }

    [Fact]
    public void The_close_button_closes_it_at_once_and_the_wait_does_not_close_it_again()
    {
        NoInternetPrompt.Show();
        Seconds(0.5f);
        _screen.Close.Press();
        Seconds(0.6f);
        Assert.False(_screen.Canvas.Enabled, "closed after the closing animation, well before 2 s");
        Assert.Equal(1, _closes);
        // The automatic wait has run out by now, 4.1 s after the show, and must not add a second
        // close.
        Seconds(3f);
        Assert.Equal(1, _closes);
        Assert.False(_screen.Canvas.Enabled);
    }

    [Fact]
    public void Without_a_prompt_show_does_nothing_and_a_destroyed_prompt_is_forgotten()
    {
        World.Destroy(_screen.Canvas.SceneObject);
        _rt.Frame(Dt);
        Assert.Null(NoInternetPrompt._instance);
        NoInternetPrompt.Show();
        Seconds(3f);
        Assert.Equal(0, _closes);
    }
}

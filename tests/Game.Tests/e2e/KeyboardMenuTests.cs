using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The game's screens worked from the keyboard alone: focus the Play button, press it, and in play the arrows steer instead.</summary>
public sealed class KeyboardMenuTests() : WholeGameTest("keys")
{
    private void Tap(Key key)
    {
        _runner!.Runtime.Input.TapKey(key);
        _runner.Step(2);
    }

    [Fact]
    public void Play_is_reached_and_pressed_with_the_keyboard_and_in_play_the_arrows_steer()
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3 });
        WholeGameSteps.UntilPlayable(_runner);
        var rt = _runner.Runtime;
        var play = World.Find("PlayButton")!.GetComponent<Button>()!;
        var game = GameController.Instance;

        Tap(Key.Down);
        Assert.Same(play, rt.Ui.Focus.Focused);                 // the menu's only button takes the focus
        rt.Input.SetKey(Key.Enter, true);
        _runner.Step(2);
        Assert.True(play.IsPressed);
        Assert.False(game.gamePlayed);                           // pressed, not yet released
        rt.Input.SetKey(Key.Enter, false);
        _runner.Step(2);
        PlayTransitionSteps.StepThrough(_runner);
        Assert.True(game.gamePlayed);

        // In play the arrows steer the cat; no button on the in-game screen takes the focus.
        var cat = game.playerController!;
        int lane = cat.sideState;
        Tap(Key.Right);
        _runner.Step(60);
        Assert.Null(rt.Ui.Focus.Focused);
        Assert.Equal(lane + 1, cat.sideState);
    }
}

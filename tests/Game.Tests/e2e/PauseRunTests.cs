using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The pause menu in the whole game, headless: what stands still while it is open, and what it lets go of.</summary>
public sealed class PauseRunTests() : WholeGameTest("pause")
{
    private Runtime Boot(int seed)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = seed });
        WholeGameSteps.UntilPlayable(_runner);
        return _runner.Runtime;
    }

    private static List<string> Snapshot(PlayerController cat, FoodBorderUI food, PlayerMagnet magnet) => WholeGameSteps.Snapshot(cat, food, magnet);

    [Fact]
    public void A_paused_run_advances_nothing_over_many_frames_and_goes_on_when_resumed()
    {
        var rt = Boot(seed: 5);
        var game = GameController.Instance;
        var cat = game.playerController!;
        var food = World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        var magnet = cat.GetComponentInChildren<PlayerMagnet>(includeInactive: true) ?? World.FindObjectOfType<PlayerMagnet>(includeInactive: true)!;
        var pause = World.FindObjectOfType<PauseLogicUI>(includeInactive: true)!;

        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        Assert.True(game.gamePlayed);
        _runner!.Step(30);
        magnet.ActivateDeactivateMagnet(true);
        // A jump, so the cat is in the air (and falling objects, timers and the camera are on the move) when the menu opens.
        rt.Input.Click(new Vector2(rt.ScreenWidth * 0.8f, rt.ScreenHeight * 0.6f));
        _runner.Step(6);
        Assert.True(game.gamePlayed);

        rt.Input.TapKey(Key.Escape);
        _runner.Step(1);
        Assert.True(pause.pausePressed);
        Assert.False(game.gamePlayed);
        _runner.Step(2);
        var before = Snapshot(cat, food, magnet);
        _runner.Step(600);
        var after = Snapshot(cat, food, magnet);
        Assert.Equal(before, after);
        Assert.True(pause.canPressButton);
        Assert.True(pause.pausePressed, "only the player closes the menu");

        // The gamepad's Start closes it like the pause button; the run goes on.
        float magnetLeft = magnet.magnetTime, foodLeft = food.foodLine;
        rt.Input.TapKey(Key.GamepadStart);
        _runner.Step(1);
        Assert.False(pause.pausePressed);
        Assert.True(game.gamePlayed);
        _runner.Step(60);
        Assert.True(magnet.magnetTime < magnetLeft - 0.5f, "the magnet's time runs again");
        Assert.True(food.foodLine < foodLeft, "the food meter runs again");
        Assert.NotEqual(after, Snapshot(cat, food, magnet));
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_run_but_not_the_menu_and_getting_it_back_resumes_nothing()
    {
        var rt = Boot(seed: 6);
        var game = GameController.Instance;
        var pause = World.FindObjectOfType<PauseLogicUI>(includeInactive: true)!;

        rt.SetFocus(false);
        _runner!.Step(2);
        rt.SetFocus(true);
        Assert.False(pause.pausePressed, "no run: nothing to pause");
        Assert.Equal(1f, rt.Time.TimeScale);

        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        _runner.Step(10);
        rt.SetFocus(false);
        _runner.Step(2);
        Assert.True(pause.pausePressed);
        Assert.False(game.gamePlayed);
        rt.SetFocus(true);
        _runner.Step(60);
        Assert.True(pause.pausePressed);
        Assert.False(game.gamePlayed);

        // Home ends the run without the revive offer or the summary and brings the menu back.
        Click(Named<Button>("HomeButton"));
        Assert.False(pause.pausePressed);
        Assert.False(game.gamePlayed);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.True(World.Find("MenuUI")!.ActiveSelf);
        Assert.False(Named<Canvas>("SaveMeUI").Enabled);
        Assert.False(Named<Canvas>("ScoreUI").Enabled);
    }
}

/*
 * Shows a house ad directly through HouseAdOverlay.TryShow while a run is in progress and records
 * its callbacks, in order, in a list of strings. The first test plays by hand: it snapshots the
 * run, sends keys, clicks and a focus change, compares the snapshot, then closes the ad and checks
 * that time moves again. The second leaves the closing to the autoplay bot. Both count time in
 * stepped frames, 60 to the second.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// The full-screen house ad over a run in the whole game, headless: while it is up nothing of the run
/// advances and no key, press or lost focus reaches the game; closed, the run goes on where it was.
/// </summary>
public sealed class HouseAdRunTests() : WholeGameTest("adrun")
{
    /// <summary>
    /// Starts the game without autoplay, so the test is the only source of input, and leaves the
    /// runner in the inherited field that the helpers use.
    /// </summary>
    private Runtime Boot(int seed)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = seed });
        WholeGameSteps.UntilPlayable(_runner);
        return _runner.Runtime;
    }

    private static List<string> Snapshot(PlayerController cat, FoodBorderUI food, PlayerMagnet magnet) => WholeGameSteps.Snapshot(cat, food, magnet);

    [Fact]
    public void An_ad_over_a_run_holds_everything_and_lets_no_input_through_until_it_is_closed()
    {
        var rt = Boot(seed: 5);
        var game = GameController.Instance;
        var cat = game.playerController!;
        var food = World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        // Looks under the cat first and then in the whole world, inactive objects included, since
        // the magnet may be switched off before it is activated below.
        var magnet = cat.GetComponentInChildren<PlayerMagnet>(includeInactive: true) ?? World.FindObjectOfType<PlayerMagnet>(includeInactive: true)!;
        var pause = World.FindObjectOfType<PauseLogicUI>(includeInactive: true)!;
        var overlay = World.FindObjectOfType<HouseAdOverlay>(includeInactive: true)!;
        var close = overlay.closeButton!.GetComponent<Button>()!;

        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        _runner!.Step(30);
        magnet.ActivateDeactivateMagnet(true);
        // Six frames after this click the cat is still mid-jump, so the snapshot would change if
        // movement went on under the ad.
        rt.Input.Click(new Vector2(rt.ScreenWidth * 0.8f, rt.ScreenHeight * 0.6f));   // in the air when the ad comes
        _runner.Step(6);
        Assert.True(game.gamePlayed);

        var answers = new List<string>();
        var ad = new HouseAd("cat-tower", false, "Cat Tower", "", "https://store.example/cat-tower", 3, 0);
        Assert.True(overlay.TryShow(ad, new HouseAdShow(() => answers.Add("shown"), () => answers.Add("clicked"), w => answers.Add("closed " + w), why => answers.Add(why))));
        _runner.Step(2);
        var before = Snapshot(cat, food, magnet);

        // Everything a player might press at the game beneath, every few frames for 2.5 s.
        Key[] keys = [Key.Left, Key.Right, Key.A, Key.D, Key.E, Key.Escape, Key.GamepadStart, Key.GamepadLeft, Key.Enter, Key.Space];
        var pauseButton = Named<Button>("PauseButton").SceneObject.GetComponent<Image>()!;
        // Ten keys at 5 + 5 frames each make 100 frames, with the clicks alternating between the
        // left and right side of the screen.
        for (int i = 0; i < keys.Length; i++)
        {
            rt.Input.TapKey(keys[i]);
            _runner.Step(5);
            rt.Input.Click(new Vector2(rt.ScreenWidth * (i % 2 == 0 ? 0.15f : 0.85f), rt.ScreenHeight * 0.75f));
            _runner.Step(5);
        }
        rt.Ui.UpdateLayout();
        // The layout is brought up to date first, so the button's rectangle is current; the hit
        // test at its centre must then find something other than the button.
        Assert.NotSame(pauseButton, rt.Ui.HitTest(pauseButton.ScreenRect.Center));
        rt.Input.Click(pauseButton.ScreenRect.Center);
        // Losing focus must not open the pause menu either, which the pausePressed check below
        // confirms.
        rt.SetFocus(false);
        _runner.Step(10);
        rt.SetFocus(true);
        _runner.Step(10);

        Assert.Equal(before, Snapshot(cat, food, magnet));
        Assert.False(pause.pausePressed, "the pause menu stayed shut");
        Assert.False(game.gamePlayed);
        Assert.Equal(0f, rt.Time.TimeScale);
        Assert.Equal(["shown"], answers);

        // Frames since the ad was shown: 2 + 100 + 20 + 60 = 182, or about 3.03 s, just over the 3
        // given to the ad.
        _runner.Step(60);                                         // past its 3 s
        float magnetLeft = magnet.magnetTime, foodLeft = food.foodLine;
        Click(close);
        // The whole list is compared, so a stray "clicked" or a second "closed" would fail here
        // too.
        Assert.Equal(["shown", "closed True"], answers);
        Assert.True(game.gamePlayed);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.False(pause.pausePressed);
        _runner.Step(60);
        // Sixty frames are one second of play, so a drop of more than 0.5 leaves a margin.
        Assert.True(magnet.magnetTime < magnetLeft - 0.5f, "the magnet's time runs again");
        Assert.True(food.foodLine < foodLeft, "the food meter runs again");
        Assert.NotEqual(before, Snapshot(cat, food, magnet));
    }

    [Fact]
    public void The_bot_closes_an_ad_as_a_player_would_and_plays_on()
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3, Autoplay = true });
        WholeGameSteps.UntilPlayable(_runner, settle: 120);
        var game = GameController.Instance;
        Assert.True(game.gamePlayed, "the bot is playing");
        var overlay = World.FindObjectOfType<HouseAdOverlay>(includeInactive: true)!;
        var answers = new List<string>();
        var ad = new HouseAd("moon-jump", true, "Moon Jump", "", "https://store.example/moon-jump", 5, 5);
        Assert.True(overlay.TryShow(ad, new HouseAdShow(() => answers.Add("shown"), () => answers.Add("clicked"), w => answers.Add("closed " + w), why => answers.Add(why))));

        // 290 frames are about 4.83 s, short of the ad's 5. The 30 frames stepped next bring it to
        // 320, about 5.33 s, so the bot has to close the ad within that half second.
        _runner.Step(4 * 60 + 50);                                 // 4.8 s: a rewarded ad is not closed early
        Assert.Equal(["shown"], answers);
        _runner.Step(30);
        Assert.Equal(["shown", "closed True"], answers);
        Assert.True(game.gamePlayed);
        int row = RunState.Current.Score;
        _runner.Step(300);
        // The run may end within these 300 frames, so a finished run passes as well as a higher
        // score.
        Assert.True(RunState.Current.Score > row || !game.gamePlayed, "the bot went on with the run");
    }
}

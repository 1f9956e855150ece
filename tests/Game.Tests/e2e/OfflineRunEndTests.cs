using System.Numerics;
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The whole game, headless and with no backend at all: the end of a run and its ads never hold the player.</summary>
public sealed class OfflineRunEndTests() : WholeGameTest("offline-end")
{
    [Fact]
    public void Three_runs_end_through_revive_summary_and_the_due_interstitial_straight_back_to_the_menu()
    {
        // The lines this test's own game writes (made here, in the test's flow, so it hears them).
        using var log = new LogCapture();
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3 });
        WholeGameSteps.UntilPlayable(_runner);

        var game = GameController.Instance;
        var ads = AdsCallerSingleton.instance;
        var food = World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        var revive = Named<Canvas>("SaveMeUI");
        var summary = Named<Canvas>("ScoreUI");
        var menu = World.Find("MenuUI")!;
        var coinsLook = World.FindObjectOfType<CoinsForVideoButton>(includeInactive: true)!;
        var donwPart = revive.SceneObject.GetComponent<SaveMeUI>()!.donwPart!;
        Assert.False(ads.manager!.isInitialized);        // no connection: the manager never starts

        for (int run = 1; run <= 3; run++)
        {
            Click(Named<Button>("PlayButton"));
            PlayTransitionSteps.StepThrough(_runner!);
            Assert.True(game.gamePlayed);
            food.foodLine = 0.1f;                          // hunger ends the run
            _runner.Step(3);
            Assert.True(revive.Enabled, "run " + run);
            Assert.False(donwPart.ActiveSelf);             // only the coin offer offline
            Assert.True(Named<Button>("PayButton").SceneObject.ActiveInHierarchy);

            Click(Named<Button>("NoThanks"));
            Assert.True(summary.Enabled);
            Assert.Equal(CoinsForVideoButton.Look.Offline, coinsLook.look);
            Assert.Equal(run == 3 ? 1 : 0, ads.interstitialsAsked);
            Assert.Equal(RewardedRequestState.None, ads.rewardedState);

            Click(Named<Button>("OkButton"));
            Assert.False(summary.Enabled);
            Assert.True(menu.ActiveSelf, "run " + run + " did not come back to the menu");
            Assert.False(game.gamePlayed);
        }
        Assert.Equal(0, game.loseCount);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

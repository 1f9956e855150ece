using Engine;
using Engine.UI;
using Player;
using Services.Ads;
using SkyHopper.Hosting;
using SkyHopper.Tests.Ads;
using SkyHopper.Tests.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// The whole game, headless, with a scripted ad network and a connection the test switches: the two video
/// offers pressed on screen, as the game scene wires them.
/// </summary>
public sealed class VideoOffersRunTests() : WholeGameTest("video-offers")
{
    private readonly ScriptedMediationClient _client = new() { RewardedAvailable = true };
    private readonly SwitchedReachability _reach = new();

    private async Task WatchToTheEnd()
    {
        await Task.Run(() => { _client.RewardedOpened(); _client.Rewarded(); _client.RewardedClosed(); });
        _runner!.Step(3);
    }

    [Fact]
    public async Task Coins_on_the_summary_and_a_free_revive_come_from_videos_once_the_connection_is_there()
    {
        // The lines this test's own game writes (made here, in the test's flow, so it hears them).
        using var log = new LogCapture();
        var offline = GameServices.Offline(new SeededRandom(4));
        var services = new GameServices
        {
            Clock = offline.Clock, Random = offline.Random, Autoplay = offline.Autoplay, MainThread = offline.MainThread,
            Backend = offline.Backend, Ads = _client, Analytics = offline.Analytics, RemoteConfig = offline.RemoteConfig,
            Browser = offline.Browser, Notifications = offline.Notifications, Reachability = _reach,
        };
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 4 }, services);
        WholeGameSteps.UntilPlayable(_runner);

        // Offline at start the record's default split is applied and the manager is told to preload both kinds.
        Assert.Contains(" Fetched Configs from Remote! New UnityAdsPercentage : 0.5", log.Messages(LogLevel.Warning));
        // Only the mediation network is drawn, so every video goes through the scripted client.
        var manager = AdsCallerSingleton.instance.manager!;
        manager.SetProviderProbability(Provider.UnityAds, 0f);
        manager.SetProviderProbability(Provider.AdMob, 0f);
        manager.UpdateProbabilities();
        var game = GameController.Instance;
        var food = World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        var revive = Named<Canvas>("SaveMeUI");
        var coinsLook = World.FindObjectOfType<CoinsForVideoButton>(includeInactive: true)!;
        var donwPart = revive.SceneObject.GetComponent<SaveMeUI>()!.donwPart!;
        ProgressManager.playerData.Currencies.Coins = 5;

        // Offline: the first run ends with neither offer.
        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        food.foodLine = 0.1f;
        _runner.Step(3);
        Assert.True(revive.Enabled);
        Assert.False(donwPart.ActiveSelf);
        Click(Named<Button>("NoThanks"));
        Assert.Equal(CoinsForVideoButton.Look.Offline, coinsLook.look);

        // The connection comes while the summary is open: the coins button comes alive and the manager starts.
        _reach.Set(true);
        _runner.Step(90);
        Assert.Equal(CoinsForVideoButton.Look.Available, coinsLook.look);
        Assert.True(manager.isInitialized);
        Click(Named<Button>("CoinsVideoButton"));
        _runner.Step(10);
        Assert.Single(_client.Calls, "ShowRewardedVideo");
        await WatchToTheEnd();
        Assert.Equal(30, ProgressManager.playerData.Currencies.Coins);
        Click(Named<Button>("OkButton"));

        // The next loss opens the revive screen online: the free revive is offered and pays.
        _client.RewardedAvailable = true;
        Click(Named<Button>("PlayButton"));
        PlayTransitionSteps.StepThrough(_runner!);
        food.foodLine = 0.1f;
        _runner.Step(3);
        Assert.True(revive.Enabled);
        Assert.True(donwPart.ActiveSelf);
        Click(Named<Button>("VideoButton"));
        _runner.Step(10);
        Assert.Equal(2, _client.Calls.Count(c => c == "ShowRewardedVideo"));
        await WatchToTheEnd();
        Assert.False(revive.Enabled);
        Assert.True(game.gamePlayed);
        Assert.Equal(1, game.sameMeUsedCount);
        Assert.Equal(30, ProgressManager.playerData.Currencies.Coins);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

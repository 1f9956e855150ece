using System.Diagnostics;
using Engine;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Server;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The revive screen's video offer over the whole ad path: the desktop's house-ad client fills from a real
/// backend on loopback and presents to the scene's full-screen view, which the test closes by a press on its
/// button after as many 1/60 s frames as it chooses.
/// </summary>
public sealed class ReviveHouseAdTests : IAsyncLifetime
{
    // The real service on loopback, fresh for each test (the counts it reports start at zero).
    private readonly LoopbackBackend _backend = new();
    private BackendHost _host => _backend.Host;
    private HouseAdsMediationClient? _client;
    private HouseAdScreen? _screen;

    public Task InitializeAsync() => _backend.InitializeAsync();

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        await _backend.DisposeAsync();
    }

    private RewardedOffersFixture Game()
    {
        SceneHouseAdScreen? adScreen = null;
        return new RewardedOffersFixture(
            network: rt =>
            {
                adScreen = new SceneHouseAdScreen(rt.MainThread);
                return _client = new HouseAdsMediationClient(_host.BaseAddress, adScreen, TimeProvider.System);
            },
            alsoBuild: _ => _screen = HouseAdScreen.Build(new RecordingBrowser(), _host.BaseAddress, adScreen));
    }


    private static void Press(RewardedOffersFixture f, Button button)
    {
        var rt = f.Runtime;
        rt.Ui.UpdateLayout();
        var image = button.SceneObject.GetComponent<Image>()!;
        Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
        rt.Input.Click(image.ScreenRect.Center);
        rt.Frame(RewardedOffersFixture.Dt);
        rt.Frame(RewardedOffersFixture.Dt);
    }

    [Fact]
    public async Task Closed_during_its_count_the_ad_revives_nothing_and_watched_to_the_end_it_revives()
    {
        using var f = Game();
        await f.Until(_client!.IsRewardedVideoAvailable, "a rewarded fill");
        f.PlayAndLose();
        Assert.True(f.DonwPart.ActiveSelf);

        // Closed after 2 s of its 5 s count: skipped.
        Press(f, f.Revive.Video);
        await f.Until(() => _screen!.Overlay.Current != null, "the ad on screen");
        Assert.Equal(RewardedRequestState.Showing, f.Ads.rewardedState);
        f.Run(2f);
        Press(f, _screen!.Close);
        await f.Until(() => f.Ads.rewardedState == RewardedRequestState.None, "the end of the request");
        Assert.Empty(f.Messages);
        Assert.True(f.Revive.Canvas.Enabled);
        Assert.False(f.Game.gamePlayed);
        Assert.True(f.Revive.Video.Interactable);

        // Asked again and watched past its count: the free revive.
        await f.Until(_client.IsRewardedVideoAvailable, "the next rewarded fill");
        Press(f, f.Revive.Video);
        await f.Until(() => _screen.Overlay.Current != null, "the ad on screen");
        f.Run(AdsCallerSingleton.GiveUpSeconds + 0.5f);      // longer than the caller's wait for a video to come: it is on screen
        Assert.Equal(RewardedRequestState.Showing, f.Ads.rewardedState);
        Press(f, _screen.Close);
        await f.Until(() => f.Messages.Count > 0, "the revive");
        Assert.Equal(["ResumeGameFromAds"], f.Messages);
        Assert.False(f.Revive.Canvas.Enabled);
        Assert.True(f.Game.gamePlayed);
        Assert.Equal(1, f.Game.sameMeUsedCount);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);          // the ad let go of the world
    }

    [Fact]
    public async Task The_summarys_coins_video_watched_to_the_end_adds_25_coins_once()
    {
        using var f = Game();
        ProgressManager.playerData.Currencies.Coins = 3;
        await f.Until(_client!.IsRewardedVideoAvailable, "a rewarded fill");
        f.PlayAndLose();
        f.Revive.Decline.Press();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.Equal(CoinsForVideoButton.Look.Available, f.Summary.CoinsLook.look);
        f.Sounds.Clear();

        Press(f, f.Summary.CoinsVideo);
        await f.Until(() => _screen!.Overlay.Current != null, "the ad on screen");
        Assert.Equal(CoinsForVideoButton.Look.Waiting, f.Summary.CoinsLook.look);
        f.Run(5.2f);
        Press(f, _screen!.Close);
        await f.Until(() => f.Messages.Count > 0, "the coins");
        f.Run(0.5f);
        Assert.Equal(["AddCoinInt 25"], f.Messages);
        Assert.Equal(28, f.Coins);
        Assert.Equal(1, f.Sounds.Count(SoundsConstant.SoundIds.CollectCoinFromAds));
        Assert.Equal(CoinsForVideoButton.Look.Available, f.Summary.CoinsLook.look);
    }
}

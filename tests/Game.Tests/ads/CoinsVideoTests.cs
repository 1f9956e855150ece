/*
 * Follows the summary's coins button from a lost run to the end of a video. OpenSummary gets there
 * through the revive screen, a press asks for the video, and PlayVideo ends it watched or skipped.
 * The tests check the button's look, the coins, the messages and the sounds: the look goes from
 * Available to Waiting and back, or is Offline without a connection, and only a coins video
 * watched to its end pays 25.
 */
using Engine;
using static SoundsConstant;
using Look = CoinsForVideoButton.Look;

namespace SkyHopper.Tests.Ads;

/// <summary>The summary's coins-for-a-video button: its three looks and what a video's end grants.</summary>
public sealed class CoinsVideoTests
{
    /// <summary>
    /// The summary opens only after the revive offer is declined, and one frame later, so the order
    /// of these steps matters. Coins and connection must be set in the fixture beforehand.
    /// </summary>
    private static void OpenSummary(RewardedOffersFixture f)
    {
        f.PlayAndLose();
        f.Revive.Decline.Press();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.True(f.Summary.Canvas.Enabled);
    }

    [Fact]
    public async Task A_completed_coins_video_adds_exactly_25_coins_and_plays_the_collect_sound_once()
    {
        using var f = new RewardedOffersFixture(coins: 10);
        f.Client.RewardedAvailable = true;
        OpenSummary(f);
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
        Assert.Equal(CoinsForVideoButton.AvailableKey, f.Summary.CoinsLook.words!.key);
        // Drops the sounds of the run and the screens, so the count below covers only the video.
        f.Sounds.Clear();

        f.Summary.CoinsVideo.Press();
        f.Run(0.2f);
        Assert.Equal(Look.Waiting, f.Summary.CoinsLook.look);
        Assert.False(f.Summary.CoinsVideo.Interactable);
        // The button is not interactable now, so this press must be ignored. The single
        // ShowRewardedVideo call below proves it.
        f.Summary.CoinsVideo.Press();               // a second press while waiting asks nothing more
        await f.PlayVideo(watchedToTheEnd: true);
        f.Run(0.5f);

        // The 10 coins at the start plus one grant of 25. A grant paid twice would give 60.
        Assert.Equal(35, f.Coins);
        Assert.Equal(["AddCoinInt 25"], f.Messages);
        Assert.Equal(1, f.Sounds.Count(SoundIds.CollectCoinFromAds));
        Assert.Single(f.Client.Calls, "ShowRewardedVideo");
        Assert.Contains(" OnRewardedCallbackAddCoind : True", f.Log.Messages(LogLevel.Warning));
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
        Assert.True(f.Summary.CoinsVideo.Interactable);
        Assert.True(f.Summary.Canvas.Enabled);       // the summary stays until OK
    }

    [Fact]
    public async Task A_skipped_coins_video_grants_nothing_and_the_button_is_available_again()
    {
        using var f = new RewardedOffersFixture(coins: 10);
        f.Client.RewardedAvailable = true;
        OpenSummary(f);
        f.Sounds.Clear();
        f.Summary.CoinsVideo.Press();
        f.Run(0.2f);
        await f.PlayVideo(watchedToTheEnd: false);
        f.Run(0.5f);
        Assert.Equal(10, f.Coins);
        Assert.Empty(f.Messages);
        Assert.Equal(0, f.Sounds.Count(SoundIds.CollectCoinFromAds));
        // The callback still runs for a skipped video, with False, and that is what frees the
        // button without paying.
        Assert.Contains(" OnRewardedCallbackAddCoind : False", f.Log.Messages(LogLevel.Warning));
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
    }

    [Fact]
    public void Offline_the_button_says_so_cannot_be_pressed_and_comes_alive_when_the_connection_returns()
    {
        using var f = new RewardedOffersFixture(online: false, coins: 10);
        OpenSummary(f);
        Assert.Equal(Look.Offline, f.Summary.CoinsLook.look);
        Assert.Equal(CoinsForVideoButton.OfflineKey, f.Summary.CoinsLook.words!.key);
        Assert.False(f.Summary.CoinsVideo.Interactable);
        f.Summary.CoinsVideo.Press();
        f.Run(0.5f);
        // The press made offline did not even reach the ads caller, so no request is left to come
        // alive later.
        Assert.Equal(0, f.Ads.rewardedAsked);
        Assert.Equal(10, f.Coins);

        f.Reach.Set(true);
        // The button looks at the connection at this interval, so one full interval and a small
        // margin is the longest it may take to notice.
        f.Run(CoinsForVideoButton.ConnectionCheckSeconds + 0.1f);
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
        Assert.True(f.Summary.CoinsVideo.Interactable);
    }

    [Fact]
    public void A_coins_request_with_no_video_waits_as_long_as_the_manager_and_then_is_available_again()
    {
        using var f = new RewardedOffersFixture(coins: 10);
        OpenSummary(f);
        // The client has no rewarded video here, so only the give-up time can end this request.
        f.Summary.CoinsVideo.Press();
        // Stops 0.2 s short of the limit and then goes 0.1 s past it, so the change of look is
        // pinned to the give-up and not to some earlier end.
        f.Run(AdsCallerSingleton.GiveUpSeconds - 0.2f);
        Assert.Equal(Look.Waiting, f.Summary.CoinsLook.look);
        f.Run(0.3f);
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
        Assert.Equal(10, f.Coins);
    }

    [Fact]
    public async Task The_waiting_look_belongs_to_the_button_that_asked()
    {
        using var f = new RewardedOffersFixture(coins: 10);
        f.Client.RewardedAvailable = true;
        f.PlayAndLose();
        // This video is asked for by the revive screen, which is declined while the video is still
        // open.
        f.Revive.Video.Press();
        f.Run(0.2f);
        f.Revive.Decline.Press();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        // The revive's video still plays; the summary's button is not the one waiting.
        Assert.Equal(Look.Available, f.Summary.CoinsLook.look);
        await f.PlayVideo(watchedToTheEnd: true);
        // Watched to the end, but the reward belongs to the revive request, so the coins stay at
        // 10 and not 35.
        Assert.Equal(10, f.Coins);
    }
}

/*
 * Plays the revive screen's video offer against a scripted ad client and checks how the screen,
 * the run and the request stand after each outcome. Each test builds its own
 * RewardedOffersFixture, then loses a run with PlayAndLose, so the connection must be set before
 * that call. Pressing the offer takes rewardedState from None to Waiting, to Showing once the
 * client shows a video, and back to None at the end. Run advances the game's frames, while
 * PlayVideo and RewardedShowFailed give the network's answer. A paid video reaches the game as the
 * message ResumeGameFromAds, so an empty Messages list means nothing was granted.
 */
using Engine;
using Player;
using Services.Ads;

namespace SkyHopper.Tests.Ads;

/// <summary>The revive screen's video offer: shown by the connection each time the screen opens, and what each end of its video does.</summary>
public sealed class ReviveVideoTests
{
    [Fact]
    public async Task A_skipped_video_grants_nothing_and_leaves_the_screen_open_for_another_choice()
    {
        using var f = new RewardedOffersFixture();
        f.Client.RewardedAvailable = true;
        f.PlayAndLose();
        Assert.True(f.DonwPart.ActiveSelf);

        f.Revive.Video.Press();
        // The request needs some frames to reach the client; 0.2 s is enough here and well short
        // of the give-up.
        f.Run(0.2f);
        Assert.Single(f.Client.Calls, "ShowRewardedVideo");
        Assert.Equal(RewardedRequestState.Showing, f.Ads.rewardedState);
        Assert.False(f.Revive.Video.Interactable);        // one video at a time
        Assert.Equal(SaveMeUI.WaitingKey, f.VideoWords);

        await f.PlayVideo(watchedToTheEnd: false);
        Assert.Empty(f.Messages);
        Assert.True(f.Revive.Canvas.Enabled);
        Assert.False(f.Game.gamePlayed);
        Assert.Equal(0, f.Game.sameMeUsedCount);
        Assert.True(f.Revive.Video.Interactable);
        Assert.Equal(SaveMeUI.OfferKey, f.VideoWords);
        // The request is over without a reward, which rewardedState alone cannot tell, since None
        // follows a paid video too.
        Assert.True(f.Ads.lastRewardedUnpaid);
        Assert.False(f.NoVideoNote.ActiveSelf);           // there was a video: the player closed it

        // Choosing again: this time the video is watched, and the free revive counts as one of the two.
        f.Client.RewardedAvailable = true;
        f.Revive.Video.Press();
        f.Run(0.2f);
        await f.PlayVideo(watchedToTheEnd: true);
        Assert.Equal(["ResumeGameFromAds"], f.Messages);
        Assert.False(f.Revive.Canvas.Enabled);
        Assert.True(f.Game.gamePlayed);
        // Only the watched video is counted: the count was still 0 after the skip.
        Assert.Equal(1, f.Game.sameMeUsedCount);
        f.Game.LoseGame();
        // The free revive raises the coin price as a paid one would: 100 now, against 50 for a
        // first revive.
        Assert.Equal("100", f.Revive.Price.Value);
    }

    [Fact]
    public void Opened_offline_only_the_coin_offer_shows_and_the_video_offer_is_back_the_next_time_it_opens_online()
    {
        // The coins must cover both paid revives below, or the second press on Pay would not lead
        // on to the summary.
        using var f = new RewardedOffersFixture(online: false, coins: 500);
        f.PlayAndLose();
        Assert.False(f.DonwPart.ActiveSelf);
        Assert.True(f.Revive.Pay.SceneObject.ActiveInHierarchy);

        // The connection comes back while the screen is open: the offer is decided at opening only.
        f.Reach.Set(true);
        // Half a second of frames gives the open screen time to react to the connection, which it
        // must not do.
        f.Run(0.5f);
        Assert.False(f.DonwPart.ActiveSelf);

        f.Revive.Pay.Press();                       // revived for 50 coins
        Assert.False(f.Revive.Canvas.Enabled);
        // One revive is used and one is left, so this loss opens the screen again, and the offer
        // is decided anew, now online.
        f.Game.LoseGame();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.True(f.Revive.Canvas.Enabled);
        Assert.True(f.DonwPart.ActiveSelf);
        Assert.True(f.Revive.Video.SceneObject.ActiveInHierarchy);

        // And lost again before the next opening: hidden again.
        f.Reach.Set(false);
        f.Revive.Pay.Press();
        f.Game.LoseGame();                          // both revives used: straight to the summary
        Assert.False(f.Revive.Canvas.Enabled);
        f.Summary.Ok.Press();
        // A new run has its revives back, so the screen opens again, this time offline.
        f.PlayAndLose();
        Assert.False(f.DonwPart.ActiveSelf);
    }

    [Fact]
    public void With_no_video_to_be_had_the_offer_waits_as_long_as_the_manager_then_comes_back_with_nothing_granted()
    {
        using var f = new RewardedOffersFixture();
        f.Client.RewardedAvailable = false;       // the network never fills
        f.PlayAndLose();
        f.Revive.Video.Press();
        // Stops 0.2 s short of the give-up; the 0.3 s run further down ends 0.1 s past it, so the
        // two together pin the moment.
        f.Run(AdsCallerSingleton.GiveUpSeconds - 0.2f);
        Assert.Equal(RewardedRequestState.Waiting, f.Ads.rewardedState);
        Assert.False(f.Revive.Video.Interactable);
        Assert.False(f.NoVideoNote.ActiveSelf);

        f.Run(0.3f);
        Assert.Equal(RewardedRequestState.None, f.Ads.rewardedState);
        Assert.True(f.Revive.Video.Interactable);
        Assert.True(f.NoVideoNote.ActiveSelf);
        Assert.Equal(1, f.Ads.rewardedGivenUp);
        // The match includes the printed seconds, so a change to the wait or to the wording must
        // be made here too.
        Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.StartsWith("[Ads] no rewarded video on screen after 6.2 s", StringComparison.Ordinal));
        Assert.Empty(f.Messages);
        Assert.DoesNotContain("ShowRewardedVideo", f.Client.Calls);
        Assert.True(f.Revive.Canvas.Enabled);

        // The coins still pay for the revive.
        ProgressManager.playerData.Currencies.Coins = 50;
        f.Revive.Pay.Press();
        Assert.True(f.Game.gamePlayed);
        // Exactly 50 coins were enough, so the abandoned request did not count as a used revive;
        // otherwise the price would have been 100.
        Assert.Equal(0, f.Coins);
    }

    [Fact]
    public async Task A_show_the_network_fails_says_no_video_until_the_player_asks_again_or_the_screen_reopens()
    {
        using var f = new RewardedOffersFixture(coins: 500);
        f.Client.RewardedAvailable = true;
        f.PlayAndLose();
        f.Revive.Video.Press();
        f.Run(0.2f);
        // The failure is raised from the thread pool, and the frames run next let its result reach
        // the screen.
        await Task.Run(() => f.Client.RewardedShowFailed(509, "no fill"));
        f.Run(0.1f);
        Assert.Empty(f.Messages);
        Assert.True(f.Revive.Canvas.Enabled);
        Assert.Equal(RewardedRequestState.None, f.Ads.rewardedState);
        Assert.True(f.NoVideoNote.ActiveSelf);

        f.Revive.Video.Press();                     // asked again: the note goes while it waits
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.False(f.NoVideoNote.ActiveSelf);
        Assert.Equal(RewardedRequestState.Waiting, f.Ads.rewardedState);
        // No second video comes, so this request runs out its whole wait: the note returns through
        // the give-up, not through a failed show.
        f.Run(AdsCallerSingleton.GiveUpSeconds + 0.1f);
        Assert.True(f.NoVideoNote.ActiveSelf);

        f.Revive.Pay.Press();                       // the next opening starts clean
        f.Game.LoseGame();
        f.Runtime.Frame(RewardedOffersFixture.Dt);
        Assert.False(f.NoVideoNote.ActiveSelf);
        Assert.True(f.Revive.Video.Interactable);
    }

    [Fact]
    public async Task A_video_on_screen_is_not_given_up_however_long_it_plays()
    {
        using var f = new RewardedOffersFixture();
        f.Client.RewardedAvailable = true;
        f.PlayAndLose();
        f.Revive.Video.Press();
        // 30 s is far beyond the give-up, which limits only the wait for a video to appear, not
        // its playing time.
        f.Run(30f);
        Assert.Equal(RewardedRequestState.Showing, f.Ads.rewardedState);
        Assert.Equal(0, f.Ads.rewardedGivenUp);
        await f.PlayVideo(watchedToTheEnd: true);
        Assert.Equal(["ResumeGameFromAds"], f.Messages);
        Assert.True(f.Game.gamePlayed);
    }

    [Fact]
    public async Task A_video_that_ends_after_the_player_declined_revives_nothing()
    {
        using var f = new RewardedOffersFixture();
        f.Client.RewardedAvailable = true;
        f.PlayAndLose();
        f.Revive.Video.Press();
        f.Run(0.2f);
        f.Revive.Decline.Press();                   // the summary opens while the video still plays
        Assert.True(f.Summary.Canvas.Enabled);
        await f.PlayVideo(watchedToTheEnd: true);
        // The caller still sends the reward message; it is the receiving side that turns it down,
        // because the revive screen is closed.
        Assert.Equal(["ResumeGameFromAds"], f.Messages);
        Assert.False(f.Game.gamePlayed);
        Assert.Equal(0, f.Game.sameMeUsedCount);
        Assert.False(f.Revive.Canvas.Enabled);
        Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.Contains("video revive came with no revive screen open", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_the_manager_never_started_and_a_press_from_code_ends_at_once_with_nothing()
    {
        using var f = new RewardedOffersFixture(online: false);
        f.PlayAndLose();
        Assert.False(f.Manager.isInitialized);
        f.Ads.ResumeGameFromAds();                  // the hidden button cannot be pressed; the caller itself is asked
        // Checked before any frame runs: offline, the request ends within the call and never stays
        // in Waiting.
        Assert.Equal(RewardedRequestState.None, f.Ads.rewardedState);
        Assert.True(f.Ads.lastRewardedUnpaid);
        // A second of frames shows that no message turns up late.
        f.Run(1f);
        Assert.Empty(f.Messages);
        Assert.True(f.Revive.Canvas.Enabled);
    }
}

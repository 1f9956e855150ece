/*
 * Checks the life of a run in GameController: play, loss, revive by coins or video, and the game
 * over that may ask for an interstitial. Each test builds a RunFixture, calls the controller or
 * broadcasts an event, and reads the recorded messages, sounds, coins and ad requests. Two
 * counters carry the rules: sameMeUsedCount sets the revive price and the limit of two, and
 * loseCount tells when an interstitial is due. Ad rules also depend on the session count and on
 * the end of the ad-free period in ProgressManager.
 */
using Engine;
using Player;
using ZEL.Core;
using static SoundsConstant;

namespace SkyHopper.Tests.Core;

public sealed class GameControllerTests
{
    [Fact]
    public void Play_starts_the_run_closes_the_revive_screen_and_announces_it()
    {
        using var f = new RunFixture();
        // The revive screen and its cat are switched on by hand first, otherwise finding them off
        // after PlayButton would prove nothing.
        f.SaveMe.Enabled = true;
        f.ReviveCats[0].SetActive(true);
        f.Game.PlayButton();
        Assert.True(f.Game.gamePlayed);
        Assert.False(f.SaveMe.Enabled);
        Assert.False(f.ReviveCats[0].ActiveSelf);
        Assert.Equal(["StartGame"], f.Messages);
    }

    [Fact]
    public void Losses_ask_50_then_100_and_the_third_goes_straight_to_the_summary()
    {
        using var f = new RunFixture(coins: 1000);
        f.Game.PlayButton();

        // The price follows the revives already used: 1000 - 50 = 950, then 950 - 100 = 850. With
        // two used, the third loss skips the revive screen, opens the summary, sets the revive
        // count back to 0 and counts one game over.
        f.Game.LoseGame();
        Assert.False(f.Game.gamePlayed);
        Assert.True(f.SaveMe.Enabled);
        Assert.True(f.ReviveCats[0].ActiveSelf);
        Assert.Equal("50", f.Price.Value);
        f.Game.SaveMeWithCoin();
        Assert.True(f.Game.gamePlayed);
        Assert.False(f.SaveMe.Enabled);
        Assert.Equal(950, f.Coins);

        f.Game.LoseGame();
        Assert.Equal("100", f.Price.Value);
        f.Game.SaveMeWithCoin();
        Assert.Equal(850, f.Coins);
        Assert.Equal(2, f.Game.sameMeUsedCount);

        f.Messages.Clear();
        f.Game.LoseGame();
        Assert.False(f.SaveMe.Enabled);
        Assert.False(f.ReviveCats[0].ActiveSelf);
        Assert.Equal(["OpenScoreUI"], f.Messages);
        Assert.Equal(0, f.Game.sameMeUsedCount);
        Assert.Equal(1, f.Game.loseCount);
    }

    [Fact]
    public void A_video_revive_counts_as_one_of_the_two()
    {
        using var f = new RunFixture();
        f.Game.PlayButton();
        f.Game.LoseGame();
        f.Messages.Clear();
        // The revive arrives as an event, as it would after a video. The messages hold no
        // AddCoinInt, so it costs nothing, yet the next price is 100 because it used up the first
        // revive.
        EventsController.Broadcast(EventsType.ResumeGameFromAds);
        Assert.True(f.Game.gamePlayed);
        Assert.False(f.SaveMe.Enabled);
        Assert.Equal(["AddFoodInt 100", "FlyBoost"], f.Messages);
        f.Game.LoseGame();
        Assert.Equal("100", f.Price.Value);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void The_first_revive_needs_50_coins(int coins, bool revived)
    {
        using var f = new RunFixture(coins: coins);
        f.Game.PlayButton();
        f.Game.LoseGame();
        // Cleared after the loss, so that only the sounds and messages of the purchase attempt are
        // compared.
        f.Sounds.Clear();
        f.Messages.Clear();
        f.Game.SaveMeWithCoin();
        Assert.Equal(revived, f.Game.gamePlayed);
        Assert.Equal(!revived, f.SaveMe.Enabled);
        Assert.Equal(revived ? 1 : 0, f.Game.sameMeUsedCount);
        Assert.Equal(revived ? coins - 50 : coins, f.Coins);
        Assert.Equal(revived ? 0 : 1, f.Sounds.Count(SoundIds.tryBuySkin));
        Assert.Equal(revived ? 1 : 0, f.Sounds.Count(SoundIds.buttonClick));
        // A paid revive sends the food and the boost before the coins are taken; a refused one
        // sends nothing and leaves the screen open.
        Assert.Equal(revived ? ["AddFoodInt 100", "FlyBoost", "AddCoinInt -50"] : [], f.Messages);
    }

    [Fact]
    public void The_second_revive_is_refused_with_99_coins()
    {
        // 149 - 50 leaves 99, one coin short of the second price, so the screen stays open and the
        // revive count stays at 1.
        using var f = new RunFixture(coins: 149);
        f.Game.PlayButton();
        f.Game.LoseGame();
        f.Game.SaveMeWithCoin();
        f.Game.LoseGame();
        f.Game.SaveMeWithCoin();
        Assert.Equal(99, f.Coins);
        Assert.True(f.SaveMe.Enabled);
        Assert.Equal(1, f.Game.sameMeUsedCount);
    }

    [Theory]
    [InlineData(0.5f, SoundIds.SadMeow)]
    [InlineData(0.0101f, SoundIds.SadMeow)]
    [InlineData(0.01f, SoundIds.ManMeow)]
    [InlineData(0f, SoundIds.ManMeow)]
    public void A_loss_meows_sadly_except_one_time_in_a_hundred(float drawn, SoundIds expected)
    {
        using var f = new RunFixture(new ScriptedRandom(drawn) { StrictScript = true });
        f.Game.PlayButton();
        f.Sounds.Clear();
        f.Game.LoseGame();
        Assert.Equal([expected.ToString()], f.Sounds.Played);
    }

    [Fact]
    public void The_lost_cat_falls_for_a_third_of_a_second_then_hangs_with_its_box_back_on()
    {
        using var f = new RunFixture();
        f.Game.PlayButton();
        f.Game.LoseGame();
        // The box goes off at once, so the cat can fall, while its body is still simulated. Both
        // must switch between frame 17 and frame 19, about 0.283 to 0.317 s after the loss.
        Assert.False(f.Cat.boxCollider!.Enabled);
        f.Runtime.RunFrames(17); // 0.283 s
        Assert.True(f.Cat.rb!.Simulated);
        Assert.False(f.Cat.boxCollider.Enabled);
        f.Runtime.RunFrames(2);
        Assert.False(f.Cat.rb.Simulated);
        Assert.True(f.Cat.boxCollider.Enabled);
    }

    [Fact]
    public void A_second_deadly_contact_while_the_revive_screen_is_open_changes_nothing()
    {
        using var f = new RunFixture();
        f.Game.PlayButton();
        // Both revives are spent first, which needs 150 coins from the fixture's default. The
        // third loss therefore ends the game, and the fourth call must add neither a game over nor
        // a second summary.
        f.Game.LoseGame();
        f.Game.SaveMeWithCoin();
        f.Game.LoseGame();
        f.Game.SaveMeWithCoin();
        f.Game.LoseGame();
        f.Game.LoseGame();
        Assert.Equal(1, f.Game.loseCount);
        Assert.Equal(1, f.Messages.Count(m => m == "OpenScoreUI"));
    }

    [Fact]
    public void Every_third_game_over_asks_for_an_interstitial()
    {
        using var f = new RunFixture();
        // Index 0 is unused, so asked[i] is the total after game over i. An ask sets loseCount
        // back to 0, which puts the next one at game over 6.
        int[] asked = new int[7];
        for (int i = 1; i <= 6; i++)
        {
            f.Game.EndGame();
            asked[i] = f.Ads.interstitialsAsked;
        }
        Assert.Equal([0, 0, 0, 1, 1, 1, 2], asked);
        Assert.Equal(0, f.Game.loseCount);
    }

    [Fact]
    public void Without_an_ad_network_a_due_interstitial_is_said_once_not_at_every_third_game_over()
    {
        using var f = new RunFixture();
        using var log = new LogCapture();
        for (int i = 0; i < 30; i++) f.Game.EndGame();
        // 30 game overs make 10 requests, but only one line at Info level or above may report
        // them.
        Assert.Equal(10, f.Ads.interstitialsAsked);
        Assert.Single(log.Lines, l => l.Message.Contains("interstitial due", StringComparison.Ordinal) && l.Level >= LogLevel.Info);
    }

    [Theory]
    [InlineData(0, 0, new[] { 0, 0, 1, 1, 1, 2 })]       // the default minimum: every third game over
    [InlineData(3, 3, new[] { 0, 0, 1, 1, 1, 2 })]       // exactly the minimum
    [InlineData(4, 3, new[] { 0, 0, 0, 0, 0, 0 })]       // one session short: none yet
    public void Interstitials_wait_for_the_remote_minimum_of_sessions(int minimum, int sessions, int[] expected)
    {
        using var f = new RunFixture();
        // Set after the fixture is built, because its ads caller has already counted one session
        // by then. The comparison includes the minimum: 3 of 3 sessions is enough, 3 of 4 is not.
        ProgressManager.gameData.MinSessionsForAds = minimum;
        ProgressManager.playerData.Sessions = sessions;
        var asked = new int[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            f.Game.EndGame();
            asked[i] = f.Ads.interstitialsAsked;
        }
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void Short_of_sessions_the_count_keeps_growing_and_the_interstitial_comes_at_the_first_game_over_with_enough()
    {
        using var f = new RunFixture();
        ProgressManager.gameData.MinSessionsForAds = 2;
        ProgressManager.playerData.Sessions = 1;
        // The count passes 3 without being reset while sessions are short. The fifth game over
        // then asks at once, so the rule is at least three, not a multiple of three.
        for (int i = 0; i < 4; i++) f.Game.EndGame();
        Assert.Equal(0, f.Ads.interstitialsAsked);
        Assert.Equal(4, f.Game.loseCount);
        ProgressManager.playerData.Sessions = 2;
        f.Game.EndGame();
        Assert.Equal(1, f.Ads.interstitialsAsked);
        Assert.Equal(0, f.Game.loseCount);
    }

    [Fact]
    public void A_run_of_the_game_counts_as_one_session_however_many_ads_callers_start_in_it()
    {
        using var f = new RunFixture();
        Assert.Equal(1, ProgressManager.playerData.Sessions);   // the fixture's caller started
        // The first caller is destroyed and a frame run before the second is added; isExist shows
        // that the second took its place, and the session count must still be 1.
        World.Destroy(f.Ads.SceneObject);
        f.Runtime.RunFrames(1);
        new SceneObject("Ads2").AddComponent<AdsCallerSingleton>();
        f.Runtime.RunFrames(2);
        Assert.True(AdsCallerSingleton.isExist);
        Assert.Equal(1, ProgressManager.playerData.Sessions);
    }

    [Fact]
    public void During_an_ad_free_period_the_interstitial_waits_for_the_first_game_over_after_it()
    {
        using var f = new RunFixture();
        var now = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning now later moves the game's clock. It is
        // set before the period's end is computed, so that end is 60 s after the fixed time.
        GameTimers.TimeSource = () => now;
        ProgressManager.playerData.TickForNoAds = GameTimers.GetNowTimestampSeconds() + 60;
        for (int i = 1; i <= 5; i++)
        {
            f.Game.EndGame();
            Assert.Equal(0, f.Ads.interstitialsAsked);
        }
        // Game overs in the period still count: five are saved up, and the sixth, 61 s later, asks
        // and resets the count.
        Assert.Equal(5, f.Game.loseCount);
        now = now.AddSeconds(61);
        f.Game.EndGame();
        Assert.Equal(1, f.Ads.interstitialsAsked);
        Assert.Equal(0, f.Game.loseCount);
    }

    [Fact]
    public void The_ad_free_period_still_runs_in_its_last_second()
    {
        using var f = new RunFixture();
        var now = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc);
        GameTimers.TimeSource = () => now;
        // The period ends at the current second, and that second still belongs to it. Three game
        // overs ask for nothing; one second later the fourth does.
        ProgressManager.playerData.TickForNoAds = GameTimers.GetNowTimestampSeconds();
        for (int i = 0; i < 3; i++) f.Game.EndGame();
        Assert.Equal(0, f.Ads.interstitialsAsked);
        now = now.AddSeconds(1);
        f.Game.EndGame();
        Assert.Equal(1, f.Ads.interstitialsAsked);
    }

    [Fact]
    public void The_skin_comes_from_the_record_and_the_music_starts_once()
    {
        using var f = new RunFixture(skin: 2);
        Assert.Equal(2, f.Game.currentSkin);
        Assert.Equal(1, f.Sounds.Count(SoundIds.Back));
        // Disabling and enabling the controller again must not start the music a second time.
        f.Game.Enabled = false;
        f.Game.Enabled = true;
        f.Runtime.RunFrames(2);
        Assert.Equal(1, f.Sounds.Count(SoundIds.Back));
        f.Game.PlayButton();
        f.Game.LoseGame();
        // The recorded skin number is also the index of the cat shown on the revive screen.
        Assert.True(f.ReviveCats[2].ActiveSelf);
        Assert.False(f.ReviveCats[0].ActiveSelf);
    }

    [Fact]
    public void A_disabled_controller_no_longer_hears_the_video_revive()
    {
        using var f = new RunFixture();
        f.Game.PlayButton();
        f.Game.LoseGame();
        // Disabling must end the subscription, so the broadcast neither uses a revive nor restarts
        // the run.
        f.Game.Enabled = false;
        EventsController.Broadcast(EventsType.ResumeGameFromAds);
        Assert.Equal(0, f.Game.sameMeUsedCount);
        Assert.False(f.Game.gamePlayed);
    }
}

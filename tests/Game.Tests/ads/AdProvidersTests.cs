/*
 * Tests the ad providers through a real AdsManager in an AdsFixture, with a scripted client in
 * place of the ad network. A test calls Show, runs frames so that the manager reaches the client,
 * raises client notifications from other threads, and runs another frame to have them handled on
 * the main thread. Results are read from f.Outcomes, one text per answered show, and from
 * f.InterstitialStates. Both lists grow until a test clears them, so expected lists include
 * earlier entries. The last two tests cover the placeholder providers, which need no client
 * notifications.
 */
using Services.Ads;

namespace SkyHopper.Tests.Ads;

public sealed class AdProvidersTests
{
    /// <summary>
    /// Builds a fixture whose only provider is the mediation one and brings it through
    /// initialisation. The readiness flags are set before InitAndWait, so the start-up and its
    /// preload already see them.
    /// </summary>
    private static AdsFixture Mediation(bool interstitial = false, bool rewarded = false)
    {
        var f = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f, appId: "house-key")));
        f.Random.StrictScript = false; // every outcome draws the next provider; there is only one
        f.Client.InterstitialReady = interstitial;
        f.Client.RewardedAvailable = rewarded;
        f.InitAndWait(true, true);
        return f;
    }

    /// <summary>
    /// LongRunning gives each notification a thread of its own instead of a pool thread. That keeps
    /// it off the main thread and lets nine of them block on one barrier without waiting for the
    /// pool to grow.
    /// </summary>
    private static Task OnThread(Action notify) => Task.Factory.StartNew(notify, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [Fact]
    public void The_mediation_provider_starts_the_client_once_with_its_app_key()
    {
        using var f = Mediation();
        // InitAndWait has already initialised the provider; this second call must not reach the
        // client again.
        f.Manager.providers[Provider.IronSource].Initialize();
        Assert.Equal(["Init house-key"], f.Client.Calls.Where(c => c.StartsWith("Init", StringComparison.Ordinal)));
        Assert.Contains("LoadInterstitial", f.Client.Calls); // the preload asked for an interstitial
    }

    [Fact]
    public async Task A_reward_is_handled_before_the_close_that_follows_it_whatever_threads_notify()
    {
        using var f = Mediation();
        for (int round = 0; round < 60; round++)
        {
            // Rounds 0 and 1 earn the reward, round 2 does not, and so on, so a result left over
            // from the round before would show up.
            bool earned = round % 3 != 2;
            // The scripted client uses its ad up with each show, so every round needs a new one.
            f.Client.RewardedAvailable = true;
            f.Outcomes.Clear();
            f.Show(AdType.RewardedVideo, "r");
            f.Runtime.Frame(AdsFixture.Dt);
            // The client's record is never cleared, so the count rises by one per round; two shows
            // in one round would break it.
            Assert.Equal(1 + round, f.Client.Calls.Count(c => c == "ShowRewardedVideo"));

            // Noise from many threads at once while the video's own notifications hop threads.
            using var start = new Barrier(9);
            // Eight noise threads and the video thread make up the barrier's nine, so none
            // notifies before all have started. The noise events must not end or reward the
            // running video.
            var noise = Enumerable.Range(0, 8).Select(i => OnThread(() =>
            {
                start.SignalAndWait();
                for (int k = 0; k < 20; k++)
                {
                    if ((i + k) % 3 == 0) f.Client.RewardedStarted();
                    else if ((i + k) % 3 == 1) f.Client.RewardedEnded();
                    else f.Client.InterstitialClicked();
                }
            })).ToArray();
            var video = OnThread(() =>
            {
                start.SignalAndWait();
                f.Client.RewardedOpened();
                // Waiting for each thread before starting the next fixes the order, reward first
                // and close second, though they come from different threads. Were the close
                // handled first, an earned round would end as "r shown False".
                if (earned) OnThread(f.Client.Rewarded).Wait();
                OnThread(f.Client.RewardedClosed).Wait();
            });
            await Task.WhenAll([.. noise, video]);
            // One frame must be enough to handle all that was queued, noise included.
            f.Runtime.Frame(AdsFixture.Dt);

            Assert.Equal(["r shown " + earned], f.Outcomes);
        }
    }

    [Fact]
    public async Task A_destroyed_manager_no_longer_hears_the_client_which_outlives_the_scene()
    {
        using var f = Mediation(rewarded: true);
        f.Show(AdType.RewardedVideo, "r");
        f.Runtime.Frame(AdsFixture.Dt);
        // The show is still unanswered when its manager goes. The frame after this lets the
        // destruction take effect before the client speaks again.
        Engine.World.Destroy(f.Manager.SceneObject);
        f.Runtime.Frame(AdsFixture.Dt);
        await OnThread(() => { f.Client.Rewarded(); f.Client.RewardedClosed(); f.Client.InterstitialReadyNow(); });
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Empty(f.Outcomes);
        // Nothing may stay queued for the main thread on behalf of the destroyed manager.
        Assert.Equal(0, f.Runtime.MainThread.Pending);
    }

    [Fact]
    public async Task Notifications_change_nothing_until_the_main_thread_runs_them()
    {
        using var f = Mediation();
        // Initialisation and the preload have already reported states; clearing them leaves only
        // what this notification causes.
        f.InterstitialStates.Clear();
        await OnThread(f.Client.InterstitialReadyNow);
        Assert.Empty(f.InterstitialStates);
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal([AdState.Ready], f.InterstitialStates);
        Assert.Equal(AdState.Ready, f.Manager.GetState(AdType.Interstitial));
    }

    [Fact]
    public async Task An_interstitial_closed_twice_is_reported_once()
    {
        using var f = Mediation(interstitial: true);
        f.InterstitialStates.Clear();
        f.Show(AdType.Interstitial, "i");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(["ShowInterstitial"], f.Client.Calls.Where(c => c == "ShowInterstitial"));

        // Both closes are raised before the next frame, so they are handled in the same one; only
        // the first may answer the show and report Finished.
        await OnThread(f.Client.InterstitialClosed);
        await OnThread(f.Client.InterstitialClosed);
        f.Runtime.Frame(AdsFixture.Dt);

        Assert.Equal(["i shown True"], f.Outcomes);
        Assert.Equal([AdState.Showing, AdState.Finished], f.InterstitialStates);
    }

    [Theory]
    [InlineData("load failed", "i failed NoAds")]   // the wait on Loading stops; the manager says NoAds
    [InlineData("show failed", "i failed Failed")]
    public async Task Interstitial_failures_reach_the_caller_by_name(string failure, string expected)
    {
        using var f = Mediation();
        f.Show(AdType.Interstitial, "i");
        // No ad is loaded, so the show is held back; 0.3 s of frames prove that it neither fails
        // nor succeeds early.
        f.Run(0.3f);
        Assert.Empty(f.Outcomes);             // waiting on the load
        if (failure == "load failed")
        {
            await OnThread(() => f.Client.InterstitialLoadFailed(509, "no fill"));
            // Runs for a while and not for a single frame, because the waiting show has to notice
            // that the state has left Loading.
            f.Run(0.2f);
            Assert.Equal("IronSrc OnInterstitial LoadFailed - code: 509 message: no fill", f.Manager.LastLog);
        }
        else
        {
            // Only the flag is set and no ready event is raised, so the wait must find the ad by
            // asking the client.
            f.Client.InterstitialReady = true;
            f.Run(0.2f);                      // the wait sees it loaded and shows it
            await OnThread(() => f.Client.InterstitialShowFailed(520, "broken"));
            f.Runtime.Frame(AdsFixture.Dt);
        }
        Assert.Equal([expected], f.Outcomes);
    }

    [Fact]
    public async Task A_rewarded_video_that_fails_to_show_is_answered_NoAds_and_a_closed_one_without_reward_Skipped()
    {
        using var f = Mediation(rewarded: true);
        f.Show(AdType.RewardedVideo, "a");
        f.Runtime.Frame(AdsFixture.Dt);
        // The same kind of failure gives Failed for an interstitial but NoAds for a rewarded
        // video, so callers can't treat the two types alike.
        await OnThread(() => f.Client.RewardedShowFailed(1, "gone"));
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(["a failed NoAds"], f.Outcomes);

        f.Client.RewardedAvailable = true;
        f.Show(AdType.RewardedVideo, "b");
        f.Runtime.Frame(AdsFixture.Dt);
        await OnThread(f.Client.RewardedClosed);
        await OnThread(f.Client.RewardedClosed); // a second close of the same video says nothing more
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(["a failed NoAds", "b shown False"], f.Outcomes);
    }

    [Fact]
    public void Readiness_asked_offline_with_a_loaded_ad_passes_NoConnection_and_ends_Ready()
    {
        using var f = Mediation();
        var provider = (IronSourceProvider)f.Manager.providers[Provider.IronSource];
        // Offline before the request: with no ad loaded yet, the provider reports NoConnection
        // instead of Loading.
        f.Reach.Set(false);
        provider.RequestInterstitial();
        Assert.Equal(AdState.NoConnection, provider.GetStateInterstitial());
        f.Client.InterstitialReady = true;
        // The connection is still down here. A loaded ad outweighs that, and the state read
        // afterwards is Ready.
        Assert.True(provider.IsReadyInterstitial());
        Assert.Equal(AdState.Ready, provider.GetStateInterstitial());
    }

    [Theory]
    [InlineData(Provider.UnityAds, AdType.Interstitial, "a shown True")]
    [InlineData(Provider.UnityAds, AdType.RewardedVideo, "a shown True")]
    [InlineData(Provider.AdMob, AdType.Interstitial, "a shown True")]
    [InlineData(Provider.AdMob, AdType.RewardedVideo, "a shown True")]
    [InlineData(Provider.AdColony, AdType.Interstitial, "a failed NoAds")]   // shows nothing, so says so
    [InlineData(Provider.AdColony, AdType.RewardedVideo, "a failed NoAds")]
    public void Placeholders_answer_a_show_at_once(Provider kind, AdType type, string expected)
    {
        using var f = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(kind, 1f)));
        f.Random.StrictScript = false;
        f.InitAndWait(true, true);
        f.Show(type, "a");
        // No frame runs between the show and this check, so the answer must come within the Show
        // call itself.
        Assert.Equal([expected], f.Outcomes);
        // The provider counts as current even when it answered that it has no ads.
        Assert.Equal(kind, f.Manager.currentProvider);
    }

    [Theory]
    [InlineData(true, AdState.Ready)]
    [InlineData(false, AdState.NoConnection)]
    public void The_placeholder_AdMob_is_always_ready_but_says_when_it_is_offline(bool reachable, AdState expected)
    {
        using var f = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(Provider.AdMob, 1f)));
        // The provider exists as soon as the fixture is built; InitAndWait is left out so that the
        // test itself makes the request and the Initialize call.
        var p = (AdMobProvider)f.Manager.providers[Provider.AdMob];
        f.Reach.Set(reachable);
        p.RequestRewardedVideo();
        // Readiness and state differ on purpose when offline: ready stays true while the state
        // says NoConnection.
        Assert.True(p.IsReadyRewardedVideo());
        Assert.Equal(expected, p.GetStateRewarded());
        p.Initialize();
        // The logged True is the same in both cases, so it does not tell whether the network is
        // reachable.
        Assert.Equal("AdMob Init = True", f.Manager.LastLog);
    }
}

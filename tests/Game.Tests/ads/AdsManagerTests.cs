/*
 * Pins down how the manager draws a provider by weight, initialises, waits for a load, and answers
 * or ends a request. Tests use either the placeholder providers made from settings, which finish a
 * show at once, or scripted ones passed to SetupCustomProviders, whose readiness the test
 * controls. The usual path is to initialise, push a draw, preload, show, step frames and read the
 * outcomes. An ended show draws the next ad by itself, so many tests push one more value than they
 * have preloads. The last test covers CycledQueue on its own.
 */
using Engine;
using Services.Ads;
using Services.Ads.Utilites;

namespace SkyHopper.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// The order of the entries matters: UnityAds comes first, so its weight is the first running
    /// sum. By default draws below 0.3 are its own, and the rest up to 1 go to AdMob.
    /// </summary>
    private static AdsFixture Placeholders(float unityWeight = 0.3f, float adMobWeight = 0.7f) =>
        new(AdsFixture.Settings(AdsFixture.Entry(Provider.UnityAds, unityWeight), AdsFixture.Entry(Provider.AdMob, adMobWeight)));

    [Theory]
    [InlineData(0.2f, Provider.UnityAds, true)]
    [InlineData(0.3f, Provider.AdMob, true)]     // 0.3 is not below the first running sum: strict
    [InlineData(0.99f, Provider.AdMob, true)]
    [InlineData(1.0f, Provider.UnityAds, false)] // the sum itself draws nothing; the first element comes back
    public void A_draw_over_weights_three_and_seven_tenths_picks_by_strict_running_sum(float draw, Provider expected, bool drawn)
    {
        using var f = Placeholders();
        using var log = new LogCapture();
        f.InitAndWait(false, false);
        // Pushed after an initialisation without preloads, so the one scripted value is spent by
        // PreLoadAd and Remaining must come down to 0.
        f.Random.Push(draw);

        f.Manager.PreLoadAd(AdType.Interstitial);

        Assert.Equal(expected, f.Manager.GetProviderType(AdType.Interstitial));
        Assert.Equal(drawn ? [] : [AdState.NoAds], f.InterstitialStates);
        Assert.Equal(drawn ? 0 : 1, log.Messages(LogLevel.Error).Count(m => m == "RandomList send null"));
        Assert.Equal(0, f.Random.Remaining);
    }

    [Fact]
    public void A_draw_of_the_sum_fails_a_waiting_interstitial_with_NoAds_and_does_not_draw_again_for_ever()
    {
        using var f = Placeholders();
        f.InitAndWait(false, false);
        // 0.2 serves the explicit preload and 1.0 the automatic one after the show. Weights 0.3
        // and 0.7 add up to 1, so 1.0 is below no running sum.
        f.Random.Push(0.2f, 1.0f);
        f.Manager.PreLoadAd(AdType.Interstitial);

        f.Show(AdType.Interstitial, "a");   // UnityAds is ready: finished at once, then the next draw (1.0) fails
        Assert.Equal(["a shown True"], f.Outcomes);
        Assert.Equal([AdState.Finished, AdState.NoAds], f.InterstitialStates);
        Assert.Equal(0, f.Random.Remaining); // the failed draw's own NoAds did not draw once more (the script is strict)
    }

    [Fact]
    public void Weights_changed_after_the_lists_were_built_count_only_after_UpdateProbabilities()
    {
        using var f = Placeholders(0.5f, 0.5f);
        f.InitAndWait(false, false);
        f.Random.Push(0.2f);                 // the first draw builds the list with the weights of now
        f.Manager.PreLoadNextInterstitial();
        f.Manager.SetProviderProbability(Provider.UnityAds, 2f);
        f.Manager.SetProviderProbability(Provider.IronSource, 9f); // not in the map: nothing

        f.Random.Push(0.9f);                 // old sum 1: r = 0.9, below UnityAds' 2
        f.Manager.PreLoadNextInterstitial();
        Assert.Equal(Provider.UnityAds, f.Manager.GetProviderType(AdType.Interstitial));

        // The draw is 0.9 both before and after this call, so only the refreshed sum can move the
        // choice from UnityAds to AdMob.
        f.Manager.UpdateProbabilities();
        f.Random.Push(0.9f);                 // new sum 2.5: r = 2.25, past 2
        f.Manager.PreLoadNextInterstitial();
        Assert.Equal(Provider.AdMob, f.Manager.GetProviderType(AdType.Interstitial));
        // 2 for UnityAds plus 0.5 for AdMob. The 9 given to the absent IronSource would have made
        // it 11.5.
        Assert.Equal(2.5f, f.Manager.listInterstitials.ProbabilitySum, 4);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a check for less than
    /// zero alone lets it through. An infinite weight would make the sum infinite.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_weight_that_is_negative_or_not_a_number_is_refused_and_the_old_one_kept(float bad)
    {
        using var f = Placeholders();
        using var log = new LogCapture();
        f.Manager.SetProviderProbability(Provider.UnityAds, bad);
        Assert.Equal(0.3f, f.Manager.providers[Provider.UnityAds].GetProbability());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("UnityAds", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_keep_valid_entries_in_order_and_refuse_a_second_entry_of_one_kind()
    {
        // Opened before the fixture, because the settings are read and the repeated entry is
        // reported while the fixture is being constructed.
        using var log = new LogCapture();
        // Of six entries two survive: kind None, the empty app id and the null app id are dropped,
        // and the second AdMob is refused, so the first one's 0.7 stands.
        using var f = new AdsFixture(AdsFixture.Settings(
            AdsFixture.Entry(Provider.AdMob, 0.7f),
            AdsFixture.Entry(Provider.None, 1f),
            AdsFixture.Entry(Provider.AdColony, 1f, appId: ""),
            AdsFixture.Entry(Provider.IronSource, 1f, appId: null),
            AdsFixture.Entry(Provider.UnityAds, 0.3f),
            AdsFixture.Entry(Provider.AdMob, 0.1f)));

        Assert.Equal([Provider.AdMob, Provider.UnityAds], f.Manager.providers.Keys);
        Assert.Equal(0.7f, f.Manager.providers[Provider.AdMob].GetProbability());
        Assert.IsType<AdMobProvider>(f.Manager.providers[Provider.AdMob]);
        Assert.IsType<UnityAdsProvider>(f.Manager.providers[Provider.UnityAds]);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("AdMob twice", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_rewarded_requests_in_a_row_show_one_ad_and_answer_the_second_caller()
    {
        using var f = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f)));
        f.Client.RewardedAvailable = true;
        // Pushed before the initialisation, because its rewarded preload makes the draw.
        f.Random.Push(0.5f);
        f.InitAndWait(false, true);

        // The second request arrives while the first is pending, so it only takes over the
        // callbacks. The first caller is not answered at all, and one video is shown.
        f.Show(AdType.RewardedVideo, "first");
        f.Show(AdType.RewardedVideo, "second");
        f.Run(0.2f);
        Assert.Equal(1, f.Client.Calls.Count(c => c == "ShowRewardedVideo"));

        f.Random.Push(0.5f); // the next video is drawn after the outcome
        // The reward comes before the close, which is what makes the outcome a success. The answer
        // is read only after the next frame.
        await Task.Run(() => { f.Client.Rewarded(); f.Client.RewardedClosed(); });
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(["second shown True"], f.Outcomes);
        Assert.Equal(0, f.Random.Remaining);
    }

    [Fact]
    public void Init_with_preloads_during_an_unfinished_init_without_returns_but_its_preloads_count()
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        var a = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f);
        var b = new ScriptedProvider(f.Manager, Provider.AdMob, 1f);
        f.Manager.SetupCustomProviders([a, b]);

        f.Manager.Init(false, false);
        // One frame is enough to initialise a, while b still waits out the 100 ms step, so the
        // second Init lands in the middle of the first.
        f.Runtime.Frame(AdsFixture.Dt);
        // The running initialisation goes on and a is not initialised twice, but the preload flags
        // of this call are the ones used at its end.
        f.Manager.Init(true, true);
        Assert.Equal(1, a.Initialised);
        Assert.Equal(0, b.Initialised);   // one after another, 100 ms each
        Assert.False(f.Manager.isInitialized);

        // The two weights of 1 add up to 2. The interstitial draws first: 0.1 becomes 0.2, below
        // 1, so a. The rewarded draw of 0.9 becomes 1.8, past 1 and below 2, so b.
        f.Random.Push(0.1f, 0.9f);        // interstitial draws a, rewarded draws b
        f.Run(0.3f);
        Assert.True(f.Manager.isInitialized);
        Assert.Equal((1, 1), (a.Initialised, b.Initialised));
        Assert.Equal(["RequestInterstitial"], a.Calls);
        Assert.Equal(["RequestRewardedVideo"], b.Calls);
        Assert.Equal(0, f.Random.Remaining);
    }

    [Fact]
    public void Init_while_unreachable_does_nothing_until_the_connection_comes_back()
    {
        using var f = new AdsFixture(AdsFixture.Settings(), reachable: false);
        var a = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f) { Ready = true };
        f.Manager.SetupCustomProviders([a]);
        // Nothing is initialised while offline, but the flags are remembered: interstitial yes,
        // rewarded no.
        f.Manager.Init(true, false);
        f.Run(0.5f);
        Assert.Equal(0, a.Initialised);

        f.Reach.Set(true);
        // A single value, because only the interstitial preload was asked for. A rewarded draw as
        // well would run the strict script dry.
        f.Random.Push(0.5f);
        f.Manager.OnInternerConnection(true);
        Assert.Equal("OnInternerConnection : True", f.Manager.LastLog);
        f.Run(0.25f);
        Assert.True(f.Manager.isInitialized);
        Assert.Equal(Provider.UnityAds, f.Manager.GetProviderType(AdType.Interstitial)); // the stored preload flag was used
    }

    [Theory]
    [InlineData(AdType.Interstitial, new[] { "a failed NoConnection" }, false)]
    [InlineData(AdType.RewardedVideo, new string[0], true)]   // no end for a rewarded request: still pending
    public void NoConnection_ends_an_interstitial_request_but_not_a_rewarded_one(AdType type, string[] expected, bool stillPending)
    {
        using var f = new AdsFixture(AdsFixture.Settings(), reachable: false);
        var p = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f) { Ready = true };
        f.Manager.SetupCustomProviders([p]);
        f.Reach.Set(true);
        // One draw for each of the two preloads that InitAndWait asks for.
        f.Random.Push(0.5f, 0.5f);
        f.InitAndWait(true, true);
        f.Reach.Set(false);                    // nothing is preloaded after the report

        // The scripted provider counts the show but reports no end, so the request stays open
        // until the state is put in by hand below.
        f.Show(type, "a");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(1, p.Shows);
        if (type == AdType.Interstitial) f.Manager.InvokeOnInterstitial(AdState.NoConnection);
        else f.Manager.InvokeOnRewardedVideo(AdState.NoConnection);
        Assert.Equal(expected, f.Outcomes);

        f.Show(type, "b");                     // pending: only the callbacks change; ended: a new show
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(stillPending ? 1 : 2, p.Shows);
    }

    [Theory]
    [InlineData(AdType.Interstitial)]
    [InlineData(AdType.RewardedVideo)]
    public void A_provider_loading_past_six_seconds_gives_way_to_the_first_ready_one(AdType type)
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        var slow = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f);
        // Listed ahead of the ready ones but still loading, so the scan for a substitute has to
        // pass over it.
        var notReady = new ScriptedProvider(f.Manager, Provider.AdColony, 1f) { State = AdState.Loading };
        var first = new ScriptedProvider(f.Manager, Provider.AdMob, 1f);
        var second = new ScriptedProvider(f.Manager, Provider.IronSource, 1f) { Ready = true };
        f.Manager.SetupCustomProviders([slow, notReady, first, second]);
        f.InitAndWait(false, false);
        // Four weights of 1 add up to 4, so 0.1 becomes 0.4, below the first running sum of 1.
        f.Random.Push(0.1f);                  // draws slow
        f.Manager.PreLoadAd(type);
        f.Show(type, "a");

        f.Run(3f);
        // Another provider has been ready from the start and this one joins at 3 s, yet neither
        // may be used before the wait for the drawn one is over.
        first.Ready = true;                   // becomes ready while slow still loads
        f.Run(2.8f);                          // 5.8 s: still waiting for slow
        Assert.Equal(0, slow.Shows + first.Shows + second.Shows);
        Assert.Equal(Provider.None, f.Manager.currentProvider);

        // Brings the wait to 6.1 s, past the limit. Both remaining candidates are ready by now, so
        // their order in the list decides.
        f.Run(0.3f);
        Assert.Equal((0, 1, 0), (slow.Shows, first.Shows, second.Shows));
        Assert.Equal(Provider.AdMob, f.Manager.currentProvider);
        Assert.Equal(Provider.UnityAds, f.Manager.GetProviderType(type)); // the chosen provider itself is kept
    }

    [Theory]
    // give-up (s), ad kind, seconds until the ad loads, shown while its request was open
    [InlineData(3f, AdType.Interstitial, 2.5f, true)]     // loaded within the give-up: shown
    [InlineData(3f, AdType.Interstitial, 4.0f, false)]    // loaded after it: the request was over
    [InlineData(0f, AdType.Interstitial, 4.0f, true)]     // no give-up set: waited for as long as it loads
    [InlineData(3f, AdType.RewardedVideo, 4.0f, true)]    // rewarded videos keep their own wait (the caller's)
    public void An_interstitial_still_loading_at_the_give_up_is_answered_NoAds_and_its_late_ad_waits_for_the_next_request(
        float giveUp, AdType type, float loadsAt, bool shown)
    {
        var settings = AdsFixture.Settings();
        // Set before the fixture is made, so that the manager has the value from its creation.
        settings.InterstitialGiveUpSeconds = giveUp;
        using var f = new AdsFixture(settings);
        var p = new ScriptedProvider(f.Manager, Provider.IronSource, 1f);
        f.Manager.SetupCustomProviders([p]);
        f.InitAndWait(false, false);
        f.Random.Push(0.5f);
        f.Manager.PreLoadAd(type);
        f.Show(type, "a");
        // Spent only when the request ends in NoAds. In the other cases it may be left over, which
        // is why this test does not check Remaining.
        f.Random.Push(0.5f);                  // the draw of the after-show preload, if the request ends
        // With 2.5 s the ad is ready half a second before the give-up of 3 s. With 4 s the request
        // has been answered for about a second when the ad loads.
        f.Run(loadsAt);
        p.Ready = true;
        p.State = AdState.Ready;
        f.Run(0.3f);
        Assert.Equal(shown ? 1 : 0, p.Shows);
        Assert.Equal(shown ? [] : ["a failed NoAds"], f.Outcomes);
        // The rest follows the late ad, which exists only where the request was given up.
        if (shown) return;
        Assert.Equal([AdState.NoAds], f.InterstitialStates);
        f.Run(5f);
        Assert.Equal(0, p.Shows);             // the late ad did not come up by itself
        // The ad that loaded too late was kept, so this request needs no load and one frame is
        // enough.
        f.Show(type, "b");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(1, p.Shows);             // the next request shows it at once
    }

    [Fact]
    public void A_load_that_fails_while_waited_on_is_answered_NoAds()
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        var p = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f);
        f.Manager.SetupCustomProviders([p]);
        f.InitAndWait(false, false);
        f.Random.Push(0.5f);
        f.Manager.PreLoadAd(AdType.Interstitial);
        f.Show(AdType.Interstitial, "a");
        // One second is well inside the six-second wait, so the NoAds that follows comes from the
        // failed load and not from a timeout.
        f.Run(1f);
        Assert.Empty(f.Outcomes);

        p.State = AdState.NoAds;
        // For the preload that follows the ended request.
        f.Random.Push(0.5f);
        f.Run(0.2f);
        Assert.Equal(["a failed NoAds"], f.Outcomes);
        Assert.Equal(0, p.Shows);
    }

    [Fact]
    public void Test_ads_succeed_at_once_and_no_provider_is_asked()
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        var p = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f) { Ready = true };
        f.Manager.SetupCustomProviders([p]);
        // The manager was not initialised and no frame is stepped after the call, so the answer
        // has to come from inside ShowAd.
        f.Show(AdType.Test, "a");
        Assert.Equal(["a shown True"], f.Outcomes);
        Assert.Empty(p.Calls);
    }

    [Theory]
    [InlineData(AdType.Interstitial, "a failed NoAds")]
    [InlineData(AdType.RewardedVideo, "a failed NoAds")]
    public void A_show_before_any_provider_was_drawn_fails_with_NoAds_and_a_later_request_is_new(AdType type, string expected)
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        f.Show(type, "a");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal([expected], f.Outcomes);
        // The first request must have been cleared by its failure. This one then gets its own
        // single answer, and "a" is not called a second time.
        f.Show(type, "b");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal([expected, "b failed NoAds"], f.Outcomes);
    }

    [Fact]
    public void A_caller_that_asks_again_from_its_callback_gets_a_request_of_its_own()
    {
        using var f = Placeholders();
        f.InitAndWait(false, false);
        // One draw for the explicit preload and one after each of the two shows.
        f.Random.Push(0.2f, 0.2f, 0.2f);
        f.Manager.PreLoadAd(AdType.RewardedVideo);
        int shown = 0;
        // Asks again only on the first call, or the placeholder, which finishes at once, would
        // keep it going. The finished request has to be let go before its callback runs, otherwise
        // this nested one would be lost with it and the count would stay at 1.
        void Again(bool ok) { shown++; if (shown == 1) f.Manager.ShowAd(AdType.RewardedVideo, Again, null); }
        f.Manager.ShowAd(AdType.RewardedVideo, Again, null);
        f.Run(0.1f);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void Auto_start_sets_up_from_settings_and_preloads_as_they_say()
    {
        var settings = AdsFixture.Settings(AdsFixture.Entry(Provider.UnityAds, 1f));
        settings.AutoStart = true;
        settings.PreloadRewardedVideo = true;
        using var f = new AdsFixture(settings);
        // The constructor has already stepped a frame, but the preload draws only after the
        // provider's 100 ms initialisation, so pushing here is early enough. One value is enough
        // because the interstitial preload was not asked for.
        f.Random.Push(0.5f);
        f.Run(0.25f);
        Assert.True(f.Manager.isInitialized);
        Assert.Equal(Provider.None, f.Manager.GetProviderType(AdType.Interstitial));
        Assert.Equal(Provider.UnityAds, f.Manager.GetProviderType(AdType.RewardedVideo));
    }

    [Fact]
    public void A_cycled_queue_walks_round_and_an_empty_one_yields_nothing()
    {
        var q = new CycledQueue<string>(["a", "b", "c"]);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { Assert.True(q.Next(out var s)); seen.Add(s); }
        Assert.Equal(["a", "b", "c", "a", "b"], seen);
        // GetCurrent gives the element that the next call to Next would return and does not move
        // on. Five steps over three elements leave the index at 2, which is "c".
        Assert.True(q.GetCurrent(out var current));
        Assert.Equal("c", current);

        Assert.False(new CycledQueue<string>(null).Next(out var none));
        Assert.Null(none);
        Assert.False(new CycledQueue<string>([]).GetCurrent(out _));
        // An index beyond the list also gives false instead of throwing.
        Assert.False(new CycledQueue<string>(["a"]) { index = 3 }.Next(out _));
    }
}

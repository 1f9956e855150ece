using Engine;
using Services.Ads;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// The desktop game's ads settings: the placeholder networks are there (the remote split is set on them)
/// but have no ads, so no draw lands on them and no reward is paid for an ad nobody saw; and the scan of
/// the other networks after a long load skips a network of weight 0, as the draw does.
/// </summary>
public sealed class DesktopPlaceholderTests
{
    /// <summary>The game's own settings, not auto-started, with the caller's split applied as the caller applies it.</summary>
    private static AdsFixture DesktopGame(float unityShare)
    {
        var settings = GameAdsSettings.Create();
        settings.AutoStart = false;
        var f = new AdsFixture(settings);
        f.Manager.SetProviderProbability(Provider.UnityAds, unityShare);
        f.Manager.SetProviderProbability(Provider.AdMob, 1f - unityShare);
        f.Manager.UpdateProbabilities();
        return f;
    }

    [Theory]
    // Draws over the whole range of the sum: with the placeholders in the lists, 0.5 and up would land on them.
    [InlineData(0.5f, 0.0f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.5f, 0.99f)]
    [InlineData(1.0f, 0.75f)]
    [InlineData(0.0f, 0.9f)]
    public void With_no_house_ad_a_rewarded_request_fails_and_never_pays(float unityShare, float draw)
    {
        using var f = DesktopGame(unityShare);
        f.Random.StrictScript = false;
        f.Random.Push(draw, draw);
        f.InitAndWait(false, true);
        Assert.Equal(Provider.IronSource, f.Manager.GetProviderType(AdType.RewardedVideo));

        f.Show(AdType.RewardedVideo, "revive");
        f.Run(7f);                                   // past the 6 s scan: no placeholder may step in
        Assert.Empty(f.Outcomes);
        f.Client.RewardedAvailability(false);        // the house-ad network has none to fill
        f.Run(0.2f);
        Assert.Equal(["revive failed NoAds"], f.Outcomes);
        Assert.DoesNotContain(AdState.Finished, f.RewardedStates);
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.55f)]
    [InlineData(0.99f)]
    public void Every_draw_lands_on_the_house_ads_and_a_shown_ad_is_the_only_reward(float draw)
    {
        using var f = DesktopGame(0.5f);
        f.Random.Push(draw);
        f.Client.RewardedAvailable = true;
        f.InitAndWait(false, true);
        Assert.Equal(Provider.IronSource, f.Manager.GetProviderType(AdType.RewardedVideo));

        f.Show(AdType.RewardedVideo, "coins");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Equal(["ShowRewardedVideo"], f.Client.Calls.Where(c => c.StartsWith("Show", StringComparison.Ordinal)));
        Assert.Empty(f.Outcomes);                    // nothing paid until the network says the video ended
        f.Client.Rewarded();
        f.Client.RewardedClosed();
        f.Run(0.1f);
        Assert.Equal(["coins shown True"], f.Outcomes);
    }

    [Fact]
    public void The_remote_split_is_kept_on_the_placeholders_and_logged_but_they_are_not_drawn()
    {
        using var capture = new LogCapture(LogLevel.Info);
        using var f = DesktopGame(0.3f);
        Assert.Equal(0.3f, f.Manager.providers[Provider.UnityAds].GetProbability());
        Assert.Equal(0.7f, f.Manager.providers[Provider.AdMob].GetProbability(), 5);
        Assert.True(capture.Contains("[Ads] UnityAds weight 0.3 kept; it has no ads here"));
        Assert.Equal([Provider.IronSource], f.Manager.listRewardedVideos.List.Select(v => v.This().provider));
        Assert.Equal([Provider.IronSource], f.Manager.listInterstitials.List.Select(v => v.This().provider));
    }

    [Theory]
    [InlineData(Provider.UnityAds)]
    [InlineData(Provider.AdMob)]
    [InlineData(Provider.AdColony)]
    public void A_placeholder_asked_directly_on_the_desktop_has_no_ads(Provider kind)
    {
        var settings = new AdsSettings { AutoStart = false, PlaceholdersFinishShows = false, providers = [AdsFixture.Entry(kind, 1f)] };
        using var f = new AdsFixture(settings);
        f.InitAndWait(false, false);
        var p = f.Manager.providers[kind];
        var rewarded = (IRewardedVideo)p;
        var interstitial = (IInterstitialVideo)p;
        Assert.False(p.CanShowAds);
        Assert.False(rewarded.IsReadyRewardedVideo());
        Assert.False(interstitial.IsReadyInterstitial());
        rewarded.RequestRewardedVideo();
        Assert.NotEqual(AdState.Ready, rewarded.GetStateRewarded());
        Assert.NotEqual(AdState.Loading, rewarded.GetStateRewarded());

        // A show asked of it anyway is answered, and never as watched.
        f.RewardedStates.Clear();
        f.InterstitialStates.Clear();
        rewarded.ShowRewardedVideo();
        interstitial.ShowInterstitial();
        // Its NoAds first; the manager's next draw then finds no network for that kind and says so too.
        Assert.Equal(AdState.NoAds, f.RewardedStates[0]);
        Assert.Equal(AdState.NoAds, f.InterstitialStates[0]);
        Assert.DoesNotContain(AdState.Finished, f.RewardedStates);
        Assert.DoesNotContain(AdState.Finished, f.InterstitialStates);
    }

    [Theory]
    [InlineData(AdType.Interstitial)]
    [InlineData(AdType.RewardedVideo)]
    public void The_long_load_scan_passes_over_a_ready_network_of_weight_0(AdType type)
    {
        using var f = new AdsFixture(AdsFixture.Settings());
        var slow = new ScriptedProvider(f.Manager, Provider.UnityAds, 1f);
        var barred = new ScriptedProvider(f.Manager, Provider.AdMob, 0f) { Ready = true };
        var later = new ScriptedProvider(f.Manager, Provider.IronSource, 1f);
        f.Manager.SetupCustomProviders([slow, barred, later]);
        f.InitAndWait(false, false);
        f.Random.Push(0.1f);                          // draws slow
        f.Manager.PreLoadAd(type);
        f.Show(type, "a");

        f.Run(6.5f);                                  // the scan runs from 6 s: only the weight-0 one is ready
        Assert.Equal(0, slow.Shows + barred.Shows + later.Shows);

        later.Ready = true;
        f.Run(0.2f);
        Assert.Equal((0, 0, 1), (slow.Shows, barred.Shows, later.Shows));
        Assert.Equal(Provider.IronSource, f.Manager.currentProvider);
    }

    [Fact]
    public void The_games_manager_has_both_kinds_chosen_after_its_own_start_whenever_the_remote_split_comes()
    {
        // The split arrives after the start has ended (a slow remote configuration): its Init(true, true) finds the
        // manager started and returns, so the start's own preloads are what the first requests use.
        using var f = new AdsFixture(GameAdsSettings.Create());
        f.Random.StrictScript = false;
        f.Client.InterstitialReady = true;
        f.Run(0.5f);
        Assert.True(f.Manager.isInitialized);
        f.Manager.SetProviderProbability(Provider.UnityAds, 0.4f);
        f.Manager.SetProviderProbability(Provider.AdMob, 0.6f);
        f.Manager.UpdateProbabilities();
        f.Manager.Init(true, true);
        Assert.Equal(Provider.IronSource, f.Manager.GetProviderType(AdType.Interstitial));
        Assert.Equal(Provider.IronSource, f.Manager.GetProviderType(AdType.RewardedVideo));

        f.Show(AdType.Interstitial, "first game over");
        f.Runtime.Frame(AdsFixture.Dt);
        Assert.Contains("ShowInterstitial", f.Client.Calls);
    }
}

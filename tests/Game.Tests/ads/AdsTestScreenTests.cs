/*
 * Works the ads test screen the way a player would and compares its buttons and texts with the
 * manager behind it. Build puts the screen over an AdsFixture, and Press sends a click through
 * layout, hit test and input. Where the mediation network is used, the test raises the client's
 * callbacks by hand and then steps frames until the screen has caught up.
 */
using Engine;
using Engine.UI;
using Services.Ads;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.Ads;

/// <summary>The ads test screen over a manager on a headless runtime, worked with real presses on its buttons.</summary>
public sealed class AdsTestScreenTests
{
    /// <summary>
    /// Ownership of the fixture passes to the caller, which has to dispose it.
    /// </summary>
    private static (AdsFixture f, AdsTestScreen screen) Build(AdsSettings settings)
    {
        var f = new AdsFixture(settings);
        // These tests push no draws, so a strict script would stop at the first preload.
        f.Random.StrictScript = false;
        f.Runtime.BeginCreation();
        var screen = AdsTestScreen.Build(f.Manager);
        f.Runtime.EndCreation();
        f.Runtime.Frame(AdsFixture.Dt);
        return (f, screen);
    }

    /// <summary>A press where the button is; false when it takes no press now (the layout and hit test decide, as for a player).</summary>
    private static void Press(AdsFixture f, Button button)
    {
        var rt = f.Runtime;
        // The layout is brought up to date first, because the press point is taken from the
        // image's screen rectangle.
        rt.Ui.UpdateLayout();
        var image = button.SceneObject.GetComponent<Image>()!;
        // Fails the test when something else lies over the button's centre, so a covered button
        // cannot pass for a pressed one.
        Assert.Same(image, rt.Ui.HitTest(image.ScreenRect.Center));
        rt.Input.Click(image.ScreenRect.Center);
        // Two frames go by before returning, so callers can read the button states and texts
        // straight after a press.
        rt.Frame(AdsFixture.Dt);
        rt.Frame(AdsFixture.Dt);
    }

    private static Button[] All(AdsTestScreen s) => [s.Init, s.LoadInterstitial, s.LoadRewarded, s.ShowInterstitial, s.ShowRewarded];

    [Fact]
    public void Before_the_start_everything_is_None_every_button_is_usable_and_Init_starts_the_manager()
    {
        var (f, screen) = Build(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f)));
        // Here the underscore is a real variable, not a discard, so the fixture is disposed at the
        // end of the test.
        using var _ = f;
        // The first value is the manager's initialised flag, which reads True after the press
        // below. The other four are None because nothing has been drawn or shown.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Demo.StatusFormat, "False", "None", "None", "None", "None"), screen.Demo.status!.Value);
        Assert.All(All(screen), b => Assert.True(b.Interactable, b.SceneObject.Name));

        Press(f, screen.Init);
        // One provider takes 100 ms to initialise, so 0.3 s leaves room for the screen to refresh
        // as well.
        f.Run(0.3f);
        Assert.True(f.Manager.isInitialized);
        Assert.False(screen.Init.Interactable, "Init is used up once the manager is started");
        Assert.StartsWith("<b>INIT:</b>\nTrue", screen.Demo.status.Value, StringComparison.Ordinal);
        Assert.Contains("IronSource", screen.Demo.providersText!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_load_buttons_preload_and_the_show_buttons_ask_the_manager_and_the_outcome_is_shown()
    {
        // The networks as they are elsewhere: a placeholder finishes every show at once.
        var (f, screen) = Build(AdsFixture.Settings(AdsFixture.Entry(Provider.AdMob, 1f)));
        using var _ = f;
        using var log = new LogCapture(LogLevel.Warning);
        f.InitAndWait(false, false);
        Assert.Equal(Provider.None, f.Manager.GetProviderType(AdType.RewardedVideo));

        Press(f, screen.LoadRewarded);
        Assert.Equal(Provider.AdMob, f.Manager.GetProviderType(AdType.RewardedVideo));
        Assert.True(f.Manager.IsReady(AdType.RewardedVideo));    // a placeholder is ready without loading

        Press(f, screen.ShowRewarded);
        Assert.Equal("<color=green>AdMob RewardedVideo Showed!</color>", screen.Demo.result!.Value);
        Assert.True(log.Contains("[DEMO] Showed RewardedVideo ? True"));
        Assert.True(log.Contains("[DEMO] Rewarded state: Finished"));

        Press(f, screen.LoadInterstitial);
        Assert.Equal(Provider.AdMob, f.Manager.GetProviderType(AdType.Interstitial));
        Press(f, screen.ShowInterstitial);
        Assert.Equal("<color=green>AdMob Interstitial Showed!</color>", screen.Demo.result.Value);
        // The interstitial's entry joins the earlier rewarded one instead of replacing it, so both
        // kinds can be read together.
        Assert.Contains("Interstitial: Finished", screen.Demo.LastCallbacks);
        Assert.Contains("Rewarded: Finished", screen.Demo.LastCallbacks);
        Assert.Contains("Interstitial: Finished", screen.Demo.callbacks!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void On_the_desktop_a_placeholder_is_listed_as_having_no_ads_and_a_show_with_no_house_ad_fails_red()
    {
        var settings = GameAdsSettings.Create();
        settings.AutoStart = false;
        var (f, screen) = Build(settings);
        using var _ = f;
        f.InitAndWait(false, false);
        Press(f, screen.LoadInterstitial);     // every draw lands on the house ads, which have none to fill
        Assert.Equal(Provider.IronSource, f.Manager.GetProviderType(AdType.Interstitial));
        // Ends the load that the press started. The frames after it let the failure reach the
        // manager and free the show button.
        f.Client.InterstitialLoadFailed(509, "no fill");
        f.Run(0.2f);
        Assert.True(screen.ShowInterstitial.Interactable, "not loading any more");
        // The failed load left nothing to show, so this press starts another load and the request
        // waits on it. Without the second failure below there would be no red result yet.
        Press(f, screen.ShowInterstitial);     // asks again, waits on the load, which fails again
        f.Client.InterstitialLoadFailed(509, "no fill");
        f.Run(0.3f);
        Assert.Equal("<color=red>IronSource Interstitial Fail!</color>", screen.Demo.result!.Value);
        Assert.Contains("UnityAds</b>  0.50  (no ads here)", screen.Demo.providersText!.Value, StringComparison.Ordinal);
        Assert.Contains("AdMob</b>  0.50  (no ads here)", screen.Demo.providersText.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void A_show_button_takes_no_press_while_that_kind_is_loading()
    {
        var (f, screen) = Build(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f)));
        using var _ = f;
        f.InitAndWait(false, false);
        Press(f, screen.LoadInterstitial);     // the scripted network loads and never answers
        f.Run(0.1f);
        Assert.Equal(AdState.Loading, f.Manager.GetState(AdType.Interstitial));
        // Each kind is held back by its own load only, so the rewarded button stays usable.
        Assert.False(screen.ShowInterstitial.Interactable);
        Assert.True(screen.ShowRewarded.Interactable);
        // Set before the callback is raised, so that an ad is already there for anyone who asks
        // the client in answer to it.
        f.Client.InterstitialReady = true;
        f.Client.InterstitialReadyNow();
        f.Run(0.3f);
        Assert.True(screen.ShowInterstitial.Interactable);
        // With an ad in hand there is nothing to load, so the two interstitial buttons swap: show
        // opens and load closes.
        Assert.False(screen.LoadInterstitial.Interactable);
    }
}

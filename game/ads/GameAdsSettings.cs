using Services.Ads;

/// <summary>
/// The game scene's ads settings: the house-ad network through the mediation provider, and the two
/// placeholder networks whose split the remote configuration sets ("UnityAdsPercentage" for UnityAds,
/// the rest for AdMob). The manager is started by the ads caller once the remote configuration is
/// known (with both preloads); it also starts itself, so a remote configuration that never answers
/// leaves ads working with the default split.
/// </summary>
/// <remarks>
/// No placeholder network exists on the desktop, so here they do not act (<see cref="AdsSettings.PlaceholdersFinishShows"/>
/// off): the remote split is still set on them and logged, but they are never drawn and never answer a show
/// as finished, so every ad, and every reward, comes from a house ad the player saw.
/// </remarks>
public static class GameAdsSettings
{
    /// <summary>The mediation network's application key.</summary>
    public const string AppKey = "com.zel.skyhopper";

    /// <summary>
    /// Real seconds the game over's interstitial may take to load before it is given up. It is asked as the
    /// summary opens, for the pause between two runs; it is normally preloaded and shows at once, and a fill
    /// that takes longer than this (a few hundred milliseconds is usual, a slow link a second or two) means
    /// a backend in trouble. By then the player is leaving the summary for the menu or the next run, where an
    /// ad coming up by itself interrupts instead of filling a pause. The manager's look at other providers
    /// after 6 s never comes for an interstitial here: none exists on the desktop besides the house ads.
    /// </summary>
    public const float InterstitialGiveUpSeconds = 3f;

    public static AdsSettings Create() => new()
    {
        // Started by itself (a remote configuration that never answers still leaves ads working), with both
        // preloads: the caller's Init(true, true) sets them only when it comes while the start is running,
        // and one that comes later finds the manager started and does nothing, which left the session's
        // first request of each kind with no network chosen and answered NoAds.
        AutoStart = true,
        PreloadInterstitial = true,
        PreloadRewardedVideo = true,
        PlaceholdersFinishShows = false,
        InterstitialGiveUpSeconds = InterstitialGiveUpSeconds,
        providers =
        [
            Entry(Provider.IronSource, 1f),
            Entry(Provider.UnityAds, 0.5f),
            Entry(Provider.AdMob, 0.5f),
        ],
    };

    private static AdsSettings.ProviderData Entry(Provider kind, float weight) =>
        new() { provider = kind, defaultProbability = weight, Android = new AdProviderID { AppID = AppKey } };
}

namespace Services.Ads;

/// <summary>
/// The ads manager's configuration, given with the scene: the providers in the order they are set up
/// and initialised, and whether the manager starts itself (and preloads) when first started.
/// </summary>
public sealed class AdsSettings
{
    public List<ProviderData> providers = [];

    public bool AutoStart = true;

    public bool PreloadInterstitial;

    public bool PreloadRewardedVideo;

    /// <summary>
    /// The placeholder networks (UnityAds, AdMob, AdColony) behave as themselves: always ready, and
    /// UnityAds and AdMob report every show finished at once with nothing on screen. Off (the desktop
    /// game, where no such network exists) they have no ads: never ready, a request or a show answers
    /// <see cref="AdState.NoAds"/>, and the manager leaves them out of its draws, so no reward is ever
    /// paid for an ad nobody saw. Their weights are still set and kept.
    /// </summary>
    public bool PlaceholdersFinishShows = true;

    /// <summary>
    /// Real seconds an interstitial show waits for its ad to load before it gives up and reports
    /// <see cref="AdState.NoAds"/>; the provider goes on loading and a late ad is kept for the next request,
    /// never shown by itself. 0 waits for as long as the provider loads (looking at the other providers
    /// after <see cref="AdsManager.WAIT_TIMEOUT"/>).
    /// </summary>
    public float InterstitialGiveUpSeconds;

    /// <summary>One provider entry: its kind, its weight and its identifiers per platform.</summary>
    public sealed class ProviderData
    {
        public Provider provider;

        /// <summary>The weight this provider is drawn with (relative to the others of the same ad kind).</summary>
        public float defaultProbability;

        public AdProviderID Android = new();

        public AdProviderID iOS = new();

        /// <summary>The desktop build uses the Android identifiers.</summary>
        public AdProviderID CurrentPlatformID => Android;

        public bool isValid => provider != Provider.None && !string.IsNullOrEmpty(Android.AppID);

        public AdProviderBase? GetNewProviderInstance(AdsManager manager) => provider switch
        {
            Provider.UnityAds => new UnityAdsProvider(manager, Android, defaultProbability),
            Provider.AdMob => new AdMobProvider(manager, Android, defaultProbability),
            Provider.AdColony => new AdColonyProvider(manager, Android, defaultProbability),
            Provider.IronSource => new IronSourceProvider(manager, Android, defaultProbability),
            _ => null,
        };
    }
}

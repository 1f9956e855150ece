namespace Services.Ads;

/// <summary>
/// A placeholder network: always up and ready; a show goes to <see cref="AdState.Showing"/> and is
/// reported finished at once. Both ad kinds follow the same path (a request loads when reachable and
/// finds no ads when not). Where placeholders do not act (the desktop game) it has no ads at all.
/// </summary>
public sealed class UnityAdsProvider(AdsManager manager, AdProviderID ids, float probability)
    : AdProviderBase(manager, ids, probability), IInterstitialVideo, IRewardedVideo
{
    private AdState _stateInterstitial;
    private AdState _stateRewarded;

    public override Provider provider => Provider.UnityAds;

    public override bool IsInialized => true;

    public override bool CanShowAds => PlaceholderActs;

    public override void Initialize() => manager.Log(InitText(true));

    public void RequestInterstitial() => _stateInterstitial = Reachable && PlaceholderActs ? AdState.Loading : AdState.NoAds;

    public bool IsReadyInterstitial() => PlaceholderActs;

    public AdState GetStateInterstitial() => _stateInterstitial;

    public void ShowInterstitial()
    {
        if (!PlaceholderActs) { _stateInterstitial = AdState.NoAds; manager.InvokeOnInterstitial(AdState.NoAds); return; }
        _stateInterstitial = AdState.Showing;
        manager.InvokeOnInterstitial(AdState.Finished);
    }

    public void RequestRewardedVideo() => _stateRewarded = Reachable && PlaceholderActs ? AdState.Loading : AdState.NoAds;

    public bool IsReadyRewardedVideo() => PlaceholderActs;

    public AdState GetStateRewarded() => _stateRewarded;

    public void ShowRewardedVideo()
    {
        if (!PlaceholderActs) { _stateRewarded = AdState.NoAds; manager.InvokeOnRewardedVideo(AdState.NoAds); return; }
        _stateRewarded = AdState.Showing;
        manager.InvokeOnRewardedVideo(AdState.Finished);
    }
}

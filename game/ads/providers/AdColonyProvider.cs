using Engine;

namespace Services.Ads;

/// <summary>
/// A placeholder network that starts no ad. It says it is ready, so a show can be asked of it; having
/// nothing to show, it answers the show with <see cref="AdState.NoAds"/>, so no request waits on it for ever.
/// Where placeholders do not act (the desktop game) it is not even ready.
/// </summary>
public sealed class AdColonyProvider(AdsManager manager, AdProviderID ids, float probability)
    : AdProviderBase(manager, ids, probability), IInterstitialVideo, IRewardedVideo
{
    private bool _configured;
    private AdState _stateInterstitial;
    private AdState _stateRewarded;

    public bool enabledAllCallbaks;

    public override Provider provider => Provider.AdColony;

    public override bool IsInialized => _configured;

    public override bool CanShowAds => PlaceholderActs;

    public override void Initialize()
    {
        if (_configured) return;
        Log.Warning(" Initializing AdColony");
        EnableAllCallbacks();
        _configured = true;
    }

    public void EnableAllCallbacks() => enabledAllCallbaks = true;

    public void RequestInterstitial() { }

    public bool IsReadyInterstitial() => PlaceholderActs;

    public AdState GetStateInterstitial() => _stateInterstitial;

    public void ShowInterstitial()
    {
        _stateInterstitial = AdState.NoAds;
        manager.InvokeOnInterstitial(AdState.NoAds);
    }

    public void RequestRewardedVideo() { }

    public bool IsReadyRewardedVideo() => PlaceholderActs;

    public AdState GetStateRewarded() => _stateRewarded;

    public void ShowRewardedVideo()
    {
        _stateRewarded = AdState.NoAds;
        manager.InvokeOnRewardedVideo(AdState.NoAds);
    }
}

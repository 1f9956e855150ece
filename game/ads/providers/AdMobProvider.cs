/*
 * Keeps one state per ad kind, which a request sets at once because nothing is loaded.
 * PlaceholderActs decides whether requests and shows succeed or answer NoAds, while Reachable
 * matters to requests and to the stored states. Shows go straight to the manager and neither read
 * nor change those states.
 */
using Engine;

namespace Services.Ads;

/// <summary>
/// A placeholder network: always ready, and every show is reported finished at once with no ad on screen.
/// Where placeholders do not act (the desktop game) it has no ads: never ready, every request and show answers no ads.
/// </summary>
public sealed class AdMobProvider(AdsManager manager, AdProviderID ids, float probability)
    : AdProviderBase(manager, ids, probability), IInterstitialVideo, IRewardedVideo
{
    private bool _isInit;
    private AdState _stateInterstitial;
    private AdState _stateRewarded;
    private MainThreadQueue? _context;

    public override Provider provider => Provider.AdMob;

    public override bool IsInialized => _isInit;

    public override bool CanShowAds => PlaceholderActs;

    public override void Initialize()
    {
        // Later calls stop here, so a request for one kind does not put the other kind's state
        // back to Init.
        if (_isInit) return;
        _context = manager.SceneObject.Runtime.MainThread;
        _stateInterstitial = AdState.Init;
        _stateRewarded = AdState.Init;
        _isInit = true;
        manager.Log(InitText(true));
    }

    public void RequestInterstitial()
    {
        // PlaceholderActs is tested first, so NoAds wins over NoConnection. Initialize must
        // precede Ready, as its first run sets both states to Init.
        if (!PlaceholderActs) _stateInterstitial = AdState.NoAds;
        else if (Reachable) { Initialize(); _stateInterstitial = AdState.Ready; }
        else _stateInterstitial = AdState.NoConnection;
    }

    public bool IsReadyInterstitial()
    {
        // Being offline changes only the state; the answer is PlaceholderActs either way.
        if (!Reachable) _stateInterstitial = AdState.NoConnection;
        return PlaceholderActs;
    }

    public AdState GetStateInterstitial()
    {
        if (_stateInterstitial == AdState.Loading && !Reachable) _stateInterstitial = AdState.NoConnection;
        return _stateInterstitial;
    }

    public void ShowInterstitial() => manager.InvokeOnInterstitial(PlaceholderActs ? AdState.Finished : AdState.NoAds);

    public void RequestRewardedVideo()
    {
        if (!PlaceholderActs) _stateRewarded = AdState.NoAds;
        else if (Reachable) { Initialize(); _stateRewarded = AdState.Ready; }
        else _stateRewarded = AdState.NoConnection;
    }

    public bool IsReadyRewardedVideo()
    {
        if (!Reachable) _stateRewarded = AdState.NoConnection;
        return PlaceholderActs;
    }

    public AdState GetStateRewarded()
    {
        if (_stateRewarded == AdState.Loading && !Reachable) _stateRewarded = AdState.NoConnection;
        return _stateRewarded;
    }

    /// <summary>
    /// Sends a single report, with no Showing before it; a state of Ready stays Ready after
    /// Finished.
    /// </summary>
    public void ShowRewardedVideo() => manager.InvokeOnRewardedVideo(PlaceholderActs ? AdState.Finished : AdState.NoAds);
}

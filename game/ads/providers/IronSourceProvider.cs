using Engine;
using SkyHopper.Hosting;

namespace Services.Ads;

/// <summary>
/// The provider that shows real ads, through the manager's mediation client. The client notifies on
/// threads of its own; each notification is handed to the main thread's queue captured at
/// initialisation, from the notifying thread itself, so the main thread handles them in the order the
/// client sent them (a reward always before the close that follows it) and every state change and
/// report happens there.
/// </summary>
public sealed class IronSourceProvider(AdsManager manager, AdProviderID ids, float probability)
    : AdProviderBase(manager, ids, probability), IInterstitialVideo, IRewardedVideo
{
    private readonly IMediationClient _client = manager.mediationClient ?? new NoMediationClient();

    private bool _isInit;
    private AdState _stateInterstitial;
    private AdState _stateRewarded;

    // Per provider (so per runtime), not per class: several games may run in one process.
    private MainThreadQueue? _context;
    private bool _isReward;

    // Whether an ad of that kind is on screen: only its first close counts. The state alone cannot
    // say so, as the manager preloads the next ad (Loading, Ready) as soon as the first close is reported.
    private bool _interstitialOnScreen;
    private bool _rewardedOnScreen;

    public override Provider provider => Provider.IronSource;

    public override bool IsInialized => _isInit;

    public override void Initialize()
    {
        if (_isInit) return;
        _context = manager.SceneObject.Runtime.MainThread;
        _stateInterstitial = AdState.Init;
        _stateRewarded = AdState.Init;

        _client.OnInterstitialAdReadyEvent += InterstitialReady;
        _client.OnInterstitialAdLoadFailedEvent += InterstitialLoadFailed;
        _client.OnInterstitialAdShowSucceededEvent += Nothing;
        _client.OnInterstitialAdClickedEvent += Nothing;
        _client.OnInterstitialAdOpenedEvent += Nothing;
        _client.OnInterstitialAdClosedEvent += InterstitialClosed;
        _client.OnInterstitialAdShowFailedEvent += InterstitialShowFailed;

        _client.OnRewardedVideoAdOpenedEvent += Nothing;
        _client.OnRewardedVideoAdClosedEvent += RewardedClosed;
        _client.OnRewardedVideoAdStartedEvent += Nothing;
        _client.OnRewardedVideoAvailabilityChangedEvent += RewardedAvailabilityChanged;
        _client.OnRewardedVideoAdEndedEvent += Nothing;
        _client.OnRewardedVideoAdRewardedEvent += Rewarded;
        _client.OnRewardedVideoAdShowFailedEvent += RewardedShowFailed;

        _client.Init(ids.AppID ?? "");
        _isInit = true;
        manager.Log(InitText(true));
    }

    /// <summary>Stops listening to the client (the manager's object is gone).</summary>
    public void Detach()
    {
        if (!_isInit) return;
        _client.OnInterstitialAdReadyEvent -= InterstitialReady;
        _client.OnInterstitialAdLoadFailedEvent -= InterstitialLoadFailed;
        _client.OnInterstitialAdShowSucceededEvent -= Nothing;
        _client.OnInterstitialAdClickedEvent -= Nothing;
        _client.OnInterstitialAdOpenedEvent -= Nothing;
        _client.OnInterstitialAdClosedEvent -= InterstitialClosed;
        _client.OnInterstitialAdShowFailedEvent -= InterstitialShowFailed;
        _client.OnRewardedVideoAdOpenedEvent -= Nothing;
        _client.OnRewardedVideoAdClosedEvent -= RewardedClosed;
        _client.OnRewardedVideoAdStartedEvent -= Nothing;
        _client.OnRewardedVideoAvailabilityChangedEvent -= RewardedAvailabilityChanged;
        _client.OnRewardedVideoAdEndedEvent -= Nothing;
        _client.OnRewardedVideoAdRewardedEvent -= Rewarded;
        _client.OnRewardedVideoAdShowFailedEvent -= RewardedShowFailed;
        _isInit = false;
    }

    // ---- interstitials ----

    public void RequestInterstitial()
    {
        Initialize();
        if (Reachable)
        {
            _stateInterstitial = AdState.Loading;
            _client.LoadInterstitial();
        }
        else _stateInterstitial = AdState.NoConnection;
    }

    public bool IsReadyInterstitial()
    {
        Initialize();
        if (!Reachable) _stateInterstitial = AdState.NoConnection;
        if (!_client.IsInterstitialReady()) return false;
        if (_stateInterstitial != AdState.Showing) _stateInterstitial = AdState.Ready;
        return true;
    }

    public AdState GetStateInterstitial()
    {
        if (_stateInterstitial == AdState.Loading) IsReadyInterstitial();
        return _stateInterstitial;
    }

    public void ShowInterstitial()
    {
        if (IsReadyInterstitial())
        {
            _stateInterstitial = AdState.Showing;
            _interstitialOnScreen = true;
            _client.ShowInterstitial();
            manager.InvokeOnInterstitial(AdState.Showing);
        }
        else
        {
            _stateInterstitial = AdState.NoAds;
            manager.InvokeOnInterstitial(AdState.NoAds);
        }
    }

    // ---- rewarded videos (the client loads them itself) ----

    public void RequestRewardedVideo()
    {
        if (Reachable)
        {
            Initialize();
            _stateRewarded = AdState.Loading;
        }
        else _stateRewarded = AdState.NoConnection;
    }

    public bool IsReadyRewardedVideo()
    {
        Initialize();
        if (!Reachable) _stateRewarded = AdState.NoConnection;
        if (!_client.IsRewardedVideoAvailable()) return false;
        if (_stateRewarded != AdState.Showing) _stateRewarded = AdState.Ready;
        return true;
    }

    public AdState GetStateRewarded()
    {
        if (_stateRewarded == AdState.Loading) IsReadyRewardedVideo();
        return _stateRewarded;
    }

    public void ShowRewardedVideo()
    {
        if (IsReadyRewardedVideo())
        {
            _isReward = false;
            _stateRewarded = AdState.Showing;
            _rewardedOnScreen = true;
            _client.ShowRewardedVideo();
            manager.InvokeOnRewardedVideo(AdState.Showing);
        }
        else
        {
            _stateRewarded = AdState.NoAds;
            manager.InvokeOnRewardedVideo(AdState.NoAds);
        }
    }

    // ---- notifications: any thread in, main thread out ----

    private void OnMain(Action step) => (_context ?? manager.SceneObject.Runtime.MainThread).Post(step);

    private static void Nothing() { }

    private void InterstitialReady() => OnMain(() =>
    {
        _stateInterstitial = AdState.Ready;
        manager.InvokeOnInterstitial(AdState.Ready);
    });

    private void InterstitialLoadFailed(MediationError error) => OnMain(() =>
    {
        manager.Log("IronSrc OnInterstitial LoadFailed - code: " + error.code + " message: " + error.description);
        _stateInterstitial = AdState.NoAds;
    });

    private void InterstitialShowFailed(MediationError error) => OnMain(() =>
    {
        _interstitialOnScreen = false;
        _stateInterstitial = AdState.Failed;
        manager.InvokeOnInterstitial(AdState.Failed);
    });

    private void InterstitialClosed() => OnMain(() =>
    {
        // A second close of the same ad reports nothing.
        if (!_interstitialOnScreen || _stateInterstitial == AdState.Finished) return;
        _interstitialOnScreen = false;
        _stateInterstitial = AdState.Finished;
        manager.InvokeOnInterstitial(AdState.Finished);
    });

    private void RewardedAvailabilityChanged(bool available) => OnMain(() =>
    {
        manager.Log("IronSrc OnRewardVideo AvailabilityChanged " + (available ? "True" : "False"));
        _stateRewarded = available ? AdState.Ready : AdState.NoAds;
    });

    private void RewardedShowFailed(MediationError error) => OnMain(() =>
    {
        manager.Log("IronSrc OnRewardVideo FailedToLoad - code: " + error.code + " message: " + error.description);
        _rewardedOnScreen = false;
        _stateRewarded = AdState.NoAds;
        manager.InvokeOnRewardedVideo(AdState.NoAds);
    });

    private void Rewarded(MediationPlacement placement) => OnMain(() =>
    {
        manager.Log("IronSrc OnRewardVideo Rewarded " + placement);
        _isReward = true;
    });

    private void RewardedClosed() => OnMain(() =>
    {
        if (!_rewardedOnScreen) return;
        _rewardedOnScreen = false;
        var outcome = _isReward ? AdState.Finished : AdState.Skipped;
        _stateRewarded = outcome;
        manager.InvokeOnRewardedVideo(outcome);
        _isReward = false;
    });
}

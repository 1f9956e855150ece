using Engine;
using Services.Ads.Utilites;
using SkyHopper.Hosting;

namespace Services.Ads;

/// <summary>
/// The one way the game shows ads. Owns the providers (from <see cref="settings"/>), draws one by
/// weight per ad kind, preloads the next ad, waits for a loading one (looking at the other providers
/// after <see cref="WAIT_TIMEOUT"/>), shows it and reports the outcome to the caller's two callbacks
/// and to the observers of <see cref="OnInterstitialState"/> / <see cref="OnRewardedState"/>. It
/// applies no pacing: when to ask is the caller's business. Everything runs on the main thread; the
/// waits are routines on this component, in real (unscaled) time, so a paused game still shows ads.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The polling step of every wait, in milliseconds.</summary>
    public const int DELTA_DELAY = 100;

    /// <summary>How long a loading ad is waited for before the other providers are looked at, in milliseconds.</summary>
    public const int WAIT_TIMEOUT = 6000;

    public AdsSettings? settings;

    /// <summary>Whether the device reaches the network; none counts as never reachable.</summary>
    public IReachability? reachability;

    /// <summary>The mediation network the mediation provider talks to; none behaves as a network with no ads.</summary>
    public IMediationClient? mediationClient;

    public readonly List<Action<AdState>> OnInterstitialState = [];
    public readonly List<Action<AdState>> OnRewardedState = [];

    private OrderedDictionary<Provider, AdProviderBase>? _providers;
    private bool? _initializing;
    private bool _initialized;

    // The rewarded request's routine while it waits for its video to load (it ends once the video is shown).
    private RoutineHandle? _showingRewarded;

    private Action<bool>? _showInterstitialCallback;
    private Action<bool>? _showRewardedCallback;
    private Action<string>? _failInterstitialCallback;
    private Action<string>? _failRewardedCallback;
    private bool _preloadInterstitial;
    private bool _preloadRewarded;
    private IInterstitialVideo? _interstitial;
    private IRewardedVideo? _rewardedVideo;
    private RandomList<IInterstitialVideo>? _listInterstitials;
    private RandomList<IRewardedVideo>? _listRewardedVideos;

    // A failed draw reports NoAds, whose after-show step preloads again; inside a preload that would
    // draw (and fail) for ever, so the after-show step does not preload while one runs.
    private bool _preloadingInterstitial;
    private bool _preloadingRewarded;

    public Provider currentProvider { get; set; }

    public AdType currentAdType { get; set; }

    public bool isInitialized => _initialized;

    /// <summary>The last text composed for the manager's log, which prints nothing; kept for a debugger and the tests.</summary>
    public string? LastLog { get; private set; }

    public void Log(string message) => LastLog = message;
    public void LogWarning(string message) => LastLog = message;
    public void LogError(string message) => LastLog = message;

    /// <summary>The providers by kind, in the order of the settings; built from <see cref="settings"/> when missing or empty.</summary>
    public OrderedDictionary<Provider, AdProviderBase> providers
    {
        get
        {
            if (_providers == null || _providers.Count == 0) SetupProviders(settings);
            return _providers ??= [];
        }
    }

    protected override void Start()
    {
        if (settings is { AutoStart: true })
        {
            SetupProviders(settings);
            Init(settings.PreloadInterstitial, settings.PreloadRewardedVideo);
        }
    }

    /// <summary>The mediation client outlives the scene: its providers stop listening with the manager.</summary>
    protected override void OnDestroy()
    {
        if (_providers != null)
        {
            foreach (var p in _providers.Values) if (p is IronSourceProvider mediation) mediation.Detach();
        }
        base.OnDestroy();
    }

    // ---- set-up ----

    public void SetupProviders(AdsSettings? settings)
    {
        if (_initialized || settings == null) return;
        var map = new OrderedDictionary<Provider, AdProviderBase>();
        foreach (var entry in settings.providers)
        {
            if (entry == null || !entry.isValid) continue;
            if (map.ContainsKey(entry.provider))
            {
                // One provider per kind: a second entry would silently replace the first's weight and ids.
                Engine.Log.Error("[Ads] the ads settings name " + entry.provider + " twice; the first entry is kept");
                continue;
            }
            var made = entry.GetNewProviderInstance(this);
            if (made != null) map.Add(entry.provider, made);
        }
        UseProviders(map);
    }

    public void SetupCustomProviders(List<AdProviderBase> list)
    {
        if (_initialized || list == null) return;
        var map = new OrderedDictionary<Provider, AdProviderBase>();
        foreach (var p in list)
        {
            if (p == null) continue;
            if (!map.TryAdd(p.provider, p)) Engine.Log.Error("[Ads] two custom providers of kind " + p.provider + "; the first is kept");
        }
        UseProviders(map);
    }

    private void UseProviders(OrderedDictionary<Provider, AdProviderBase> map)
    {
        _providers = map;
        // The lists follow the map they were built from.
        _listInterstitials = null;
        _listRewardedVideos = null;
    }

    /// <summary>The providers drawn for interstitials: those with the capability that can show ads here (a placeholder on the desktop cannot).</summary>
    public RandomList<IInterstitialVideo> listInterstitials
    {
        get
        {
            if (_listInterstitials == null || _listInterstitials.Count == 0) _listInterstitials = InitInterstitials();
            return _listInterstitials;
        }
    }

    /// <summary>The providers drawn for rewarded videos, chosen as <see cref="listInterstitials"/>.</summary>
    public RandomList<IRewardedVideo> listRewardedVideos
    {
        get
        {
            if (_listRewardedVideos == null || _listRewardedVideos.Count == 0) _listRewardedVideos = InitRewardedVideos();
            return _listRewardedVideos;
        }
    }

    private RandomList<IInterstitialVideo> InitInterstitials()
    {
        var found = new List<IInterstitialVideo>();
        foreach (var p in providers.Values) if (p is IInterstitialVideo v && p.CanShowAds) found.Add(v);
        return new RandomList<IInterstitialVideo>([.. found], SceneObject.Runtime.Random);
    }

    private RandomList<IRewardedVideo> InitRewardedVideos()
    {
        var found = new List<IRewardedVideo>();
        foreach (var p in providers.Values) if (p is IRewardedVideo v && p.CanShowAds) found.Add(v);
        return new RandomList<IRewardedVideo>([.. found], SceneObject.Runtime.Random);
    }

    /// <summary>Sets one provider's weight; a kind not in the map, or a weight that is negative or not a number, changes nothing.</summary>
    public void SetProviderProbability(Provider provider, float probability)
    {
        if (!providers.TryGetValue(provider, out var p)) return;
        if (!float.IsFinite(probability) || probability < 0f)
        {
            Engine.Log.Error("[Ads] refused weight " + probability + " for " + provider + "; it stays " + p.GetProbability());
            return;
        }
        p.SetProbability(probability);
        if (!p.CanShowAds) Engine.Log.Info("[Ads] " + provider + " weight " + probability.ToString(System.Globalization.CultureInfo.InvariantCulture) + " kept; it has no ads here, so it is not drawn");
    }

    /// <summary>Recomputes both lists' weight sums (the lists see changed weights only after this).</summary>
    public void UpdateProbabilities()
    {
        listInterstitials.UpdateProbability();
        listRewardedVideos.UpdateProbability();
    }

    // ---- initialisation ----

    public bool IsConnectedToInternet() => reachability?.IsReachable ?? false;

    public void Init(bool preloadInterstitial, bool preloadRewarded)
    {
        _preloadInterstitial = preloadInterstitial;
        _preloadRewarded = preloadRewarded;
        if (!IsConnectedToInternet() || _initialized || _initializing == true) return;
        _initializing = true;
        StartRoutine(Initialising());
    }

    private IEnumerator<Wait> Initialising()
    {
        // One provider after another; each is polled until it says it is up.
        foreach (var p in providers.Values)
        {
            p.Initialize();
            yield return Wait.ForRealSeconds(DELTA_DELAY / 1000f);
            while (!p.IsInialized) yield return Wait.ForRealSeconds(DELTA_DELAY / 1000f);
        }
        _initialized = true;
        _initializing = false;
        // The fields, not the first call's arguments: an Init that came during the wait counts.
        if (_preloadInterstitial && !IsReady(AdType.Interstitial)) PreLoadNextInterstitial();
        if (_preloadRewarded && !IsReady(AdType.RewardedVideo)) PreLoadNextRewardedVideo();
    }

    public void OnInternerConnection(bool isConnected)
    {
        Log("OnInternerConnection : " + (isConnected ? "True" : "False"));
        if (isConnected && !_initialized) Init(_preloadInterstitial, _preloadRewarded);
    }

    // ---- queries ----

    public bool IsReady(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.IsReadyInterstitial() ?? false,
        AdType.RewardedVideo => _rewardedVideo?.IsReadyRewardedVideo() ?? false,
        _ => false,
    };

    public AdState GetState(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.GetStateInterstitial() ?? AdState.None,
        AdType.RewardedVideo => _rewardedVideo?.GetStateRewarded() ?? AdState.None,
        _ => AdState.None,
    };

    public Provider GetProviderType(AdType type) => type switch
    {
        AdType.Interstitial => _interstitial?.This().provider ?? Provider.None,
        AdType.RewardedVideo => _rewardedVideo?.This().provider ?? Provider.None,
        _ => Provider.None,
    };

    // ---- preloading ----

    public void PreLoadAd(AdType type)
    {
        if (IsReady(type)) return;
        if (type == AdType.Interstitial) PreLoadNextInterstitial();
        else if (type == AdType.RewardedVideo) PreLoadNextRewardedVideo();
    }

    public void PreLoadNextInterstitial()
    {
        if (!_initialized) return;
        _preloadingInterstitial = true;
        try
        {
            bool drawn = listInterstitials.GetRandom(out _interstitial);
            if (!drawn)
            {
                InvokeOnInterstitial(AdState.NoAds);
                return;
            }
            if (!_interstitial!.IsReadyInterstitial()) RequestInterstitial(_interstitial);
        }
        finally { _preloadingInterstitial = false; }
    }

    public void PreLoadNextRewardedVideo()
    {
        if (!_initialized) return;
        _preloadingRewarded = true;
        try
        {
            bool drawn = listRewardedVideos.GetRandom(out _rewardedVideo);
            if (!drawn)
            {
                InvokeOnRewardedVideo(AdState.NoAds);
                return;
            }
            if (!_rewardedVideo!.IsReadyRewardedVideo()) RequestRewarded(_rewardedVideo);
        }
        finally { _preloadingRewarded = false; }
    }

    private static void RequestInterstitial(IInterstitialVideo? video) => video?.RequestInterstitial();

    private void RequestRewarded(IRewardedVideo? video)
    {
        if (video != null && IsConnectedToInternet()) video.RequestRewardedVideo();
    }

    // ---- showing ----

    /// <summary>
    /// Asks for an ad. While a request of that kind is pending a second one only replaces the
    /// callbacks: one ad is shown and its outcome goes to the last caller. <see cref="AdType.Test"/>
    /// succeeds at once.
    /// </summary>
    public void ShowAd(AdType type, Action<bool>? OnShow, Action<string>? OnFail)
    {
        currentAdType = type;
        switch (type)
        {
            case AdType.RewardedVideo:
            {
                _failRewardedCallback = OnFail;
                var pending = _showRewardedCallback;
                _showRewardedCallback = OnShow;
                if (pending != null) return;
                currentProvider = Provider.None;
                _showingRewarded = StartRoutine(ShowingRewarded(_rewardedVideo));
                break;
            }
            case AdType.Interstitial:
            {
                _failInterstitialCallback = OnFail;
                var pending = _showInterstitialCallback;
                _showInterstitialCallback = OnShow;
                if (pending != null) return;
                currentProvider = Provider.None;
                StartRoutine(ShowingInterstitial(_interstitial));
                break;
            }
            default:
                OnShow?.Invoke(true);
                break;
        }
    }

    /// <summary>
    /// Drops the rewarded request that still waits for its video to load (none on screen yet): the wait
    /// stops and its callbacks are forgotten, so a video that loads later stays loaded for the next request
    /// instead of coming up on its own, whatever the player is doing by then. False when there is no such
    /// request (none asked, or its video is on screen: that one still ends and pays as usual).
    /// </summary>
    public bool CancelRewardedRequest()
    {
        if (_showRewardedCallback == null && _failRewardedCallback == null) return false;
        if (_showingRewarded is not { IsRunning: true } waiting) return false;
        StopRoutine(waiting);
        _showingRewarded = null;
        ClearRewarded();
        return true;
    }

    private IEnumerator<Wait> ShowingInterstitial(IInterstitialVideo? video)
    {
        if (video == null)
        {
            currentProvider = Provider.None;
            InvokeOnInterstitial(AdState.NoAds);
            yield break;
        }
        if (!video.IsReadyInterstitial())
        {
            RequestInterstitial(video);
            int waited = 0;
            float giveUp = settings?.InterstitialGiveUpSeconds ?? 0f;
            double since = SceneObject.Runtime.Time.RealTime;
            while (video.GetStateInterstitial() == AdState.Loading)
            {
                yield return Wait.ForRealSeconds(DELTA_DELAY / 1000f);
                waited += DELTA_DELAY;
                if (giveUp > 0f && SceneObject.Runtime.Time.RealTime - since >= giveUp && video.GetStateInterstitial() == AdState.Loading)
                {
                    // The break between runs the interstitial was meant for is over: no ad now. The provider
                    // goes on loading, and an ad that comes later waits for the next request.
                    currentProvider = video.This().provider;
                    Engine.Log.Info("[Ads] no interstitial loaded within " + giveUp.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture)
                        + " s (" + currentProvider + "); given up, a late one waits for the next request");
                    InvokeOnInterstitial(AdState.NoAds);
                    yield break;
                }
                if (waited < WAIT_TIMEOUT) continue;
                var list = listInterstitials.List;
                for (int i = 0; i < list.Length; i++)
                {
                    // A weight of 0 says "never this one": the scan honours it as the draw does.
                    if (list[i].GetProbability() > 0f && list[i].IsReadyInterstitial()) { video = list[i]; break; }
                }
            }
        }
        currentProvider = video.This().provider;
        if (video.IsReadyInterstitial()) video.ShowInterstitial();
        else InvokeOnInterstitial(AdState.NoAds);
    }

    private IEnumerator<Wait> ShowingRewarded(IRewardedVideo? video)
    {
        if (video == null)
        {
            // No rewarded provider drawn yet (before initialisation, say): answered like the
            // interstitial, so the request ends and a later one is a new request, not a silent wait.
            currentProvider = Provider.None;
            InvokeOnRewardedVideo(AdState.NoAds);
            yield break;
        }
        if (!video.IsReadyRewardedVideo())
        {
            RequestRewarded(video);
            int waited = 0;
            while (video.GetStateRewarded() == AdState.Loading)
            {
                yield return Wait.ForRealSeconds(DELTA_DELAY / 1000f);
                waited += DELTA_DELAY;
                if (waited < WAIT_TIMEOUT) continue;
                var list = listRewardedVideos.List;
                for (int i = 0; i < list.Length; i++)
                {
                    if (list[i].GetProbability() > 0f && list[i].IsReadyRewardedVideo()) { video = list[i]; break; }
                }
            }
        }
        currentProvider = video.This().provider;
        if (video.IsReadyRewardedVideo()) video.ShowRewardedVideo();
        else InvokeOnRewardedVideo(AdState.NoAds);
    }

    // ---- reports from the providers (main thread) ----

    public void InvokeOnInterstitial(AdState state)
    {
        switch (state)
        {
            case AdState.Finished:
            case AdState.Skipped:
            {
                // Taken and cleared before the call, so a caller that asks again from its callback starts a new request.
                var onShow = _showInterstitialCallback;
                ClearInterstitial();
                onShow?.Invoke(state == AdState.Finished);
                break;
            }
            case AdState.NoConnection:
            case AdState.NoAds:
            case AdState.Failed:
            {
                var onFail = _failInterstitialCallback;
                ClearInterstitial();
                onFail?.Invoke(state.ToString());
                break;
            }
        }
        // Observers hear this state before the next ad is drawn, so they never hear the two out of order.
        Notify(OnInterstitialState, state);
        if (state is AdState.Finished or AdState.Skipped or AdState.NoConnection or AdState.NoAds or AdState.Failed) AfterInvokeInterstitial();
    }

    public void InvokeOnRewardedVideo(AdState state)
    {
        switch (state)
        {
            case AdState.Finished:
            case AdState.Skipped:
            {
                var onShow = _showRewardedCallback;
                ClearRewarded();
                onShow?.Invoke(state == AdState.Finished);
                break;
            }
            // NoConnection is not an end for a rewarded request: the request stays pending.
            case AdState.NoAds:
            case AdState.Failed:
            {
                var onFail = _failRewardedCallback;
                ClearRewarded();
                onFail?.Invoke(state.ToString());
                break;
            }
        }
        Notify(OnRewardedState, state);
        if (state is AdState.Finished or AdState.Skipped or AdState.NoAds or AdState.Failed) AfterInvokeRewarded();
    }

    private void ClearInterstitial()
    {
        _showInterstitialCallback = null;
        _failInterstitialCallback = null;
    }

    private void ClearRewarded()
    {
        _showRewardedCallback = null;
        _failRewardedCallback = null;
    }

    private void AfterInvokeInterstitial()
    {
        if (!_preloadingInterstitial && IsConnectedToInternet()) PreLoadNextInterstitial();
    }

    private void AfterInvokeRewarded()
    {
        if (!_preloadingRewarded && IsConnectedToInternet()) PreLoadNextRewardedVideo();
    }

    private static void Notify(List<Action<AdState>> observers, AdState state)
    {
        if (observers.Count == 0) return;
        // A copy, so an observer may remove itself while it is told.
        foreach (var observer in observers.ToArray()) observer(state);
    }
}

using System.Net;
using System.Text.Json.Nodes;

namespace SkyHopper.Hosting;

/// <summary>
/// The mediation client over the backend's house-ad network (GET /ads/v1/fill, POST impressions and
/// clicks). Every request runs on a worker thread with its own time-out, and every outcome comes back
/// as a notification from that thread, so nothing waits on it: no fill is a load failure with
/// <see cref="NoFillCode"/>, an unreachable or failing backend one with <see cref="NoBackendCode"/>
/// (the provider turns both into no ads; the manager's reachability says no connection first). A
/// rewarded video is fetched when the client starts and after each one ends; when none came, the
/// next availability question asks again, at most every <see cref="RetryAfter"/>. Without a screen
/// to show ads on, or when the screen cannot put one up, the show fails. The impression is counted when
/// the screen says the ad is up, a click when the player follows its link.
/// </summary>
public sealed class HouseAdsMediationClient : IMediationClient, IDisposable
{
    public const int NoFillCode = 509;
    public const int NoBackendCode = 520;
    public const int NoScreenCode = 521;
    public const string NoScreen = "no screen to show ads on";

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer read, bytes: a fill is a few hundred; a larger one is a failure, not an ad.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly IHouseAdScreen? _screen;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();

    private HouseAd? _interstitial;
    private HouseAd? _rewarded;
    private bool _fetchingRewarded;
    private bool _loadingInterstitial;
    private DateTimeOffset _lastRewardedTry = DateTimeOffset.MinValue;

    public HouseAdsMediationClient(Uri backend, IHouseAdScreen? screen, TimeProvider clock, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = backend;
        _http.Timeout = RequestTimeout;
        _http.MaxResponseContentBufferSize = MaxAnswerBytes;
        _screen = screen;
        _clock = clock;
    }

    public string Description => "house ads from " + _http.BaseAddress;

    public bool Started { get; private set; }

    // "&app=" and this game's key once Init has named it, read by the fill requests on the thread pool.
    private volatile string _appQuery = "";

    public void Init(string appKey)
    {
        // The network passes over this game's own creative when told who asks.
        _appQuery = string.IsNullOrEmpty(appKey) ? "" : "&app=" + Uri.EscapeDataString(appKey);
        Started = true;
        FetchRewarded();
    }

    // ---- interstitials ----

    public void LoadInterstitial()
    {
        lock (_gate)
        {
            if (_interstitial != null || _loadingInterstitial) return;
            _loadingInterstitial = true;
        }
        _ = Task.Run(async () =>
        {
            var (ad, code, why) = await FillAsync("interstitial");
            lock (_gate) { _interstitial = ad; _loadingInterstitial = false; }
            if (ad != null) OnInterstitialAdReadyEvent?.Invoke();
            else OnInterstitialAdLoadFailedEvent?.Invoke(new MediationError(code, why));
        });
    }

    public bool IsInterstitialReady() { lock (_gate) return _interstitial != null; }

    public void ShowInterstitial()
    {
        HouseAd? ad;
        lock (_gate) { ad = _interstitial; _interstitial = null; }
        if (ad == null) { Later(() => OnInterstitialAdShowFailedEvent?.Invoke(new MediationError(NoFillCode, "no interstitial is loaded"))); return; }
        if (_screen == null) { Later(() => OnInterstitialAdShowFailedEvent?.Invoke(new MediationError(NoScreenCode, NoScreen))); return; }
        var show = new HouseAdShow(
            shown: () =>
            {
                OnInterstitialAdOpenedEvent?.Invoke();
                OnInterstitialAdShowSucceededEvent?.Invoke();
                Count("impressions", ad);
            },
            clicked: () => { Count("clicks", ad); OnInterstitialAdClickedEvent?.Invoke(); },
            closed: _ => OnInterstitialAdClosedEvent?.Invoke(),
            notShown: why =>
            {
                lock (_gate) _interstitial ??= ad; // nobody saw it: still there for the next show
                OnInterstitialAdShowFailedEvent?.Invoke(new MediationError(NoScreenCode, why));
            });
        Later(() => _screen.Present(ad, show));
    }

    // ---- rewarded videos ----

    public bool IsRewardedVideoAvailable()
    {
        lock (_gate)
        {
            if (_rewarded != null) return true;
            if (_fetchingRewarded || _clock.GetUtcNow() - _lastRewardedTry < RetryAfter) return false;
        }
        FetchRewarded();
        return false;
    }

    public void ShowRewardedVideo()
    {
        HouseAd? ad;
        lock (_gate) { ad = _rewarded; _rewarded = null; }
        if (ad == null) { Later(() => OnRewardedVideoAdShowFailedEvent?.Invoke(new MediationError(NoFillCode, "no rewarded video is loaded"))); return; }
        if (_screen == null)
        {
            lock (_gate) _rewarded = ad; // still there for a window that can show it
            Later(() => OnRewardedVideoAdShowFailedEvent?.Invoke(new MediationError(NoScreenCode, NoScreen)));
            return;
        }
        var show = new HouseAdShow(
            shown: () =>
            {
                OnRewardedVideoAvailabilityChangedEvent?.Invoke(false);
                OnRewardedVideoAdOpenedEvent?.Invoke();
                OnRewardedVideoAdStartedEvent?.Invoke();
                Count("impressions", ad);
            },
            clicked: () => Count("clicks", ad),
            closed: watchedToEnd =>
            {
                if (watchedToEnd)
                {
                    OnRewardedVideoAdEndedEvent?.Invoke();
                    OnRewardedVideoAdRewardedEvent?.Invoke(new MediationPlacement("DefaultRewardedVideo", ad.Title, 1));
                }
                // The reward is notified before the close, from this same thread.
                OnRewardedVideoAdClosedEvent?.Invoke();
                FetchRewarded();
            },
            notShown: why =>
            {
                lock (_gate) _rewarded ??= ad; // nobody saw it: still there for the next show
                OnRewardedVideoAdShowFailedEvent?.Invoke(new MediationError(NoScreenCode, why));
            });
        Later(() => _screen.Present(ad, show));
    }

    private void FetchRewarded()
    {
        lock (_gate)
        {
            if (_fetchingRewarded || _rewarded != null) return;
            _fetchingRewarded = true;
            _lastRewardedTry = _clock.GetUtcNow();
        }
        _ = Task.Run(async () =>
        {
            var (ad, _, _) = await FillAsync("rewarded");
            lock (_gate) { _rewarded = ad; _fetchingRewarded = false; }
            OnRewardedVideoAvailabilityChangedEvent?.Invoke(ad != null);
        });
    }

    // ---- the backend ----

    private async Task<(HouseAd? ad, int code, string why)> FillAsync(string format)
    {
        try
        {
            using var answer = await _http.GetAsync("ads/v1/fill?format=" + format + _appQuery);
            if (answer.StatusCode == HttpStatusCode.NoContent) return (null, NoFillCode, "no fill");
            if (!answer.IsSuccessStatusCode) return (null, NoBackendCode, "the ad service answered " + (int)answer.StatusCode);
            var body = JsonNode.Parse(await answer.Content.ReadAsStringAsync());
            var ad = new HouseAd(
                (string?)body?["creative"] ?? "",
                (bool?)body?["rewarded"] ?? false,
                (string?)body?["title"] ?? "",
                (string?)body?["image"] ?? "",
                (string?)body?["link"] ?? "",
                (int?)body?["closableAfterSeconds"] ?? 0,
                (int?)body?["durationSeconds"] ?? 0);
            if (ad.Creative.Length == 0 || ad.Link.Length == 0) return (null, NoFillCode, "the ad service sent an empty creative");
            return (ad, 0, "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return (null, NoBackendCode, "no ad service: " + e.Message);
        }
    }

    private void Count(string what, HouseAd ad) => _ = Task.Run(async () =>
    {
        try { using var _ = await _http.PostAsync("ads/v1/" + what + "?creative=" + Uri.EscapeDataString(ad.Creative), null); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { /* a lost count loses nothing the player sees */ }
    });

    private static void Later(Action notify) => ThreadPool.UnsafeQueueUserWorkItem(_ => notify(), null);

    public void Dispose() => _http.Dispose();

    public event Action? OnInterstitialAdReadyEvent;
    public event Action<MediationError>? OnInterstitialAdLoadFailedEvent;
    public event Action? OnInterstitialAdShowSucceededEvent;
    public event Action? OnInterstitialAdClickedEvent;
    public event Action? OnInterstitialAdOpenedEvent;
    public event Action? OnInterstitialAdClosedEvent;
    public event Action<MediationError>? OnInterstitialAdShowFailedEvent;
    public event Action? OnRewardedVideoAdOpenedEvent;
    public event Action? OnRewardedVideoAdClosedEvent;
    public event Action? OnRewardedVideoAdStartedEvent;
    public event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;
    public event Action? OnRewardedVideoAdEndedEvent;
    public event Action<MediationPlacement>? OnRewardedVideoAdRewardedEvent;
    public event Action<MediationError>? OnRewardedVideoAdShowFailedEvent;
}

/*
 * Stands in for an ad client by turning each load or show into a queued failure: the call returns
 * at once, and a thread-pool thread later raises the matching failed event. Started is only
 * recorded; no request checks it, so a load before Init fails the same way. Handlers that touch
 * main-thread state must hand the work over themselves.
 */
namespace SkyHopper.Hosting;

/// <summary>
/// No mediation network: it starts, never has an interstitial or a rewarded video, and answers a load
/// or a show with its failure notification from a worker thread, as a real client would.
/// </summary>
public sealed class NoMediationClient : IMediationClient
{
    public const string NotConfigured = "no ad network configured";
    public const int NoFillCode = 509;

    public string Description => NotConfigured;

    public bool Started { get; private set; }

    public void Init(string appKey) => Started = true;

    /// <summary>
    /// The event is read when the queued work runs, so a handler added just after this call may
    /// still be told; with no handler the failure is dropped.
    /// </summary>
    public void LoadInterstitial() => Later(() => OnInterstitialAdLoadFailedEvent?.Invoke(new MediationError(NoFillCode, NotConfigured)));
    public bool IsInterstitialReady() => false;
    public void ShowInterstitial() => Later(() => OnInterstitialAdShowFailedEvent?.Invoke(new MediationError(NoFillCode, NotConfigured)));

    public bool IsRewardedVideoAvailable() => false;
    public void ShowRewardedVideo() => Later(() => OnRewardedVideoAdShowFailedEvent?.Invoke(new MediationError(NoFillCode, NotConfigured)));

    /// <summary>
    /// The caller's execution context is not carried along, so handlers do not see its AsyncLocal
    /// values. Two queued failures may arrive out of order or at the same time.
    /// </summary>
    private static void Later(Action notify) => ThreadPool.UnsafeQueueUserWorkItem(_ => notify(), null);

#pragma warning disable CS0067 // a network with no ads never becomes ready, opens, rewards or closes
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
#pragma warning restore CS0067
}

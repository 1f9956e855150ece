using Services.Ads;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Ads;

/// <summary>
/// A mediation client with the ads the test says it has. What it is asked is recorded (from the main
/// thread); its notifications are raised by the test, from whatever thread the test chooses.
/// </summary>
public sealed class ScriptedMediationClient : IMediationClient
{
    /// <summary>
    /// Guarded by locking the list itself, for both adding and copying.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// The test may set the two readiness flags on one thread while the code under test polls them
    /// on another; volatile makes the new value visible there.
    /// </summary>
    public volatile bool InterstitialReady;
    public volatile bool RewardedAvailable;

    /// <summary>A show uses the ad up, as a network's does.</summary>
    public bool ShowConsumes = true;

    /// <summary>
    /// Hands out a copy taken under the lock, so a test can enumerate it while further calls are
    /// recorded. The list is never cleared: counts run over the whole life of the client.
    /// </summary>
    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    private void Call(string what) { lock (_calls) _calls.Add(what); }

    public string Description => "scripted mediation";
    public void Init(string appKey) => Call("Init " + appKey);
    public void LoadInterstitial() => Call("LoadInterstitial");
    /// <summary>
    /// Readiness questions are not recorded, since a wait may poll them any number of times and
    /// would drown the calls that matter.
    /// </summary>
    public bool IsInterstitialReady() => InterstitialReady;
    /// <summary>
    /// The show is only recorded and the ad used up; no opened, closed or failed event follows
    /// until the test raises it. With ShowConsumes off the ad stays ready for another show.
    /// </summary>
    public void ShowInterstitial() { Call("ShowInterstitial"); if (ShowConsumes) InterstitialReady = false; }
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public void ShowRewardedVideo() { Call("ShowRewardedVideo"); if (ShowConsumes) RewardedAvailable = false; }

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

    /// <summary>
    /// Each of these methods runs the subscribed handlers on the calling thread before it returns,
    /// and does nothing when nobody subscribes. The order of notifications is therefore the order
    /// in which the test makes the calls.
    /// </summary>
    public void InterstitialReadyNow() => OnInterstitialAdReadyEvent?.Invoke();
    public void InterstitialLoadFailed(int code, string text) => OnInterstitialAdLoadFailedEvent?.Invoke(new MediationError(code, text));
    public void InterstitialShowSucceeded() => OnInterstitialAdShowSucceededEvent?.Invoke();
    public void InterstitialClicked() => OnInterstitialAdClickedEvent?.Invoke();
    public void InterstitialOpened() => OnInterstitialAdOpenedEvent?.Invoke();
    public void InterstitialClosed() => OnInterstitialAdClosedEvent?.Invoke();
    public void InterstitialShowFailed(int code, string text) => OnInterstitialAdShowFailedEvent?.Invoke(new MediationError(code, text));
    public void RewardedOpened() => OnRewardedVideoAdOpenedEvent?.Invoke();
    public void RewardedClosed() => OnRewardedVideoAdClosedEvent?.Invoke();
    public void RewardedStarted() => OnRewardedVideoAdStartedEvent?.Invoke();
    public void RewardedAvailability(bool available) => OnRewardedVideoAvailabilityChangedEvent?.Invoke(available);
    public void RewardedEnded() => OnRewardedVideoAdEndedEvent?.Invoke();
    /// <summary>
    /// The placement is fixed, so tests can tell that a reward came but not vary its name or
    /// amount.
    /// </summary>
    public void Rewarded() => OnRewardedVideoAdRewardedEvent?.Invoke(new MediationPlacement("DefaultRewardedVideo", "coins", 25));
    public void RewardedShowFailed(int code, string text) => OnRewardedVideoAdShowFailedEvent?.Invoke(new MediationError(code, text));
}

/// <summary>
/// A provider whose readiness and states the test sets, to drive the manager's waits; it records what
/// the manager asks of it and reports only what the test tells it to.
/// </summary>
public sealed class ScriptedProvider(AdsManager manager, Provider kind, float probability)
    : AdProviderBase(manager, new AdProviderID { AppID = "scripted" }, probability), IInterstitialVideo, IRewardedVideo
{
    // Calls, Ready and State serve interstitials and rewarded videos alike: setting Ready for one
    // makes the other ready too.
    public readonly List<string> Calls = [];
    public bool Ready;
    public AdState State = AdState.None;
    // Counts the calls instead of keeping a flag, so a test can see a second initialisation.
    public int Initialised;

    public override Provider provider => kind;
    public override bool IsInialized => Initialised > 0;
    public override void Initialize() => Initialised++;

    public AdState GetStateInterstitial() => State;
    public bool IsReadyInterstitial() => Ready;
    // A request with nothing ready moves State to Loading, where it stays until the test changes
    // it. With Ready set, State is left as it was, so a test that wants AdState.Ready must set it
    // as well.
    public void RequestInterstitial() { Calls.Add("RequestInterstitial"); if (!Ready) State = AdState.Loading; }
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");

    public AdState GetStateRewarded() => State;
    public bool IsReadyRewardedVideo() => Ready;
    public void RequestRewardedVideo() { Calls.Add("RequestRewardedVideo"); if (!Ready) State = AdState.Loading; }
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");

    // Counts shows of both ad types by the prefix of the recorded name; requests start with
    // "Request" and are left out.
    public int Shows => Calls.Count(c => c.StartsWith("Show", StringComparison.Ordinal));
}

/// <summary>A browser that records what it was asked to open and answers as told.</summary>
public sealed class RecordingBrowser : IBrowserOpener
{
    public readonly List<string> Opened = [];
    public bool Answer = true;
    public string Description => "recording browser";

    public bool Open(string address)
    {
        // The address is recorded whatever the answer, so refused openings can be checked too.
        lock (Opened) Opened.Add(address);
        return Answer;
    }
}

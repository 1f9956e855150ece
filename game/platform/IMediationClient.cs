namespace SkyHopper.Hosting;

/// <summary>
/// An ad-mediation network's client, as the mediation provider uses it: started once with the
/// application key; interstitials loaded, asked after and shown; rewarded videos loaded by the client
/// itself, asked after and shown. Its notifications come on threads of its own, in the order the
/// network means them (a reward is notified before the close that follows it); the provider moves
/// them to the main thread. Implementations: <see cref="NoMediationClient"/>.
/// </summary>
public interface IMediationClient
{
    /// <summary>One line for the log: "no ad network configured", or which network serves.</summary>
    string Description { get; }

    void Init(string appKey);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action? OnInterstitialAdReadyEvent;
    event Action<MediationError>? OnInterstitialAdLoadFailedEvent;
    event Action? OnInterstitialAdShowSucceededEvent;
    event Action? OnInterstitialAdClickedEvent;
    event Action? OnInterstitialAdOpenedEvent;
    event Action? OnInterstitialAdClosedEvent;
    event Action<MediationError>? OnInterstitialAdShowFailedEvent;

    event Action? OnRewardedVideoAdOpenedEvent;
    event Action? OnRewardedVideoAdClosedEvent;
    event Action? OnRewardedVideoAdStartedEvent;
    event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;
    event Action? OnRewardedVideoAdEndedEvent;
    event Action<MediationPlacement>? OnRewardedVideoAdRewardedEvent;
    event Action<MediationError>? OnRewardedVideoAdShowFailedEvent;
}

/// <summary>A failure the mediation network reports: its code and what it says.</summary>
public sealed record MediationError(int code, string description);

/// <summary>The placement a reward was earned on.</summary>
public sealed record MediationPlacement(string name, string rewardName, int rewardAmount)
{
    public override string ToString() => name + " (" + rewardAmount + " " + rewardName + ")";
}

namespace SkyHopper.Hosting;

/// <summary>
/// An ad network's client: started once, then interstitials (load, ask if ready, show) and rewarded videos
/// (the network loads them itself; ask if one is available, show). What happens to an ad is reported
/// through <see cref="Notified"/>, always on the main thread, whatever thread the network works on.
/// The ads manager's providers adapt it to the game's ad interfaces. Implementations:
/// <see cref="NoAdNetwork"/>; the house-ad network served by the game's backend replaces it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>One line for the log: "no ad network configured", or which network serves.</summary>
    string Description { get; }

    bool IsStarted { get; }

    void Start(string appKey);

    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    void ShowInterstitial();

    bool IsRewardedVideoAvailable { get; }

    void ShowRewardedVideo();

    /// <summary>What happened to an ad, on the main thread.</summary>
    event Action<AdNetworkEvent>? Notified;
}

using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// No ad network: starting succeeds and shows nothing, no interstitial is ever ready and no rewarded
/// video available; a load or a show is answered with a failure on the next frame.
/// </summary>
public sealed class NoAdNetwork(MainThreadQueue mainThread) : IAdNetwork
{
    public const string NotConfigured = "no ad network configured";

    public string Description => NotConfigured;
    public bool IsStarted { get; private set; }
    public bool IsInterstitialReady => false;
    public bool IsRewardedVideoAvailable => false;

    public event Action<AdNetworkEvent>? Notified;

    public void Start(string appKey) => IsStarted = true;

    public void LoadInterstitial() => Report(new AdNetworkEvent(AdFormat.Interstitial, AdNetworkEventKind.LoadFailed, 0, NotConfigured));

    public void ShowInterstitial() => Report(new AdNetworkEvent(AdFormat.Interstitial, AdNetworkEventKind.ShowFailed, 0, NotConfigured));

    public void ShowRewardedVideo() => Report(new AdNetworkEvent(AdFormat.RewardedVideo, AdNetworkEventKind.ShowFailed, 0, NotConfigured));

    private void Report(AdNetworkEvent e) => mainThread.Post(() => Notified?.Invoke(e));
}

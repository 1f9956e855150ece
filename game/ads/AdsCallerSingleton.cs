using Engine;
using SkyHopper.Hosting;
using Utilites;

/// <summary>
/// The game's one adapter to advertising: interstitials every few game overs, rewarded videos for a
/// revive and for coins, and the connectivity changes the ad network wants to hear about. Found in
/// the game scene, which gives it the <see cref="network"/>. An ad the network does not have is not
/// shown and, as when the ads manager has no video, nothing is called back.
/// </summary>
// TODO: the ads manager (provider split from the remote configuration, AdsManager.Init and ShowAd)
// stands between this caller and the network and completes Init, InitAds, ResumeGameFromAds and GetCoinFromAds.
public class AdsCallerSingleton : Singleton<AdsCallerSingleton>
{
    /// <summary>The application key the network is started with.</summary>
    public const string AppKey = "com.zel.skyhopper";

    public static AdsCallerSingleton Instance => instance;

    /// <summary>The ad network, set by the scene; none behaves as a network with no ads.</summary>
    public IAdNetwork? network;

    /// <summary>Interstitials asked for since start (each third game over outside an ad-free period).</summary>
    public int interstitialsAsked;

    /// <summary>The last connectivity the backend reported.</summary>
    public bool isConnected;

    // Which rewarded video is showing, so the network's reports reach the right outcome.
    private enum Reward { None, Resume, Coins }
    private Reward _showing;
    private bool _rewarded;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (network != null) network.Notified += OnNetwork;
    }

    protected override void OnDisable()
    {
        if (network != null) network.Notified -= OnNetwork;
        base.OnDisable();
    }

    /// <summary>Starts the ad network once at start-up.</summary>
    public void Init()
    {
        if (network == null || network.IsStarted) return;
        network.Start(AppKey);
        Log.Info("[Ads] " + network.Description);
    }

    /// <summary>An interstitial, asked by the run controller; its outcome is ignored.</summary>
    public void InitAds()
    {
        interstitialsAsked++;
        if (network != null && network.IsInterstitialReady) network.ShowInterstitial();
        else
        {
            // Due every third game over: said once, then only counted (a long session would repeat it hundreds of times).
            if (interstitialsAsked == 1) Log.Info("[Ads] interstitial due, but none is ready: " + Why() + " (said once; the count is kept in interstitialsAsked)");
            else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[Ads] interstitial due (" + interstitialsAsked + "), none ready");
            network?.LoadInterstitial();
        }
    }

    public void OnInternerConnection(bool isConnected) => this.isConnected = isConnected;

    /// <summary>The revive video; without one nothing is called back and the revive screen stays.</summary>
    public void ResumeGameFromAds() => ShowRewarded(Reward.Resume, "a revive");

    /// <summary>The coins video; as with the revive video, nothing comes back without one.</summary>
    public void GetCoinFromAds() => ShowRewarded(Reward.Coins, "coins");

    private void ShowRewarded(Reward reward, string what)
    {
        if (network == null || !network.IsRewardedVideoAvailable)
        {
            Log.Info("[Ads] rewarded video asked for " + what + ", but none is available: " + Why());
            return;
        }
        _showing = reward;
        _rewarded = false;
        network.ShowRewardedVideo();
    }

    private string Why() => network?.Description ?? NoAdNetwork.NotConfigured;

    private void OnNetwork(AdNetworkEvent e)
    {
        if (e.Format == AdFormat.Interstitial)
        {
            if (e.Kind == AdNetworkEventKind.Closed) Ads(true);
            return;
        }
        switch (e.Kind)
        {
            case AdNetworkEventKind.Rewarded:
                _rewarded = true;
                break;
            case AdNetworkEventKind.Closed:
            case AdNetworkEventKind.ShowFailed:
                var showing = _showing;
                _showing = Reward.None;
                // A video that failed to show, or was closed before its reward, earns nothing.
                bool complete = e.Kind == AdNetworkEventKind.Closed && _rewarded;
                if (showing == Reward.Resume) OnRewardedCallbackResume(complete);
                else if (showing == Reward.Coins) OnRewardedCallbackAddCoind(complete);
                break;
        }
    }

    /// <summary>The revive video's outcome: a video watched to the end revives the cat.</summary>
    public void OnRewardedCallbackResume(bool Complete)
    {
        if (Complete) EventsController.Broadcast(EventsType.ResumeGameFromAds);
    }

    /// <summary>The coins video's outcome: a video watched to the end grants 25 coins.</summary>
    public void OnRewardedCallbackAddCoind(bool Complete)
    {
        Log.Warning(" OnRewardedCallbackAddCoind : " + (Complete ? "True" : "False"));
        if (!Complete) return;
        EventsController.Broadcast(EventsType.AddCoinInt, 25);
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.CollectCoinFromAds);
    }

    /// <summary>The interstitial's outcome, ignored.</summary>
    public void Ads(bool colmplete) { }
}

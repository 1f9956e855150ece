using Engine;
using Utilites;

/// <summary>
/// The game's one adapter to advertising: interstitials every few game overs, rewarded videos for a
/// revive and for coins, and the connectivity changes the ad network wants to hear about. Found in
/// the game scene.
/// </summary>
// TODO: the ads manager (provider split from the remote configuration, AdsManager.Init and ShowAd)
// completes Init, InitAds, ResumeGameFromAds and GetCoinFromAds; until it lands no ad network is
// configured, so no ad is shown and — as when the ads manager has no video — no callback is called.
public class AdsCallerSingleton : Singleton<AdsCallerSingleton>
{
    public static AdsCallerSingleton Instance => instance;

    /// <summary>Interstitials asked for since start (each third game over outside an ad-free period).</summary>
    public int interstitialsAsked;

    /// <summary>The last connectivity the backend reported.</summary>
    public bool isConnected;

    /// <summary>Configures the ads manager once at start-up.</summary>
    public void Init() => Log.Info("[Ads] no ad network is configured; ads stay off in this build");

    /// <summary>An interstitial, asked by the run controller; its outcome is ignored.</summary>
    public void InitAds()
    {
        interstitialsAsked++;
        // Due every third game over: said once, then only counted (a long session would repeat it hundreds of times).
        if (interstitialsAsked == 1) Log.Info("[Ads] interstitial due, but no ad network is configured (said once; the count is kept in interstitialsAsked)");
        else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[Ads] interstitial due (" + interstitialsAsked + "), no ad network");
    }

    public void OnInternerConnection(bool isConnected) => this.isConnected = isConnected;

    /// <summary>The revive video; with no network there is no video, nothing is called back and the revive screen stays.</summary>
    public void ResumeGameFromAds() => Log.Info("[Ads] rewarded video asked for a revive, but no ad network is configured");

    /// <summary>The coins video; as with the revive video, nothing comes back without a network.</summary>
    public void GetCoinFromAds() => Log.Info("[Ads] rewarded video asked for coins, but no ad network is configured");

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

using Engine;
using Player;
using Services.Ads;
using Utilites;

/// <summary>
/// The game's one adapter to the ads manager: it gives the manager the provider split of the remote
/// configuration and starts it, asks for rewarded videos (a revive, 25 coins) and for the interstitial
/// the run controller wants, and passes connectivity changes on. Found in the game scene, which gives it
/// the <see cref="manager"/>. A video that cannot be shown calls nothing back, so the screen that asked
/// stays as it was.
/// </summary>
public class AdsCallerSingleton : Singleton<AdsCallerSingleton>
{
    public static AdsCallerSingleton Instance => instance;

    /// <summary>The ads manager, set by the scene.</summary>
    public AdsManager? manager;

    /// <summary>Interstitials asked for since start (each third game over outside an ad-free period).</summary>
    public int interstitialsAsked;

    /// <summary>The last connectivity the backend reported.</summary>
    public bool isConnected;

    private bool _configured;
    private bool _waitingForRemote;

    /// <summary>The scene's start-up: the configuration runs once.</summary>
    protected override void Start()
    {
        base.Start();
        Init();
    }

    protected override void OnDestroy()
    {
        if (_waitingForRemote) ProgressManager.onFetchedRemoteConfigs -= OnFetchedremoteConfigs;
        base.OnDestroy();
    }

    /// <summary>Configures the manager once the remote configuration is known (fetched or failed), once per run of the game.</summary>
    public void Init()
    {
        if (_configured) return;
        _configured = true;
        // The status only: reading the record here would start a fetch of its own (the start-up owns that).
        var status = ProgressManager.CurrentRemoteStatus;
        if (status is ProgressManager.RemoteStatus.SUCCESS or ProgressManager.RemoteStatus.FAILURE)
        {
            OnFetchedremoteConfigs();
            return;
        }
        _waitingForRemote = true;
        ProgressManager.onFetchedRemoteConfigs += OnFetchedremoteConfigs;
    }

    /// <summary>Applies the provider split: UnityAds gets the remote percentage, AdMob the rest; then starts the manager with both preloads.</summary>
    public void OnFetchedremoteConfigs()
    {
        if (_waitingForRemote)
        {
            _waitingForRemote = false;
            ProgressManager.onFetchedRemoteConfigs -= OnFetchedremoteConfigs;
        }
        float unity = ProgressManager.gameData.UnityAdsPercentage;
        Log.Warning(" Fetched Configs from Remote! New UnityAdsPercentage : " + unity.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (manager == null) return;
        manager.SetProviderProbability(Provider.UnityAds, unity);
        manager.SetProviderProbability(Provider.AdMob, 1f - unity);
        manager.UpdateProbabilities();
        manager.Init(true, true);
    }

    public void OnInternerConnection(bool isConnected)
    {
        this.isConnected = isConnected;
        manager?.OnInternerConnection(isConnected);
    }

    /// <summary>An interstitial, asked by the run controller; its outcome is ignored.</summary>
    public void InitAds()
    {
        interstitialsAsked++;
        if (manager == null || !manager.isInitialized)
        {
            // Due every third game over: said once, then only counted (a long session would repeat it hundreds of times).
            string why = manager == null ? "no ads manager" : "the ads manager is not started (offline, or waiting for the remote configuration)";
            if (interstitialsAsked == 1) Log.Info("[Ads] interstitial due, but " + why + " (said once; the count is kept in interstitialsAsked)");
            else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("[Ads] interstitial due (" + interstitialsAsked + "): " + why);
        }
        manager?.ShowAd(AdType.Interstitial, Ads, null);
    }

    /// <summary>The revive video.</summary>
    public void ResumeGameFromAds() => manager?.ShowAd(AdType.RewardedVideo, OnRewardedCallbackResume, null);

    /// <summary>The coins video.</summary>
    public void GetCoinFromAds() => manager?.ShowAd(AdType.RewardedVideo, OnRewardedCallbackAddCoind, null);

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

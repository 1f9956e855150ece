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
/// <remarks>
/// The buttons that offer a video read <see cref="rewardedState"/> and <see cref="rewardedFor"/>: a request
/// is <see cref="RewardedRequestState.Waiting"/> from the press until the manager reports the video on
/// screen or an end (watched, skipped, no ad, failed), as its state list tells. The manager itself waits on
/// a loading provider with no end (and keeps a rewarded request open through a lost connection), so the
/// caller stops waiting after <see cref="GiveUpSeconds"/> of real time with no video on screen: the offer
/// comes back, the player may choose again, and the manager's request is dropped with it
/// (<see cref="AdsManager.CancelRewardedRequest"/>), so a video that loads later does not come up on its own
/// over whatever the player does by then (the next run, say); it stays loaded for the next press. A video
/// already on screen is never dropped, and still pays when it ends (the run controller grants a revive only
/// while the revive screen is open).
/// </remarks>
public class AdsCallerSingleton : Singleton<AdsCallerSingleton>
{
    public static AdsCallerSingleton Instance => instance;

    /// <summary>The ads manager, set by the scene.</summary>
    public AdsManager? manager;

    /// <summary>Interstitials asked for since start (each third game over outside an ad-free period, once the player has enough sessions).</summary>
    public int interstitialsAsked;

    /// <summary>The last connectivity the backend reported.</summary>
    public bool isConnected;

    /// <summary>
    /// Real seconds a rewarded request may wait for its video to come on screen: the manager's own wait
    /// before it looks at the other providers (<see cref="AdsManager.WAIT_TIMEOUT"/>) and two of its
    /// polling steps, so a video the 6 s scan finds is still taken.
    /// </summary>
    public const float GiveUpSeconds = (AdsManager.WAIT_TIMEOUT + 2 * AdsManager.DELTA_DELAY) / 1000f;

    /// <summary>The coins a rewarded video watched to the end grants.</summary>
    public const int CoinsForVideo = 25;

    /// <summary>Where the last rewarded request stands.</summary>
    public RewardedRequestState rewardedState { get; private set; }

    /// <summary>What the last rewarded request is for (kept after it ends, for <see cref="lastRewardedUnpaid"/>).</summary>
    public RewardedFor rewardedFor { get; private set; }

    /// <summary>The last rewarded request ended with nothing granted: skipped, no ad, failed or given up.</summary>
    public bool lastRewardedUnpaid { get; private set; }

    /// <summary>The last rewarded request ended without a video on screen: no ad, failed, given up, or no manager.</summary>
    public bool lastRewardedNoVideo { get; private set; }

    /// <summary>Rewarded requests made since start, and those given up after <see cref="GiveUpSeconds"/>.</summary>
    public int rewardedAsked, rewardedGivenUp;

    private bool _configured;
    private bool _waitingForRemote;
    private float _waitedSeconds;
    private AdsManager? _observed;
    private Action<AdState>? _onRewardedState;

    /// <summary>The scene's start-up: the configuration runs once.</summary>
    protected override void Start()
    {
        base.Start();
        Init();
    }

    protected override void OnDestroy()
    {
        if (_waitingForRemote) ProgressManager.onFetchedRemoteConfigs -= OnFetchedremoteConfigs;
        if (_observed != null && _onRewardedState != null) _observed.OnRewardedState.Remove(_onRewardedState);
        _observed = null;
        base.OnDestroy();
    }

    /// <summary>Counts the real time a request has waited for its video; nothing to do otherwise.</summary>
    protected override void Update()
    {
        if (rewardedState != RewardedRequestState.Waiting) return;
        _waitedSeconds += Time.UnscaledDeltaTime;
        if (_waitedSeconds < GiveUpSeconds) return;
        rewardedGivenUp++;
        // Only a request still waiting for its video: one on screen has told the state Showing by now.
        manager?.CancelRewardedRequest();
        Log.Warning("[Ads] no rewarded video on screen after " + GiveUpSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " s (" + rewardedFor + "); the offer is back and the request is dropped");
        EndRewarded(unpaid: true, noVideo: true);
    }

    private static readonly int SessionCountedSlot = SkyHopper.Core.GameSession.NewSingletonSlot();

    /// <summary>
    /// Configures the manager once the remote configuration is known (fetched or failed), once per run of
    /// the game. That run of the game is also counted as one of the player's sessions (the record's
    /// <c>Sessions</c>), which the run controller compares with the remote <c>MinSessionsForAds</c>
    /// before an interstitial.
    /// </summary>
    public void Init()
    {
        if (_configured) return;
        _configured = true;
        CountSession();
        // The first read of the record starts its fetch when nothing has read it yet; a source that answers
        // at once (offline) has set the status by the time the read returns.
        _ = ProgressManager.gameData;
        _waitingForRemote = true;
        ProgressManager.onFetchedRemoteConfigs += OnFetchedremoteConfigs;
        var status = ProgressManager.CurrentRemoteStatus;
        if (status is ProgressManager.RemoteStatus.SUCCESS or ProgressManager.RemoteStatus.FAILURE) OnFetchedremoteConfigs();
    }

    /// <summary>One session per run of the game, however many times the game scene is built in it.</summary>
    private static void CountSession()
    {
        var session = SkyHopper.Core.GameSession.Current;
        if (session.GetSingleton(SessionCountedSlot) != null) return;
        session.SetSingleton(SessionCountedSlot, "counted");
        ProgressManager.UpdateSessions();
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
    public void ResumeGameFromAds() => AskRewarded(RewardedFor.Revive, OnRewardedCallbackResume);

    /// <summary>The coins video.</summary>
    public void GetCoinFromAds() => AskRewarded(RewardedFor.Coins, OnRewardedCallbackAddCoind);

    /// <summary>
    /// Asks the manager for a rewarded video paying <paramref name="reward"/>. The state goes to waiting
    /// before the manager is asked, since it may answer inside the call (no provider drawn yet: no ad).
    /// While a request is open in the manager a second one only takes over its outcome, so the last
    /// button pressed is the one paid.
    /// </summary>
    private void AskRewarded(RewardedFor reward, Action<bool> onShow)
    {
        rewardedAsked++;
        rewardedFor = reward;
        lastRewardedUnpaid = false;
        lastRewardedNoVideo = false;
        if (manager == null)
        {
            Log.Warning("[Ads] a rewarded video was asked for (" + reward + "), but the scene has no ads manager");
            EndRewarded(unpaid: true, noVideo: true);
            return;
        }
        Observe(manager);
        rewardedState = RewardedRequestState.Waiting;
        _waitedSeconds = 0f;
        manager.ShowAd(AdType.RewardedVideo, onShow, null);
    }

    /// <summary>Listens to the manager's rewarded states (one listener, moved if the scene gives another manager).</summary>
    private void Observe(AdsManager ads)
    {
        if (_observed == ads) return;
        _onRewardedState ??= OnRewardedState;
        _observed?.OnRewardedState.Remove(_onRewardedState);
        ads.OnRewardedState.Add(_onRewardedState);
        _observed = ads;
    }

    /// <summary>The manager's rewarded states: on screen, or an end of the request (its callback has run by then).</summary>
    private void OnRewardedState(AdState state)
    {
        if (rewardedState == RewardedRequestState.None) return;
        switch (state)
        {
            case AdState.Showing:
                rewardedState = RewardedRequestState.Showing;
                break;
            case AdState.Finished:
                EndRewarded(unpaid: false, noVideo: false);
                break;
            case AdState.Skipped:
                EndRewarded(unpaid: true, noVideo: false);
                break;
            case AdState.NoAds:
            case AdState.Failed:
                // A show that fails once the video is up still had no video to the end: said the same way.
                EndRewarded(unpaid: true, noVideo: true);
                break;
            // NoConnection leaves the manager's rewarded request open: the wait (and its give-up) goes on.
        }
    }

    private void EndRewarded(bool unpaid, bool noVideo)
    {
        rewardedState = RewardedRequestState.None;
        lastRewardedUnpaid = unpaid;
        lastRewardedNoVideo = noVideo;
        _waitedSeconds = 0f;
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
        EventsController.Broadcast(EventsType.AddCoinInt, CoinsForVideo);
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.CollectCoinFromAds);
    }

    /// <summary>The interstitial's outcome, ignored.</summary>
    public void Ads(bool colmplete) { }
}

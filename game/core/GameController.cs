using Engine;
using Engine.UI;
using Player;
using Utilites;
using ZEL.Core;

/// <summary>
/// Owns the life of a run: Play, the loss of the cat, up to two revives (50 then 100 coins, or a
/// rewarded video), the end of the run and the pacing of interstitials over game overs.
/// It writes the run's state (<see cref="RunState"/>: live or not, the score, the skin), which the rest of
/// the world reads to know whether a run is live; <see cref="gamePlayed"/> and <see cref="currentSkin"/>
/// are that state under the controller's own names.
/// </summary>
/// <remarks>
/// The controller is configured on its object in the game scene. Its template "Prefabs/GameController"
/// builds a bare controller that finds the cat by itself; it is used only when no controller is in
/// the scene (the backdrop controller's template, which the run controller once pointed at, would
/// have made a second backdrop and no run controller).
/// </remarks>
public class GameController : SingletonSelfCreator<GameController>
{
    public const int FirstRevivePrice = 50;
    public const int SecondRevivePrice = 100;

    /// <summary>Seconds the lost cat keeps falling before it hangs still.</summary>
    public const float FallAfterLossSeconds = 0.3f;

    public override string prefabPath => "Prefabs/GameController";

    public static GameController Instance => instance;

    /// <summary>The cat.</summary>
    public PlayerController? playerController;

    /// <summary>Whether the backend can be reached, set by the scene; its changes go to the ads caller.</summary>
    public SkyHopper.Hosting.IReachability? reachability;

    /// <summary>The revive screen and its price label.</summary>
    public Canvas? saveMeUI;
    public Text? saveMePrice;

    /// <summary>One animated cat per skin index, shown on the revive screen.</summary>
    public SceneObject[] saveMeAnimation = [];

    /// <summary>A run is live: true from Play until the cat is lost or the game is paused (the run state's <see cref="RunState.Live"/>).</summary>
    public bool gamePlayed
    {
        get => Run.Live;
        set => Run.Live = value;
    }

    /// <summary>Index of the skin the cat wears (the run state's <see cref="RunState.Skin"/>).</summary>
    public int currentSkin
    {
        get => Run.Skin;
        set => Run.Skin = value;
    }

    /// <summary>Revives used in the current run (0, 1 or 2).</summary>
    public int sameMeUsedCount;

    /// <summary>Game overs since the last interstitial; kept for the controller's life, not saved.</summary>
    public int loseCount;

    private bool _started;
    private bool _isInstance;
    private RunState? _run;

    /// <summary>The run state this controller writes: its runtime's.</summary>
    public RunState Run => _run ??= RunState.Current;

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyed) return; // a duplicate, gone already
        _isInstance = true;
        // A new controller starts at the menu, as a new scene does.
        Run.Reset(ProgressManager.playerData.Settings.CurrentSkin);
        this.Listen(EventsType.ResumeGameFromAds, SaveMeWithAdd);
        this.Listen<int, int>(EventsType.ChangeScoreIntInt, OnScore);
        this.Listen(EventsType.EndGame, Run.ClearScore);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The world outlives the controller only at shutdown or a scene change: no run is live without it.
        if (_isInstance) Run.Live = false;
    }

    /// <summary>A score message (a row reached): the run's score follows the highest.</summary>
    private void OnScore(int score, int level) => Run.RaiseScore(score);

    protected override void OnEnable()
    {
        // The backend manager's connectivity list: it tells when the connection comes back or is lost.
        ZelStudio.PlayerSystem.Firebase.FirebaseManager.onInternetConnection += OnConnected;
    }

    protected override void OnDisable()
    {
        ZelStudio.PlayerSystem.Firebase.FirebaseManager.onInternetConnection -= OnConnected;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        if (playerController == null) playerController = World.FindObjectOfType<PlayerController>();
        // The ads caller starts out offline; tell it if the backend is already reachable.
        if (reachability != null && reachability.IsReachable) OnConnected(true);
        SoundsAndMusicHolder.Instance.PlaySound(SoundsConstant.SoundIds.Back);
    }

    /// <summary>Connectivity change from the backend manager.</summary>
    public void OnConnected(bool isConntected) => AdsCallerSingleton.instance?.OnInternerConnection(isConntected);

    /// <summary>Starts a run (the main menu's Play).</summary>
    public void PlayButton()
    {
        gamePlayed = true;
        HideSaveMe();
        EventsController.Broadcast(EventsType.StartGame);
    }

    /// <summary>The cat is lost (a deadly contact, or the food ran out).</summary>
    public void LoseGame()
    {
        // Two deadly contacts in one physics step (or hunger in the same frame) lose the run once.
        if (!gamePlayed) return;

        var sounds = SoundsAndMusicHolder.Instance;
        sounds.PlaySound(RandomSource.Value > 0.01f ? SoundsConstant.SoundIds.SadMeow : SoundsConstant.SoundIds.ManMeow);
        if (playerController?.boxCollider != null) playerController.boxCollider.Enabled = false;
        StartRoutine(WaitSeconds(FallAfterLossSeconds));
        gamePlayed = false;

        if (sameMeUsedCount > 1)
        {
            EndGame();
            return;
        }
        if (saveMePrice != null) saveMePrice.Value = sameMeUsedCount == 0 ? "50" : "100";
        if (saveMeUI != null)
        {
            saveMeUI.Enabled = true;
            // The screen decides its video offer as it opens (also when it closed and opened in one frame).
            saveMeUI.SceneObject.GetComponent<SaveMeUI>()?.OnOpened();
        }
        SetSaveMeAnimation(true);
    }

    /// <summary>
    /// The lost cat keeps falling under physics for <paramref name="waitTime"/> seconds, then hangs
    /// still in the centre of its lane until a revive or the end of the run.
    /// </summary>
    public IEnumerator<Wait> WaitSeconds(float waitTime)
    {
        float timer = waitTime;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        var cat = playerController;
        if (cat == null) yield break;
        if (cat.rb != null) cat.rb.Simulated = false;
        if (cat.boxCollider != null) cat.boxCollider.Enabled = true;
        cat.SetCorrectPositionAfterDead();
    }

    /// <summary>The revive screen's pay button: 50 coins for the first revive of a run, 100 for the second.</summary>
    public void SaveMeWithCoin()
    {
        int price = sameMeUsedCount == 0 ? FirstRevivePrice : SecondRevivePrice;
        var sounds = SoundsAndMusicHolder.Instance;
        if (ProgressManager.playerData.Currencies.Coins < price)
        {
            sounds.PlaySound(SoundsConstant.SoundIds.tryBuySkin);
            return;
        }
        sounds.PlaySound(SoundsConstant.SoundIds.buttonClick);
        sameMeUsedCount += 1;
        HideSaveMe();
        // Food first, so the meter is full when the flight starts; the coins go through the counter.
        EventsController.Broadcast(EventsType.AddFoodInt, 100);
        EventsController.Broadcast(EventsType.FlyBoost);
        EventsController.Broadcast(EventsType.AddCoinInt, -price);
        gamePlayed = true;
    }

    /// <summary>
    /// A free revive after a rewarded video watched to the end; counts as one of the two. Only while the
    /// revive screen is open: a video that ends after the player paid, declined or left the run (the ads
    /// caller stops waiting for a slow one, and the video may still play) revives nothing.
    /// </summary>
    public void SaveMeWithAdd()
    {
        if (saveMeUI != null && !saveMeUI.Enabled)
        {
            Log.Warning("[GameManager] a video revive came with no revive screen open; nothing changes");
            return;
        }
        sameMeUsedCount += 1;
        HideSaveMe();
        EventsController.Broadcast(EventsType.AddFoodInt, 100);
        EventsController.Broadcast(EventsType.FlyBoost);
        Log.Info("ResumeGame");
        gamePlayed = true;
    }

    /// <summary>Ends the run after a declined or exhausted revive and opens the score summary.</summary>
    public void EndGame()
    {
        sameMeUsedCount = 0;
        loseCount += 1;
        // While an ad-free period lasts the count keeps growing; the first game over after it shows one.
        // A player with fewer sessions than the remote configuration's minimum sees none yet, the same way.
        if (loseCount >= 3 && ProgressManager.playerData.TickForNoAds < GameTimers.GetNowTimestampSeconds() && EnoughSessionsForAds())
        {
            loseCount = 0;
            AdsCallerSingleton.instance.InitAds();
        }
        HideSaveMe();
        EventsController.Broadcast(EventsType.OpenScoreUI);
    }

    /// <summary>The record's sessions (this one included) have reached the remote <c>MinSessionsForAds</c> (0 by default: always).</summary>
    private static bool EnoughSessionsForAds() =>
        ProgressManager.playerData.Sessions >= ProgressManager.gameData.MinSessionsForAds;

    private void HideSaveMe()
    {
        if (saveMeUI != null) saveMeUI.Enabled = false;
        SetSaveMeAnimation(false);
    }

    private void SetSaveMeAnimation(bool active)
    {
        if ((uint)currentSkin < (uint)saveMeAnimation.Length && saveMeAnimation[currentSkin] != null)
            saveMeAnimation[currentSkin].SetActive(active);
    }
}

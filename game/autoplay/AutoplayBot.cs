using Engine;
using Engine.UI;
using SkyHopper.Autoplay;

/// <summary>
/// A small player for demonstrations, screenshots and soak runs: presses Play, steers the cat from the
/// platform map, declines revives and confirms the summary. It acts only when the cat stands still and
/// waits a moment between actions, the way a person would.
/// </summary>
public class AutoplayBot : Behaviour, ICellMap
{
    /// <summary>The buttons it presses, configured with the scene.</summary>
    public Button? playButton;
    public Button? declineButton;

    /// <summary>The buttons the screenshot stops press: the HUD's pause, the menu's settings and skins.</summary>
    public Button? pauseButton, settingsButton, skinsButton, leaderboardButton, moreGamesButton;
    public Button? okButton;

    public Canvas? menuCanvas;
    public Canvas? reviveCanvas;
    public Canvas? summaryCanvas;

    public PlayerController? cat;

    /// <summary>The full-screen house ad, which the bot closes as a player would once it may (a rewarded one after its count).</summary>
    public HouseAdOverlay? adView;

    /// <summary>Seconds between seeing a screen or a landing and acting on it.</summary>
    public float thinkSeconds = 0.12f;
    public float screenSeconds = 0.8f;

    /// <summary>A screen the bot stays on instead of pressing on (for screenshots of it).</summary>
    public AutoplayStop stopAt;

    /// <summary>After this many seconds of a run the bot stops steering (0: never), so the run ends; screenshots use it to reach the revive screen.</summary>
    public float loseAfterSeconds;

    /// <summary>The game quits once this many runs are finished (0: never); soak runs use it.</summary>
    public int quitAfterRuns;

    /// <summary>Runs finished (summaries confirmed) and the best score seen.</summary>
    public int runs;
    public int best;

    /// <summary>The line a headless autoplay run ends with: "frames=N runs=R best=S errors=E" (E: error lines this game wrote).</summary>
    public static string Summary(int frames, int errors)
    {
        var bot = World.FindObjectOfType<AutoplayBot>();
        int runs = bot?.runs ?? 0, best = bot?.best ?? 0;
        return "frames=" + frames + " runs=" + runs + " best=" + best + " errors=" + errors;
    }

    private float _wait;
    private float _liveSeconds;
    private bool _moveSent;
    private bool _stopped;
    private RunState _run = null!;

    protected override void Awake() => _run = RunState.Current;

    protected override void Start()
    {
        if (cat == null) cat = World.FindObjectOfType<PlayerController>();
    }

    protected override void Update()
    {
        // An ad holds the world's clock, so the bot's own waits would never run out under it.
        if (adView != null && adView.Current != null)
        {
            if (adView.CanClose && (!adView.Current.Rewarded || adView.RewardEarned)) adView.OnClose();
            return;
        }
        float dt = Time.DeltaTime;

        if (!_run.Live)
        {
            _moveSent = false;
            if (ScreenButton() == playButton) _liveSeconds = 0f;
            var button = ScreenButton();
            if (button == null) { _wait = screenSeconds; return; }
            if ((stopAt == AutoplayStop.Revive && button == declineButton) || (stopAt == AutoplayStop.Summary && button == okButton)) return;
            if (_stopped) return;
            if (button == playButton && stopAt is AutoplayStop.Settings or AutoplayStop.Skins or AutoplayStop.Leaderboard or AutoplayStop.MoreGames)
            {
                // Off the menu to the screen asked for, and stay there.
                _wait -= dt;
                if (_wait > 0f) return;
                _stopped = true;
                (stopAt switch
                {
                    AutoplayStop.Settings => settingsButton,
                    AutoplayStop.Leaderboard => leaderboardButton,
                    AutoplayStop.MoreGames => moreGamesButton,
                    _ => skinsButton,
                })?.Press();
                return;
            }
            _wait -= dt;
            if (_wait > 0f) return;
            _wait = screenSeconds;
            if (button == okButton)
            {
                runs++;
                if (_run.Score > best) best = _run.Score;
                if (quitAfterRuns > 0 && runs >= quitAfterRuns) SceneObject.Runtime.Quit();
            }
            button.Press();
            return;
        }

        _liveSeconds += dt;
        if (stopAt == AutoplayStop.Pause && _liveSeconds > 1.5f && !_stopped)
        {
            _stopped = true;
            pauseButton?.Press();
            return;
        }
        if (cat == null || cat.isFlying) return;
        if (!cat.canJump)
        {
            // The jump is under way; the next decision waits for the landing.
            _moveSent = false;
            _wait = thinkSeconds;
            return;
        }
        if (_moveSent) return;
        _wait -= dt;
        if (_wait > 0f) return;

        // Past its time the bot stops steering and hunger ends the run.
        if (loseAfterSeconds > 0f && _liveSeconds > loseAfterSeconds) return;
        var move = ClimbPlanner.Choose(this, cat.sideState, cat.upState);
        if (move == Move.Left) cat.MoveLeft();
        else if (move == Move.Right) cat.MoveRight();
        else return;
        // A steer shows as motion from the next frame; until then the cat still reads as standing.
        _moveSent = true;
        _wait = thinkSeconds;
    }

    private Button? ScreenButton()
    {
        if (summaryCanvas != null && summaryCanvas.Enabled) return okButton;
        if (reviveCanvas != null && reviveCanvas.Enabled) return declineButton;
        if (menuCanvas != null && menuCanvas.IsActiveAndEnabled) return playButton;
        return null;
    }

    public CellKind Kind(int lane, int row)
    {
        var level = LevelController.Instance;
        if (level == null || !LaneGrid.IsLane(lane)) return CellKind.None;
        var platform = level.GetPlatform(lane, row);
        if (platform == null || platform.IsDestroyed) return CellKind.None;
        switch (platform.SceneObject.Tag)
        {
            case ContactTags.TimePlatform: return CellKind.Timed;
            case ContactTags.DestroyPlatform: return CellKind.Breaking;
            case ContactTags.SuperJumpPlatform: return CellKind.SuperJump;
            case ContactTags.DestroyAfterJumpPlatform: return CellKind.Vanishing;
            default: return CellKind.Plain;
        }
    }
}

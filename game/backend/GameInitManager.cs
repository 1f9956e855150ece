using Engine;
using Engine.UI;
using Player;
using SkyHopper.Core;
using Utilites;
using ZelStudio.PlayerSystem.Firebase;

namespace ZEL.InnerCore;

/// <summary>
/// The loading screen's start-up flow, a self-creating singleton made from the template at
/// <see cref="PrefabPath"/> and kept across the switch to the game scene. When first started it loads the
/// player record, wires the backend manager to the record's changes and to its own sign-in lists,
/// starts the manager with the status <see cref="LoginStatus.Loading"/>, waits for the social provider
/// and signs in, starts the game scene's load (<see cref="sceneLoader"/>, held back), configures the
/// ads caller, and then waits, a frame at a time, until sign-in is over: <see cref="LoginStatus.Complete"/>,
/// the connection reported lost (or never there), or a sign-in the backend refused
/// (<see cref="LoginStatus.NeedToSignIn"/>: nothing would ever end that wait, and no screen signs in by
/// hand). Then <see cref="Initialized"/> is set and the <see cref="onCompleteAuthorization"/> listeners
/// are called once.
/// <para>The bar has two halves: the sign-in half (<see cref="progressHalfed1"/>) creeps a tenth per
/// second of waiting and is full when the wait ends; the scene half (<see cref="progressHalfed2"/>)
/// follows the loader's work. While it waits the flow shows the sign-in state
/// (<see cref="CheckLoginStatus()"/>) and, once signed in, a greeting in <see cref="statusText"/>, so a
/// player sees what the start is waiting for.</para>
/// The completion (flag and listeners) is kept per game session (<see cref="GameSession.Init"/>).
/// </summary>
public sealed partial class GameInitManager : SingletonSelfCreator<GameInitManager>
{
    /// <summary>The resource path of the object template the manager is made from.</summary>
    public const string PrefabPath = "Prefabs/Managers/PlayerDataManager";

    /// <summary>Full width of the bar in the bar's own units, set when the flow starts.</summary>
    public const float FullBarLength = 2000f;

    /// <summary>Seconds of waiting in which the sign-in half of the bar fills (it is full anyway when the wait ends).</summary>
    public const float SignInFillSeconds = 10f;

    /// <summary>Seconds between two looks at whether the social provider is ready.</summary>
    public const float SocialPollSeconds = 0.2f;

    /// <summary>Seconds a queued status text (the greeting) stays before a later text replaces it.</summary>
    public const float QueuedTextSeconds = 1.5f;

    public override string prefabPath => PrefabPath;

    public static GameInitManager Instance => instance;

    /// <summary>The start-up completion of one game session.</summary>
    internal sealed class State
    {
        public bool Initialized;
        public Action? OnCompleteAuthorization;
    }

    private static State S => GameSession.Current.Init;

    /// <summary>The ads caller to configure during start-up; none when the scene has it configure itself.</summary>
    public AdsCallerSingleton? adsCaller;

    /// <summary>The loading bar; only its width changes.</summary>
    public RectTransform? line;

    /// <summary>The bar's shadow; only its width changes.</summary>
    public RectTransform? shadowLine;

    /// <summary>Full width of the bar; <see cref="FullBarLength"/> once the flow starts.</summary>
    public float lineLenght;

    /// <summary>The sign-in half of the progress, 0 to 1.</summary>
    public float progressHalfed1;

    /// <summary>The scene-loading half of the progress, 0 to 1.</summary>
    public float progressHalfed2;

    /// <summary>The scene half: loads the game scene behind the bar and lets it show once start-up is over.</summary>
    public GameLoader? sceneLoader;

    /// <summary>Where the status text is drawn; none draws nothing.</summary>
    public Text? statusText;

    /// <summary>Shown while the status text is empty, hidden while it shows (the screen's own "loading" words).</summary>
    public SceneObject? idleLabel;

    private bool _started;
    private string _shownText = "";
    private string? _pendingText;
    private double _heldUntil = double.NegativeInfinity;
    private (string Text, string Name)? _greeting;

    /// <summary>The flow has ended in this session.</summary>
    public static bool Initialized => S.Initialized;

    /// <summary>Called once when start-up ends; the list is not cleared afterwards.</summary>
    public static event Action? onCompleteAuthorization
    {
        add => S.OnCompleteAuthorization += value;
        remove => S.OnCompleteAuthorization -= value;
    }

    /// <summary>The backend manager.</summary>
    public FirebaseManager firebase => FirebaseManager.instance;

    /// <summary>Ends the start-up flow: sets <see cref="Initialized"/> and calls the listeners (once).</summary>
    public static void MarkInitialized()
    {
        var s = S;
        if (s.Initialized) return;
        s.Initialized = true;
        s.OnCompleteAuthorization?.Invoke();
    }

    /// <summary>The text last drawn in <see cref="statusText"/> ("" for none).</summary>
    public string ShownText => _shownText;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        StartRoutine(StartUp());
    }

    private IEnumerator<Wait> StartUp()
    {
        lineLenght = FullBarLength;
        UpdateBar();
        ProgressManager.Init(null);
        _ = ProgressManager.playerData;
        // The first read of the remote configuration starts its fetch; the ads caller waits for its answer.
        _ = ProgressManager.gameData;
        var manager = FirebaseManager.instance;
        // The record's change lists to the mirroring handlers, and the manager's own handlers to its sign-in lists.
        manager.Wire();
        manager.Init();
        manager.loginStatus = LoginStatus.Loading;
        StartRoutine(WaitForFirebaseSocial(manager));
        if (!Component.IsGone(sceneLoader)) sceneLoader!.AddScene();
        // The sound switches are applied where the sound service is built, with the game scene.
        if (!Component.IsGone(adsCaller)) adsCaller!.Init();
        yield return Wait.NextFrame;
        while (manager.loginStatus is not (LoginStatus.Complete or LoginStatus.NeedToSignIn) && manager.IsInternetConnected)
        {
            if (progressHalfed1 < 1f)
            {
                progressHalfed1 = MathF.Min(1f, progressHalfed1 + SceneObject.Runtime.Time.UnscaledDeltaTime / SignInFillSeconds);
                UpdateBar();
            }
            yield return Wait.NextFrame;
            SetText(CheckLoginStatus(), false);
        }
        if (manager.loginStatus == LoginStatus.NeedToSignIn)
            Log.Warning("[GameManager] The backend refused the sign-in; playing with the record on this device.");
        if (progressHalfed1 < 1f)
        {
            progressHalfed1 = 1f;
            UpdateBar();
        }
        // The sign-in state is no longer news: the screen's own words come back (after a greeting's time).
        SetText("", false);
        MarkInitialized();
    }

    /// <summary>Every 0.2 s asks whether the social provider is ready; then signs in and greets a player who has a name.</summary>
    private IEnumerator<Wait> WaitForFirebaseSocial(FirebaseManager manager)
    {
        while (!manager.SocialProvider.IsReady()) yield return Wait.ForRealSeconds(SocialPollSeconds);
        manager.SignIn(manager.GetSocialUserId());
        string name = ProgressManager.playerData.UserName;
        if (string.IsNullOrEmpty(name)) yield break;
        _greeting = ("Welcome, " + name + "!", name);
        SetText(_greeting.Value.Text, true);
    }

    protected override void LateUpdate()
    {
        if (!Component.IsGone(sceneLoader) && sceneLoader!.Progress != progressHalfed2)
        {
            progressHalfed2 = sceneLoader.Progress;
            UpdateBar();
        }
        if (_pendingText != null && SceneObject.Runtime.Time.RealTime >= _heldUntil)
        {
            var next = _pendingText;
            _pendingText = null;
            Show(next);
        }
    }

    private void UpdateBar() => LoadProgress((progressHalfed1 + progressHalfed2) * 0.5f);

    /// <summary>
    /// Sets the bar to <paramref name="p"/> of <see cref="lineLenght"/> and its shadow to half of that
    /// (heights unchanged); a rectangle that is not configured, or gone with its scene, is skipped.
    /// </summary>
    public void LoadProgress(float p)
    {
        if (!Component.IsGone(line)) line!.Width = lineLenght * p;
        if (!Component.IsGone(shadowLine)) shadowLine!.Width = lineLenght * 0.5f * p;
    }

    /// <summary>
    /// The status-text hook of the loading screen. A text given <paramref name="inQueue"/> stays at least
    /// <see cref="QueuedTextSeconds"/>; a text given meanwhile waits (the latest one) and shows after.
    /// </summary>
    public void SetText(string text, bool inQueue)
    {
        text ??= "";
        var now = SceneObject.Runtime.Time.RealTime;
        if (now < _heldUntil)
        {
            if (inQueue) _heldUntil = now + QueuedTextSeconds;
            else
            {
                if (text != _shownText || _pendingText != null) _pendingText = text;
                return;
            }
        }
        else if (inQueue) _heldUntil = now + QueuedTextSeconds;
        _pendingText = null;
        Show(text);
    }

    private void Show(string text)
    {
        if (text == _shownText) return;
        _shownText = text;
        if (!Component.IsGone(statusText)) statusText!.Value = InLanguage(text);
        if (!SceneObject.IsGone(idleLabel)) idleLabel!.SetActive(text.Length == 0);
    }

    /// <summary>A status text in the player's language (the texts' table has each under a key; a name stays as it is).</summary>
    private string InLanguage(string text)
    {
        string? key = text switch
        {
            "Loading..." => "loading.status.loading",
            "Sign In:" => "loading.status.signin",
            "Sign In as a Guest..." => "loading.status.guest",
            "Sign In via Facebook..." => "loading.status.social",
            "Loading Save Data..." => "loading.status.savedata",
            _ => null,
        };
        var words = SkyHopper.Hosting.Localization.Current;
        if (key != null) return words.Get(key);
        if (_greeting is { } g && text == g.Text) return words.Get("loading.status.welcome").Replace("{name}", g.Name, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The loading screen's status text for a sign-in state.</summary>
    public static string CheckLoginStatus(LoginStatus status) => status switch
    {
        LoginStatus.Loading => "Loading...",
        LoginStatus.NeedToSignIn => "Sign In:",
        LoginStatus.SignInAsGuest or LoginStatus.LinkingGuest => "Sign In as a Guest...",
        LoginStatus.SignInByServices or LoginStatus.LinkingServices => "Sign In via Facebook...",
        LoginStatus.LoadingSaveData => "Loading Save Data...",
        _ => "",
    };

    /// <summary>The backend manager's status as text (<see cref="CheckLoginStatus(LoginStatus)"/>).</summary>
    public static string CheckLoginStatus() => CheckLoginStatus(FirebaseManager.instance.loginStatus);

    /// <summary>Forwarding entry point for event hookups: <see cref="ProgressManager.AddCoins"/>.</summary>
    public static void UpdateCoinsFromEvents(int coins) => ProgressManager.AddCoins(coins, false);

    /// <summary>Forwarding entry point for event hookups: the score widened to 64 bits.</summary>
    public static void UpdateScoreLevelFromEvents(int score, int level) => ProgressManager.UpdateHighScore(score, level);
}

using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Core;

/// <summary>
/// Loads the game scene behind the loading screen. When first started it begins loading build index 1
/// in the background with activation held back, and the bar shows how much of the start-up work is
/// done: the scene's own load, the sign-in through the backend manager (<see cref="FirebaseManager"/>:
/// over when signed in with the cloud record merged, or at once without a connection) and every step in
/// <see cref="work"/> (the pictures and sounds, made on worker threads), each counted equally. The bar
/// follows the work, not an animation: one frame after everything is done it is full, and the
/// activation is released in the next frame. The steps are first asked in the second frame, so work
/// they start waits until the first frame is shown. Start-up is marked finished
/// (<see cref="GameInitManager.MarkInitialized"/>) in that same frame, just before the release, so the
/// game scene's components already see <see cref="GameInitManager.Initialized"/> when they are built at
/// the end of the frame. A <see cref="framePaced"/> load fills the bar by frames instead.
/// </summary>
// TODO: the loading bar's two halves and the status texts move to GameInitManager when it becomes the
// loading-screen component.
public sealed class GameLoader : Behaviour
{
    /// <summary>Bar speed of a frame-paced load while the scene is still loading, in fractions of the bar per second.</summary>
    public const float LoadingFillRate = 0.5f;

    /// <summary>Bar speed of a frame-paced load once the scene is ready, in fractions per second.</summary>
    public const float ReadyFillRate = 0.75f;

    /// <summary>
    /// Pace the bar by frames instead of by the work: for runs that advance a fixed time per frame
    /// (headless, screenshots), where following wall-clock work would make the frame the game appears
    /// in depend on the machine. The bar then fills at <see cref="LoadingFillRate"/>, then
    /// <see cref="ReadyFillRate"/>, and when full the loader waits for the work before the release.
    /// </summary>
    public bool framePaced;

    /// <summary>
    /// Work the game scene needs ready, each step as how much of it is done (0 to 1, read once per
    /// frame on the main thread; the work itself runs elsewhere). The scene is released only when
    /// every step answers 1.
    /// </summary>
    public readonly List<Func<float>> work = [];

    /// <summary>The loading bar; only its width changes.</summary>
    public RectTransform? line;

    /// <summary>The bar's shadow; only its width changes.</summary>
    public RectTransform? shadowLine;

    /// <summary>Full width of the bar in canvas units.</summary>
    public float lineLenght = 760f;

    /// <summary>Build index of the scene to load.</summary>
    public int sceneIndex = 1;

    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>The background load, once started.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>
    /// Sign-in is over: the backend manager says <see cref="LoginStatus.Complete"/>, or the device has no
    /// connection (an offline start does not wait; the manager signs in when the connection returns).
    /// Reading it also lets the manager notice a change of the connection, as every frame of the wait does.
    /// </summary>
    public bool SignInAnswered => FirebaseManager.instance.loginStatus == LoginStatus.Complete || !FirebaseManager.instance.IsInternetConnected;

    /// <summary>The studio service's country lookup; none: the country is never asked (offline start).</summary>
    public CountryFlags.AllFlagsObject? countryLookup;

    /// <summary>
    /// A record without a country asks the studio service for it once the game is let through. The wait
    /// runs on the backend manager, which outlives this loading screen.
    /// </summary>
    private void StartCountryWait()
    {
        if (countryLookup is not { } lookup) return;
        if (!string.IsNullOrEmpty(Player.ProgressManager.playerData.Settings.CuntryCode)) return;
        var manager = FirebaseManager.instance;
        manager.StartRoutine(GameInitManager.WaitForCountry(() => manager.IsInternetConnected, lookup));
    }

    /// <summary>Seconds between two looks at whether the social provider is ready.</summary>
    public const float SocialPollSeconds = 0.2f;

    /// <summary>Called once, when the game scene is let through.</summary>
    public event Action? Releasing;

    protected override void Start()
    {
        LoadProgress(0f);
        StartSignIn();
        StartRoutine(Load());
    }

    /// <summary>
    /// The record, the backend manager wired to its changes and to its own sign-in lists, the manager
    /// started, the status <see cref="LoginStatus.Loading"/>, and the wait for the social provider.
    /// </summary>
    private void StartSignIn()
    {
        Player.ProgressManager.Init(null);
        _ = Player.ProgressManager.playerData;
        var manager = FirebaseManager.instance;
        manager.Wire();
        manager.Init();
        manager.loginStatus = LoginStatus.Loading;
        StartRoutine(WaitForFirebaseSocial(manager));
    }

    private IEnumerator<Wait> WaitForFirebaseSocial(FirebaseManager manager)
    {
        while (!manager.SocialProvider.IsReady()) yield return Wait.ForRealSeconds(SocialPollSeconds);
        manager.SignIn(manager.GetSocialUserId());
        // The greeting ("Welcome, " + name + "!") would go to the loading screen's status text, which draws nothing.
    }

    /// <summary>Sets the bar and its shadow to <paramref name="p"/> of the full width (heights unchanged); unset rectangles are skipped.</summary>
    public void LoadProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        if (line != null) line.Width = lineLenght * p;
        if (shadowLine != null) shadowLine.Width = lineLenght * p;
    }

    /// <summary>
    /// The share of the start-up work done: the scene's load (ready at 0.9), the sign-in and each step
    /// of <see cref="work"/>, equally weighted.
    /// </summary>
    public float WorkDone() => (StepsDone() + (SignInAnswered ? 1f : 0f)) / (2 + work.Count);

    /// <summary>The scene's load and the steps of <see cref="work"/>, summed (each 0 to 1).</summary>
    private float StepsDone()
    {
        float sum = Operation == null ? 0f : Math.Clamp(Operation.Progress / 0.9f, 0f, 1f);
        for (int i = 0; i < work.Count; i++)
        {
            float w;
            try { w = work[i](); }
            catch (Exception e)
            {
                // A step that cannot say counts as done: the scene then finds out for itself.
                Log.Exception(e, "A loading step failed to report its progress");
                w = 1f;
            }
            sum += float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;
        }
        return sum;
    }

    private IEnumerator<Wait> Load()
    {
        var op = SceneObject.Runtime.Scenes.LoadSceneAsync(sceneIndex);
        op.AllowSceneActivation = false;
        Operation = op;
        if (framePaced)
        {
            while (op.Progress < 0.9f)
            {
                Advance(LoadingFillRate);
                yield return Wait.NextFrame;
            }
            while (Progress < 1f)
            {
                Advance(ReadyFillRate);
                yield return Wait.NextFrame;
            }
            // The work runs on other threads and needs no frames: waiting here keeps the frame count.
            while (StepsDone() < 1 + work.Count) Thread.Sleep(1);
            // One full frame of a full bar before the game appears.
            yield return Wait.NextFrame;
            while (!SignInAnswered) yield return Wait.NextFrame;
        }
        else
        {
            // The first frame shows the empty bar before any work is asked for.
            yield return Wait.NextFrame;
            while (true)
            {
                float done = WorkDone();
                // The bar never shrinks (a step may be reset by a test, never in play).
                Progress = MathF.Max(Progress, done);
                LoadProgress(Progress);
                if (done >= 1f) break;
                yield return Wait.NextFrame;
            }
            // One full frame of a full bar before the game appears.
            yield return Wait.NextFrame;
        }
        GameInitManager.MarkInitialized();
        StartCountryWait();
        Releasing?.Invoke();
        op.AllowSceneActivation = true;
    }

    private void Advance(float rate)
    {
        Progress = MathF.Min(1f, Progress + rate * SceneObject.Runtime.Time.UnscaledDeltaTime);
        LoadProgress(Progress);
    }
}

using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Core;

/// <summary>
/// Loads the game scene behind the loading screen. When first started it begins loading build index 1
/// in the background with activation held back, fills the bar (slowly while the scene loads, faster
/// once it is ready), and releases the activation one frame after the bar is full. Start-up is marked
/// finished (<see cref="GameInitManager.MarkInitialized"/>) in that same frame, just before the release, so
/// the game scene's components already see <see cref="GameInitManager.Initialized"/> when they are built
/// at the end of the frame. Sign-in through the backend manager (<see cref="FirebaseManager"/>) starts with
/// the load, and the game scene is not released before it has ended (<see cref="SignInAnswered"/>): signed
/// in with the cloud record merged, or at once when the device has no connection.
/// </summary>
// TODO: the loading bar's two halves and the status texts move to GameInitManager when it becomes the
// loading-screen component.
public sealed class GameLoader : Behaviour
{
    /// <summary>Bar speed while the scene is still loading, in fractions of the bar per second.</summary>
    public const float LoadingFillRate = 0.5f;

    /// <summary>Bar speed once the scene is ready, in fractions per second.</summary>
    public const float ReadyFillRate = 0.75f;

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

    public void LoadProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        if (line != null) line.Width = lineLenght * p;
        if (shadowLine != null) shadowLine.Width = lineLenght * p;
    }

    private IEnumerator<Wait> Load()
    {
        var op = SceneObject.Runtime.Scenes.LoadSceneAsync(sceneIndex);
        op.AllowSceneActivation = false;
        Operation = op;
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
        // One full frame of a full bar before the game appears.
        yield return Wait.NextFrame;
        while (!SignInAnswered) yield return Wait.NextFrame;
        GameInitManager.MarkInitialized();
        Releasing?.Invoke();
        op.AllowSceneActivation = true;
    }

    private void Advance(float rate)
    {
        Progress = MathF.Min(1f, Progress + rate * SceneObject.Runtime.Time.UnscaledDeltaTime);
        LoadProgress(Progress);
    }
}

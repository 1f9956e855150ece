using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Core;

/// <summary>
/// Loads the game scene behind the loading screen. When first started it begins loading build index 1
/// in the background with activation held back, fills the bar (slowly while the scene loads, faster
/// once it is ready), and releases the activation one frame after the bar is full. Start-up is marked
/// finished (<see cref="GameInitManager.MarkInitialized"/>) in that same frame, just before the release, so
/// the game scene's components already see <see cref="GameInitManager.Initialized"/> when they are built
/// at the end of the frame. Sign-in with the <see cref="backend"/> starts with the load, and the game scene
/// is not released before the backend has answered (signed in, or why not: offline, it answers "no backend
/// configured" on the next frame, long before the bar is full).
/// </summary>
// TODO: the sign-in flow (backend manager, cloud record merge, the offline cut-short) replaces the anonymous
// sign-in here and grows GameInitManager into the loading-screen component.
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

    /// <summary>The backend signed in with at start-up; none skips the sign-in.</summary>
    public IBackend? backend;

    /// <summary>The sign-in has answered (or there is no backend to ask).</summary>
    public bool SignInAnswered { get; private set; }

    /// <summary>The signed-in user, or none (offline, or the sign-in failed).</summary>
    public BackendUser? User { get; private set; }

    /// <summary>Raised just before the held-back scene is allowed to activate (it activates at the end of that frame).</summary>
    public event Action? Releasing;

    protected override void Start()
    {
        LoadProgress(0f);
        SignIn();
        StartRoutine(Load());
    }

    private void SignIn()
    {
        if (backend == null)
        {
            SignInAnswered = true;
            return;
        }
        backend.SignInAnonymously(
            user =>
            {
                User = user;
                SignInAnswered = true;
                Log.Info("[GameManager] signed in as " + (user.IsAnonymous ? "an anonymous player" : "an e-mail account"));
            },
            error =>
            {
                SignInAnswered = true;
                Log.Info("[GameManager] playing offline: " + error);
            });
    }

    /// <summary>Sets the bar and its shadow to <paramref name="p"/> of the full width (heights unchanged); unset rectangles are skipped.</summary>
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

using Engine;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Core;

/// <summary>
/// The start-up's scene half (<see cref="GameInitManager"/> starts it with <see cref="AddScene"/>): loads
/// build index 1 in the background with activation held back, and <see cref="Progress"/> shows how much
/// of the work the game scene needs is done: the scene's own load and every step in <see cref="work"/>
/// (the pictures and sounds, made on worker threads), each counted equally. It follows the work, not an
/// animation: one frame after everything is done it is full. The scene is let through in the next frame
/// if start-up is over (<see cref="GameInitManager.Initialized"/>), else the moment it ends (from its
/// completion listeners, so the game scene's components already see it set when they are built). The
/// steps are first asked in the second frame, so work they start waits until the first frame is shown.
/// A <see cref="framePaced"/> load fills by frames instead.
/// </summary>
public sealed class GameLoader : Behaviour
{
    /// <summary>Speed of a frame-paced load while the scene is still loading, in fractions of the half per second.</summary>
    public const float LoadingFillRate = 0.5f;

    /// <summary>Speed of a frame-paced load once the scene is ready, in fractions per second.</summary>
    public const float ReadyFillRate = 0.75f;

    /// <summary>
    /// Pace the progress by frames instead of by the work: for runs that advance a fixed time per frame
    /// (headless, screenshots), where following wall-clock work would make the frame the game appears
    /// in depend on the machine. It then fills at <see cref="LoadingFillRate"/>, then
    /// <see cref="ReadyFillRate"/>, and when full the loader waits for the work before the release.
    /// </summary>
    public bool framePaced;

    /// <summary>
    /// Work the game scene needs ready, each step as how much of it is done (0 to 1, read once per
    /// frame on the main thread; the work itself runs elsewhere). The scene is released only when
    /// every step answers 1.
    /// </summary>
    public readonly List<Func<float>> work = [];

    /// <summary>Build index of the scene to load.</summary>
    public int sceneIndex = 1;

    /// <summary>How much of the scene's work is done, 0 to 1; never shrinks.</summary>
    public float Progress { get; private set; }

    /// <summary>The background load, once started.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    /// <summary>The studio service's country lookup; none: the country is never asked (offline start).</summary>
    public CountryFlags.AllFlagsObject? countryLookup;

    /// <summary>Called once, when the game scene is let through.</summary>
    public event Action? Releasing;

    private bool _added;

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

    /// <summary>Starts loading <see cref="sceneIndex"/> behind the bar (once).</summary>
    public void AddScene()
    {
        if (_added) return;
        _added = true;
        StartRoutine(Load());
    }

    /// <summary>
    /// The share of the scene's work done: the scene's load (ready at 0.9) and each step of
    /// <see cref="work"/>, equally weighted.
    /// </summary>
    public float WorkDone() => StepsDone() / (1 + work.Count);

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
                if (done >= 1f) break;
                yield return Wait.NextFrame;
            }
        }
        // One full frame of a full bar before the game appears.
        yield return Wait.NextFrame;
        if (GameInitManager.Initialized) Release(op);
        else GameInitManager.onCompleteAuthorization += () => Release(op);
    }

    private void Release(SceneLoadOperation op)
    {
        if (op.AllowSceneActivation) return;
        StartCountryWait();
        Releasing?.Invoke();
        op.AllowSceneActivation = true;
    }

    private void Advance(float rate) => Progress = MathF.Min(1f, Progress + rate * SceneObject.Runtime.Time.UnscaledDeltaTime);
}

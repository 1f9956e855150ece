using Engine;
using Engine.UI;
using SkyHopper.Core;

/// <summary>
/// The toast that tells the player the network cannot be reached. <see cref="Show"/> opens it and it
/// closes itself about two seconds later (after its closing animation); its close button closes it at
/// once. A show or close running holds a token: a second <see cref="Show"/> meanwhile is ignored, and
/// the close button's disposal of the token stops the running wait, so it does not close it again.
/// One live prompt per game session; its closing calls <see cref="onClose"/>.
/// </summary>
public class NoInternetPrompt : Behaviour
{
    /// <summary>Seconds the prompt stays open before it closes itself.</summary>
    public const float ShowSeconds = 2f;

    /// <summary>The step of every wait, in seconds.</summary>
    public const float StepSeconds = 0.1f;

    public Canvas? showCanvas;

    /// <summary>The token of the running show or close.</summary>
    public IDisposableObject? currentRefToCheck;

    /// <summary>The two-state panel animator: trigger "1" opens, "0" closes, "IDLEUI" is its rest.</summary>
    public Animator? animatorToUse;

    /// <summary>The live prompt of the current session, if any.</summary>
    public static NoInternetPrompt? _instance => GameSession.Current.NoInternetPrompt;

    /// <summary>Called each time the prompt has closed.</summary>
    public static event Action? onClose
    {
        add => GameSession.Current.NoInternetPromptClosed += value;
        remove => GameSession.Current.NoInternetPromptClosed -= value;
    }

    private GameSession _session = null!;

    protected override void Awake()
    {
        _session = GameSession.Of(SceneObject.Runtime);
        _session.NoInternetPrompt = this;
    }

    protected override void OnDestroy()
    {
        if (_session.NoInternetPrompt == this) _session.NoInternetPrompt = null;
        currentRefToCheck?.Dispose();
    }

    private bool Exists => !IsDestroyed && _session.NoInternetPrompt == this;

    /// <summary>Shows the session's prompt unless a show or close is already running; nothing without a prompt.</summary>
    public static void Show()
    {
        var prompt = _instance;
        if (prompt == null || prompt.IsDestroyed) return;
        if (IDisposableObject.IsValid(prompt.currentRefToCheck)) return;
        if (prompt.showCanvas != null) prompt.showCanvas.Enabled = true;
        var token = new IDisposableObject();
        prompt.currentRefToCheck = token;
        prompt.StartRoutine(prompt.Wait2secondsAndClose(token));
    }

    /// <summary>Opens, waits about two seconds in 0.1 s steps while the token holds, then closes.</summary>
    public IEnumerator<Wait> Wait2secondsAndClose(IDisposableObject token)
    {
        SetAnimatorHelper.Set(animatorToUse, true);
        yield return Wait.ForRealSeconds(StepSeconds);
        float remaining = ShowSeconds;
        while (remaining > 0f && IDisposableObject.IsValid(token))
        {
            remaining -= StepSeconds;
            yield return Wait.ForRealSeconds(StepSeconds);
        }
        if (Exists && IDisposableObject.IsValid(token)) yield return Wait.For(Close(token));
    }

    /// <summary>The close button: stops the running wait and closes now.</summary>
    public void Close()
    {
        currentRefToCheck?.Dispose();
        var token = new IDisposableObject();
        currentRefToCheck = token;
        StartRoutine(Close(token));
    }

    /// <summary>Plays the closing, waits for the animator to rest, hides the canvas and calls <see cref="onClose"/>.</summary>
    public IEnumerator<Wait> Close(IDisposableObject token)
    {
        if (Exists && IDisposableObject.IsValid(token))
        {
            SetAnimatorHelper.Set(animatorToUse, false);
            yield return Wait.ForRealSeconds(StepSeconds);
            while (Exists && SetAnimatorHelper.IsPlaying(animatorToUse) && IDisposableObject.IsValid(token))
                yield return Wait.ForRealSeconds(StepSeconds);
            if (Exists && IDisposableObject.IsValid(token))
            {
                if (showCanvas != null) showCanvas.Enabled = false;
                _session.NoInternetPromptClosed?.Invoke();
            }
        }
        token.Dispose();
    }
}

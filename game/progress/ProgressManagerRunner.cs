using Engine;

namespace Player;

/// <summary>The progress manager's own component: the periodic save check runs on it, and a last save at quit.</summary>
public sealed class ProgressManagerRunner : Behaviour, IApplicationEvents
{
    // The last changes (up to 20 frames of them) would otherwise be lost when the game closes.
    void IApplicationEvents.OnApplicationQuit() => ProgressManager.SaveBeforeQuit();

    // Made inside a creation batch, the runner can run routines only from here on.
    protected override void OnEnable() => ProgressManager.OnRunnerEnabled(this);
}

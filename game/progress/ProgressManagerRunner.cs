using Engine;

namespace Player;

/// <summary>The progress manager's own component: the periodic save check runs on it.</summary>
public sealed class ProgressManagerRunner : Behaviour
{
    // Made inside a creation batch, the runner can run routines only from here on.
    protected override void OnEnable() => ProgressManager.OnRunnerEnabled(this);
}

using Engine;

namespace Player;

/// <summary>The progress manager's own empty component: the periodic save check runs on it.</summary>
public sealed class ProgressManagerRunner : Behaviour
{
}

using Engine;

/// <summary>
/// A jumping animal hopping between lanes along a designer's path. This first version holds the lane
/// the level-design operation gives it.
/// </summary>
// TODO: the hop routine (jumpSide path and its retracing, the hop kinds' launch speeds) and the pull to
// the lane centre come with the enemies task.
public class EnemyAnimalJump : Behaviour
{
    /// <summary>Current lane 0–3.</summary>
    public int sideState;
}

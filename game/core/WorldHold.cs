using Engine;

/// <summary>
/// The pause menu holds the world by stopping its clock (time scale 0). Whatever the world moves a fixed
/// amount per frame rather than by the frame time asks this first, so it stands still too.
/// </summary>
public static class WorldHold
{
    /// <summary>The world of this component's runtime is held: its clock stands still.</summary>
    public static bool WorldHeld(this Component component) => component.SceneObject.Runtime.Time.TimeScale <= 0f;
}

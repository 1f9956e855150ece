using Engine;

/// <summary>
/// On the third child (index 2) of each level part's root: the part's platforms, which it registers in
/// the level's platform map when the part comes to life.
/// </summary>
public class LevelPart : Behaviour
{
    /// <summary>The part's platforms, configured in its template.</summary>
    public List<Platform> platforms = [];

    protected override void Start()
    {
        var level = LevelController.Instance;
        if (level == null) return;
        // A taken cell throws here and leaves the rest of this part unregistered: parts must not overlap.
        for (int i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            if (Component.IsGone(platform) || !platform.SceneObject.ActiveSelf) continue;
            level.AddPlaform(platform.sideState, platform.upState, platform);
        }
    }

    /// <summary>Takes the part's platforms out of the map (cells that no longer hold one are skipped).</summary>
    public void RemovePartPlatform()
    {
        var level = LevelController.Instance;
        if (level == null) return;
        for (int i = 0; i < platforms.Count; i++)
        {
            var platform = platforms[i];
            if (platform == null) continue;
            if (level.PlatformExist(platform.sideState, platform.upState)) level.RemovePlatform(platform.sideState, platform.upState);
        }
    }
}

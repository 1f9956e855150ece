using Engine;
using Engine.Physics;

/// <summary>A falling hazard; removed once it has dropped out of the view, or when the run ends.</summary>
public class FallObject : Behaviour
{
    protected override void Awake() => this.Listen(EventsType.EndGame, OnEndGame);

    // The world resets for the next run: nothing keeps falling onto the menu.
    private void OnEndGame() => World.Destroy(SceneObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == ContactTags.ParallaxKiller) World.Destroy(SceneObject);
    }
}

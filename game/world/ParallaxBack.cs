using Engine;
using Engine.Physics;

/// <summary>
/// One backdrop tile. When the collider tagged "ParallaxKiller" below the view reaches its trigger, the
/// tile has left the view for good: a new tile is laid on top and this one goes.
/// </summary>
public class ParallaxBack : Behaviour
{
    private bool _replaced;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_replaced || other.SceneObject.Tag != ContactTags.ParallaxKiller) return;
        // Two colliders of the killer touching in one step must not lay two tiles.
        _replaced = true;
        ParallaxBackController.Instance.InstantiateParallaxBack();
        World.Destroy(SceneObject);
    }
}

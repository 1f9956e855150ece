using Engine;
using Engine.Physics;

/// <summary>A falling hazard; removed once it has dropped out of the view.</summary>
public class FallObject : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "ParallaxKiller") World.Destroy(SceneObject);
    }
}

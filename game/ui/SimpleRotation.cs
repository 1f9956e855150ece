using System.Numerics;
using Engine;

/// <summary>A spinner: while a run is live, turns its object by (x, y, z) × speed degrees every frame (per frame, not per second).</summary>
public class SimpleRotation : Behaviour
{
    public float x;
    public float y;
    public float z;
    public float speed;

    protected override void Update()
    {
        if (!GameController.Instance.gamePlayed) return;
        Transform.Rotate(new Vector3(x, y, z) * speed);
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// One of the four drop points. Activating it drops a warning sign and a random falling object two
/// units above it, then it switches itself off, ready for the next time.
/// </summary>
public class Signal : Behaviour
{
    public ObjectTemplate[] fallObj = [];
    public ObjectTemplate? fallSignal;

    protected override void OnEnable()
    {
        ActivateFallSignal();
        ActivateFallObject();
        SceneObject.SetActive(false);
    }

    public void ActivateFallSignal()
    {
        if (fallSignal == null) return;
        var p = Transform.Position;
        World.Instantiate(fallSignal, new Vector3(p.X, p.Y + 2f, 0f));
    }

    public void ActivateFallObject()
    {
        if (fallObj.Length == 0) return;
        var p = Transform.Position;
        World.Instantiate(fallObj[RandomSource.Range(0, fallObj.Length)], new Vector3(p.X, p.Y + 2f, 0f));
    }
}

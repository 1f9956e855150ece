using System.Numerics;
using Engine;

/// <summary>
/// Climbs with the cat and never comes back down during a run. Each frame, after all updates, the
/// camera covers the fraction <see cref="smoothSpeed"/> of the distance to its target (a per-frame
/// fraction, not scaled by the frame time); the fly boost sets it to 1 while it lasts.
/// </summary>
public class CameraScript : Behaviour
{
    /// <summary>The object tagged "Player"; found at first start.</summary>
    public Transform? player;

    /// <summary>How far above the followed height the camera sits, in world units.</summary>
    public int offsetY;

    /// <summary>Fraction of the remaining distance covered each frame.</summary>
    public float smoothSpeed = 0.25f;

    /// <summary>Highest followed height in this run (world units).</summary>
    public float maxPlayerY;

    /// <summary>The camera's position at first start; <see cref="SetStartPostion"/> returns here.</summary>
    public Vector3 startPos;

    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        this.Listen<float>(EventsType.CameraSmoothFloat, ChangeCameraSmooth);
        this.Listen(EventsType.EndGame, SetStartPostion);
    }

    protected override void Start()
    {
        startPos = Transform.Position;
        var found = World.FindWithTag(ContactTags.Player);
        if (found == null) return;
        player = found.Transform;
        maxPlayerY = player.Position.Y;
    }

    protected override void LateUpdate()
    {
        if (player == null || player.SceneObject.IsDestroyed) return;
        if (!_run.Live) return;

        // The followed height only ever rises; a little slack keeps a landing bounce from nudging it.
        float followed = player.Position.Y - 0.2f;
        if (maxPlayerY < followed) maxPlayerY = followed;

        var current = Transform.Position;
        var target = new Vector3(0f, maxPlayerY + offsetY, current.Z);
        Transform.Position = current + (target - current) * smoothSpeed;
    }

    /// <summary>Handler of the camera smoothing message.</summary>
    public void ChangeCameraSmooth(float smooth) => smoothSpeed = smooth;

    /// <summary>Handler of the end of a run: back to the start, following from height 1 again.</summary>
    public void SetStartPostion()
    {
        Transform.Position = startPos;
        maxPlayerY = 1f;
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// Carried by every pickup: the grid cell it lies in (set by the platform that made it) and its pull
/// toward the cat while a magnet is on.
/// </summary>
public class PickUpState : Behaviour
{
    /// <summary>Lane of the pickup.</summary>
    public int sideState;

    /// <summary>Row of the pickup.</summary>
    public int upState;

    /// <summary>Fraction of the remaining distance covered per frame while pulled.</summary>
    public float speed = 0.075f;

    /// <summary>The pull may continue.</summary>
    public bool moveToPlayer = true;

    private Transform? _player;
    private bool _pulling;

    /// <summary>Starts pulling this pickup toward <paramref name="player"/> each frame until the pickup goes.</summary>
    public void MoveToPlayer(Transform player)
    {
        ArgumentNullException.ThrowIfNull(player);
        _player = player;
        // One pull at a time; a second call only retargets it.
        if (_pulling || !IsActiveAndEnabled) return;
        _pulling = true;
        StartRoutine(Pull());
    }

    private IEnumerator<Wait> Pull()
    {
        try
        {
            while (moveToPlayer && _player != null && !_player.SceneObject.IsDestroyed)
            {
                if (!this.WorldHeld())
                {
                    var here = Transform.Position2D;
                    var next = here + (_player.Position2D - here) * speed;
                    Transform.Position = new Vector3(next, 0f);
                }
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            _pulling = false;
        }
    }

    protected override void OnDestroy()
    {
        moveToPlayer = false;
        EventsController.Broadcast(EventsType.RemoveFromMagnetListGameobject, SceneObject);
    }
}

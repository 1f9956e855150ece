using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>The hops a jumping animal's path is made of; the reverse of hop k is 5 − k.</summary>
public enum jumpState
{
    downLeft = 0,
    sideLeft = 1,
    upLeft = 2,
    downRight = 3,
    sideRight = 4,
    upRight = 5,
}

/// <summary>
/// An animal that hops between the lanes along a path set by the level designer, one hop every
/// <see cref="jumpSpeed"/> seconds, then retraces it backwards, over and over.
/// </summary>
public class EnemyAnimalJump : Behaviour
{
    public Rigidbody2D? rb;
    /// <summary>Lane centre the animal is pulled toward while standing.</summary>
    public Vector2 target;
    public float upPower;
    public float sideForce;
    /// <summary>Current lane, 0–3.</summary>
    public int sideState;
    /// <summary>The hop path; at least one entry.</summary>
    public List<jumpState> jumpSide = [];
    public int currentJumpState;
    /// <summary>Retracing the path.</summary>
    public bool backJump;
    /// <summary>Seconds between hops.</summary>
    public float jumpSpeed = 1f;
    /// <summary>The last hop kind performed.</summary>
    public int jumpSideNumber;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        target = new Vector2(Transform.Position.X, Transform.Position.Y);
        StartRoutine(Hop());
    }

    protected override void Update()
    {
        // Standing: pulled to the lane centre exactly as the cat is.
        if (rb == null || rb.Velocity.Y != 0f) return;
        LaneGrid.PullTowardLane(Transform, sideState, ref target);
    }

    private IEnumerator<Wait> Hop()
    {
        while (true)
        {
            yield return Wait.ForSeconds(jumpSpeed);
            int kind = NextHop();
            jumpSideNumber = kind;
            UsePower(JumpTable.Hop((jumpState)kind));
            if (JumpTable.HopLaneStep((jumpState)kind) < 0) JumpLeft();
            else JumpRight();
            currentJumpState += backJump ? -1 : 1;
        }
    }

    /// <summary>The next hop of the path: forwards, then backwards with each hop reversed.</summary>
    public int NextHop()
    {
        if (currentJumpState >= jumpSide.Count) backJump = true;
        if (currentJumpState <= 0)
        {
            backJump = false;
            return (int)jumpSide[currentJumpState]; // an empty path fails here, as it must
        }
        return backJump ? 5 - (int)jumpSide[currentJumpState - 1] : (int)jumpSide[currentJumpState];
    }

    /// <summary>Straight up (not used by the paths).</summary>
    public void JumpUp()
    {
        if (rb != null) rb.Velocity = new Vector2(0f, upPower);
    }

    public void JumpLeft()
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        if (rb != null) rb.Velocity = new Vector2(-sideForce, upPower);
        sideState -= 1;
    }

    public void JumpRight()
    {
        Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (rb != null) rb.Velocity = new Vector2(sideForce, upPower);
        sideState += 1;
    }

    public void SidePower() => UsePower(JumpTable.HopSide);
    public void DownPower() => UsePower(JumpTable.HopDown);
    public void UpPower() => UsePower(JumpTable.HopUp);

    private void UsePower(JumpKind hop)
    {
        upPower = hop.UpSpeed;
        sideForce = hop.SideSpeed;
    }
}

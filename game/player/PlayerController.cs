using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

/// <summary>
/// Moves the cat on the <see cref="LaneGrid"/> (lane <see cref="sideState"/>, row <see cref="upState"/>).
/// A jump's destination row is planned from the level's platform map before the jump and stored at once;
/// the physics body then flies one of the fixed arcs of the <see cref="JumpTable"/>. Also runs the fly boost (a timed flight up that ends over a plain platform, also the
/// revive) and the super jump, keeps the standing cat centred in its lane, plays the skin's animations
/// and returns the cat to its start when a run ends.
/// </summary>
public class PlayerController : Behaviour
{
    /// <summary>Seconds (on the flight clock) of the rising phase of a fly boost.</summary>
    public const float FlightRiseTime = 3f;

    /// <summary>Speeds of a flight, units/s: rising, then seeking and passing a platform.</summary>
    public const float FlightRiseSpeed = 20f;
    public const float FlightSeekSpeed = 10f;

    /// <summary>The flight ends once the cat is this far above the platform it found, in units.</summary>
    public const float FlightClearance = 0.6f;

    public Rigidbody2D? rb;
    public bool canJump = true;
    public float sideForce;
    public float upPower;
    public int sideState = LaneGrid.StartLane;
    public int upState = LaneGrid.StartRow;
    public Vector2 target;

    /// <summary>The flat picture of the cat shown during a flight.</summary>
    public SpriteRenderer? PlayerSpriteRenderer;

    /// <summary>The flight effect, active only during a flight.</summary>
    public SceneObject? FlyBoostObj;

    /// <summary>The cat's contact box.</summary>
    public BoxCollider2D? boxCollider;

    public Vector2 startPos;

    /// <summary>One animated body per skin index.</summary>
    public SceneObject?[] allCat = [];

    /// <summary>One flight picture per skin index.</summary>
    public Sprite?[] allCatWithoutTail = [];

    /// <summary>The animation player of each skin's body.</summary>
    public SkeletalAnimator?[] armatureComponents = [];

    public bool magnetState;
    public bool shieldState;
    public PlayerShield? shield;
    public PlayerMagnet? magnet;
    public int previousUpState;
    public int previousSideState;

    /// <summary>Flight clock, seconds; advanced by the per-frame step and by the flight itself.</summary>
    public float timer;

    /// <summary>Seconds since the last jump, for the return to the idle animation.</summary>
    public float animationTimer;

    public bool canStartIdleAnimation;
    public bool isFlying;

    /// <summary>Play speed of the jump animation.</summary>
    public float animationSpeed = 1.5f;

    private RoutineHandle _flight;
    // The collider the body last rested on, and its platform (looked up once per new ground).
    private Collider? _ground;
    private Platform? _groundPlatform;
    private bool _flightRenewed;
    private float _flightGravity;

    private RunState _run = null!;

    /// <summary>The current skin index (the run's).</summary>
    private int CurrentSkin => _run.Skin;

    private static SoundsAndMusicHolder? Sounds => SoundsAndMusicHolder.Instance;

    protected override void Awake()
    {
        _run = RunState.Current;
        rb ??= GetComponent<Rigidbody2D>();
        boxCollider ??= GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        this.Listen(EventsType.ChangeSkin, SetSkin);
        this.Listen(EventsType.EndGame, RestartGame);
        this.Listen(EventsType.SuperJump, SuperJump);
        this.Listen(EventsType.FlyBoost, FlyBoost);
        this.Listen<int, int>(EventsType.TimePlatformDestroyIntInt, CheckPosY);
        this.Listen<bool>(EventsType.MagnetStateBool, MagnetState);
        this.Listen<bool>(EventsType.ShieldStateBool, ShieldState);
    }

    protected override void Start()
    {
        SetActiveSafe(allCat, CurrentSkin, true);
        startPos = Transform.Position2D;
        target = startPos;
        previousUpState = upState;
        previousSideState = sideState;
    }

    protected override void Update()
    {
        // Not while the world is held (the pause menu, a full-screen ad): the boost would start under them.
        if (Input.GetKeyDown(Key.E) && !this.WorldHeld()) EventsController.Broadcast(EventsType.FlyBoost);

        if (canStartIdleAnimation)
        {
            animationTimer += Time.DeltaTime;
            if (animationTimer > 0.5f)
            {
                var armature = Armature(CurrentSkin);
                if (armature != null)
                {
                    armature.PlaySpeed = 1f;
                    armature.Play("Idle", 0);
                }
                canStartIdleAnimation = false;
            }
        }

        timer += Time.DeltaTime;

        if (rb == null) return;
        var velocity = rb.Velocity;
        if (velocity.X == 0f && velocity.Y == 0f) AdoptRestingCell();
        if (velocity.Y == 0f) LaneGrid.PullTowardLane(Transform, sideState, ref target);
        canJump = velocity.LengthSquared() < 1e-10f;
    }

    /// <summary>
    /// The cat has come to rest on a platform of another row than the one it counts: after a fall of two
    /// or more rows (off a breaking platform, or a one-row-down jump that fell further) the planned row
    /// no longer says where it stands, and every later jump would be planned from the wrong row. It takes
    /// that platform's lane and row; a lower row is taken without a score (a higher one scores as any
    /// rise does). Never during a flight, and only for a live platform of the map in the row the cat
    /// stands in, so a contact that a break or a reset has just made stale changes nothing.
    /// </summary>
    private void AdoptRestingCell()
    {
        if (isFlying || rb == null || !rb.Simulated) return;
        var ground = rb.Ground;
        if (ground == null || ground.IsDestroyed || !ground.Enabled || ground.IsTrigger) return;
        if (!ReferenceEquals(ground, _ground))
        {
            _ground = ground;
            _groundPlatform = ground.SceneObject.GetComponent<Platform>();
        }
        var platform = _groundPlatform;
        if (platform == null || platform.IsDestroyed) return;
        // Only a row that went wrong is mended; a cat resting in another lane on its own row (the edge of a
        // neighbour's platform) is left to the lane centring, as before.
        if (platform.upState == upState) return;
        if (!LaneGrid.IsLane(platform.sideState) || LaneGrid.RowOf(Transform.Position.Y) != platform.upState) return;
        if (LevelController.FullyDestroyed || !LevelController.isExist) return;
        var level = LevelController.Instance;
        if (level == null || level.GetPlatform(platform.sideState, platform.upState) != platform) return;

        sideState = platform.sideState;
        ChangeUpState(platform.upState - upState);
    }

    // ----- Steering -------------------------------------------------------------------------------

    /// <summary>A jump one lane to the left (straight up in lane 0); ignored while the cat moves.</summary>
    public void MoveLeft()
    {
        if (!canJump) return;
        if (sideState == 0) { MoveUp(); return; }
        GetJumpPower(-1);
        LeftJump();
    }

    /// <summary>A jump one lane to the right (straight up in lane 3); ignored while the cat moves.</summary>
    public void MoveRight()
    {
        if (!canJump) return;
        if (sideState == 3) { MoveUp(); return; }
        GetJumpPower(1);
        RightJump();
    }

    /// <summary>Straight up: one row higher if the lane has a platform there, else back onto the same row.</summary>
    public void MoveUp()
    {
        var level = LevelController.Instance;
        bool above = level != null && level.PlatformExist(sideState, upState + 1);
        ChangeUpState(above ? JumpTable.StraightUp.RowChange : 0);
        upPower = JumpTable.StraightUp.UpSpeed;
        JumpUp();
    }

    /// <summary>Chooses the jump kind toward lane <see cref="sideState"/> + <paramref name="side"/> from the platform map.</summary>
    public void GetJumpPower(int side)
    {
        var level = LevelController.Instance;
        // Without a level there is nothing to land on: the low jump.
        int state = level != null ? level.GetJumpPowerState(sideState + side, upState) : 2;
        if (!JumpTable.TrySideJump(state, out var jump)) return;
        ChangeUpState(jump.RowChange);
        sideForce = jump.SideSpeed;
        upPower = jump.UpSpeed;
    }

    public void LeftJump() => SideJump(-1);

    public void RightJump() => SideJump(1);

    private void SideJump(int side)
    {
        StartJumpAnimation(mirrored: side > 0, mirror: true);
        if (rb != null) rb.Velocity = new Vector2(side * sideForce, upPower);
        canJump = false; // a second command in this frame must not jump again
        previousSideState = sideState;
        sideState += side;
        shield?.FlipShield();
    }

    public void JumpUp()
    {
        StartJumpAnimation(mirrored: false, mirror: false);
        if (rb != null) rb.Velocity = new Vector2(0f, upPower);
        canJump = false;
        previousSideState = sideState;
    }

    private void StartJumpAnimation(bool mirrored, bool mirror)
    {
        canStartIdleAnimation = true;
        animationTimer = 0f;
        Sounds?.PlaySound(SoundsConstant.SoundIds.Jump);
        var armature = Armature(CurrentSkin);
        if (armature == null) return;
        if (mirror) armature.FlipX = mirrored;
        armature.PlaySpeed = animationSpeed;
        armature.Play("Jump", 1);
    }

    /// <summary>Three rows up at once (landing on a super-jump platform).</summary>
    public void SuperJump()
    {
        upPower = JumpTable.Super.UpSpeed;
        Sounds?.PlaySound(SoundsConstant.SoundIds.SuperJump);
        ChangeUpState(JumpTable.Super.RowChange);
        JumpUp();
    }

    public void ChangeUpState(int difference)
    {
        previousUpState = upState;
        upState += difference;
        if (upState > previousUpState) EventsController.Broadcast(EventsType.ChangeScoreIntInt, upState, 0);
    }

    public void ChangeSideState(int difference)
    {
        previousSideState = sideState;
        sideState += difference;
    }

    /// <summary>A timed platform broke at (<paramref name="st"/>, <paramref name="pos"/>): if the cat stands there, it falls a row.</summary>
    public void CheckPosY(int st, int pos)
    {
        if (st == sideState && pos == upState) ChangeUpState(-1);
    }

    public void MagnetState(bool state) => magnetState = state;

    public void ShieldState(bool state) => shieldState = state;

    public void ResetAnimationTimer()
    {
        canStartIdleAnimation = true;
        animationTimer = 0f;
    }

    // ----- Fly boost ------------------------------------------------------------------------------

    /// <summary>
    /// Starts a flight. A boost during a running flight does not start a second one (two flights would
    /// each restore the gravity they found, and the later one found none): it renews the running flight,
    /// which rises for its full time again from where the cat is.
    /// </summary>
    public void FlyBoost()
    {
        if (isFlying && _flight.IsRunning)
        {
            _flightRenewed = true;
            if (rb != null) rb.Simulated = true; // a revive during a flight that the loss stopped
            return;
        }
        if (!IsActiveAndEnabled) return;
        _flight = StartRoutine(Flight());
    }

    private IEnumerator<Wait> Flight()
    {
        if (rb != null) rb.Simulated = true;
        if (shieldState) shield?.ShowHideSpriteForFlyBoost(false);
        Sounds?.PlaySound(SoundsConstant.SoundIds.FlyBoost);
        EventsController.Broadcast(EventsType.CameraSmoothFloat, 1f);
        int skin = CurrentSkin;
        if (PlayerSpriteRenderer != null)
        {
            if ((uint)skin < (uint)allCatWithoutTail.Length) PlayerSpriteRenderer.Sprite = allCatWithoutTail[skin];
            PlayerSpriteRenderer.Enabled = true;
        }
        SetActiveSafe(allCat, skin, false);
        isFlying = true;
        FlyBoostObj?.SetActive(true);
        _flightGravity = rb?.GravityScale ?? 1f;
        if (rb != null) rb.GravityScale = 0f;
        timer = 0f;
        _flightRenewed = false;
        int rememberedRow = LaneGrid.RowOf(Transform.Position.Y);
        Platform? kept = null;

        try
        {
            while (true)
            {
                // Rising: the flight clock also runs in the per-frame step, so this lasts about half of FlightRiseTime.
                while (timer < FlightRiseTime)
                {
                    if (_flightRenewed) { _flightRenewed = false; timer = 0f; }
                    SetVelocity(0f, FlightRiseSpeed);
                    timer += Time.DeltaTime;
                    rememberedRow = ScoreRows(rememberedRow);
                    yield return Wait.NextFrame;
                }

                // Seeking a plain platform in the cat's lane.
                kept = null;
                while (kept == null && !_flightRenewed)
                {
                    int r = LaneGrid.RowOf(Transform.Position.Y);
                    rememberedRow = ScoreRows(rememberedRow);
                    var level = LevelController.Instance;
                    var candidate = level != null && LaneGrid.IsLane(sideState) ? level.GetPlatform(sideState, r) : null;
                    if (candidate != null && !candidate.IsDestroyed && candidate.type == platformType.casual) kept = candidate;
                    SetVelocity(0f, FlightSeekSpeed);
                    yield return Wait.NextFrame;
                }
                if (_flightRenewed) { _flightRenewed = false; timer = 0f; continue; }

                // Passing it, until the cat is clear above it.
                while (!_flightRenewed && !kept!.IsDestroyed && Transform.Position.Y < kept.Transform.Position.Y + FlightClearance)
                {
                    rememberedRow = kept.upState;
                    EventsController.Broadcast(EventsType.ChangeScoreIntInt, rememberedRow, 0);
                    SetVelocity(0f, FlightSeekSpeed);
                    yield return Wait.NextFrame;
                }
                if (_flightRenewed) { _flightRenewed = false; timer = 0f; continue; }
                if (kept!.IsDestroyed) continue; // it went (its part was dropped): seek the next one
                break;
            }

            upState = kept!.upState;
            EndFlight();
        }
        finally
        {
            // A flight cut short (the cat disabled, the run ended) still gives the cat its gravity back.
            if (isFlying) EndFlight();
        }
    }

    /// <summary>Each rise to a new row broadcasts the row left behind (the flight's score lags one row).</summary>
    private int ScoreRows(int rememberedRow)
    {
        int r = LaneGrid.RowOf(Transform.Position.Y);
        if (rememberedRow < r) EventsController.Broadcast(EventsType.ChangeScoreIntInt, rememberedRow, 0);
        return r;
    }

    private void EndFlight()
    {
        if (rb != null) rb.GravityScale = _flightGravity;
        FlyBoostObj?.SetActive(false);
        isFlying = false;
        if (PlayerSpriteRenderer != null) PlayerSpriteRenderer.Enabled = false;
        SetActiveSafe(allCat, CurrentSkin, true);
        EventsController.Broadcast(EventsType.CameraSmoothFloat, 0.25f);
        Sounds?.StopSound(SoundsConstant.SoundIds.FlyBoost);
        if (shieldState) shield?.ShowHideSpriteForFlyBoost(true);
    }

    private void SetVelocity(float x, float y)
    {
        if (rb != null) rb.Velocity = new Vector2(x, y);
    }

    // ----- Skins and resets -----------------------------------------------------------------------

    public void SetSkin()
    {
        for (int i = 0; i < allCat.Length; i++) allCat[i]?.SetActive(false);
        SetActiveSafe(allCat, CurrentSkin, true);
    }

    /// <summary>End of a run: back to the start cell, facing left, with no shield or magnet, colliding and simulating again.</summary>
    public void RestartGame()
    {
        if (_flight.IsRunning) StopRoutine(_flight); // its cleanup restores gravity and the pictures
        // The hat is put away with the run (the shield's own reset sends no message), so the cat must
        // forget it too, or the next run would absorb a hit with no hat showing.
        shieldState = false;
        // The magnet ends with the run as well; it switches itself off without a message, as the hat does.
        magnetState = false;
        Transform.Position = new Vector3(startPos, 0f);
        var armature = Armature(CurrentSkin);
        if (armature != null) armature.FlipX = false;
        sideState = LaneGrid.StartLane;
        upState = LaneGrid.StartRow;
        previousSideState = sideState;
        previousUpState = upState;
        target = startPos;
        if (boxCollider != null) boxCollider.Enabled = true;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.Simulated = true;
        }
    }

    /// <summary>After a loss: the cat hangs at the centre of its lane.</summary>
    public void SetCorrectPositionAfterDead()
    {
        if (!LaneGrid.IsLane(sideState)) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(LaneGrid.LaneX(sideState), p.Y, 0f);
    }

    private SkeletalAnimator? Armature(int skin) =>
        (uint)skin < (uint)armatureComponents.Length ? armatureComponents[skin] : null;

    private static void SetActiveSafe(SceneObject?[] objects, int index, bool active)
    {
        if ((uint)index < (uint)objects.Length) objects[index]?.SetActive(active);
    }
}

using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// One cell of the level grid the cat can stand on (lane <see cref="sideState"/>, row <see cref="upState"/>).
/// The object carries a thin box collider at the top of its visual, and the visual as its first child.
/// At creation it may generate one pickup; it reacts to the cat's landings (dispatched by
/// <c>PlayerCollider</c>) with a dip, a timed break or an immediate break.
/// </summary>
public class Platform : Behaviour
{
    /// <summary>Chance (0–1) that a platform generates anything: a first draw below it gives nothing.</summary>
    public const float appearsStuffPercent = 0.5f;

    /// <summary>Depth of the dip under a landing cat, in units.</summary>
    public const float moveDown = 0.17f;

    /// <summary>Duration of the dip, in seconds.</summary>
    public const float moveDurationTime = 0.2f;

    /// <summary>Height above the platform's origin at which its pickup sits, in units.</summary>
    public const float PickUpHeight = 0.5f;

    public platformType type;

    /// <summary>The scene tag of each <see cref="platformType"/>, by value.</summary>
    public string[] allTag = [ContactTags.CasualPlatform, ContactTags.SuperJumpPlatform, ContactTags.TimePlatform, ContactTags.DestroyPlatform];

    public platformSide platformCurrentSide;

    /// <summary>May carry good things (coin, good food, power-up) rather than bad food.</summary>
    public bool goodStuffType;

    /// <summary>A pickup may be generated when the platform is created.</summary>
    public bool canSpawnStuff;

    /// <summary>Lane 0–3.</summary>
    public int sideState;

    /// <summary>Row, computed from the world height at creation.</summary>
    public int upState;

    public bool havePickUpItem;

    /// <summary>Thresholds of the second draw for a coin / good food / power-up (strict comparisons).</summary>
    public readonly List<float> goodStuffGenerationPercent = [0.3f, 0.65f, 0.85f];

    /// <summary>Threshold of the second draw above which a bad platform carries bad food.</summary>
    public readonly List<float> badStuffGenerationPercent = [0.5f];

    /// <summary>Upper bounds (inclusive) of a third draw choosing among the three power-up templates.</summary>
    public readonly List<float> powerUpGenerationPercent = [0.2f, 0.6f, 1f];

    /// <summary>Visible on the menu screen: its pickup is generated when the first run starts, not at creation.</summary>
    public bool forScreen;

    /// <summary>No dip is running.</summary>
    public bool canMove = true;

    /// <summary>The platform's collider; found on the object when not set.</summary>
    public BoxCollider2D? box;

    /// <summary>The pickup generated on this platform, if any.</summary>
    public SceneObject? pickUpItem;

    // A timed or breaking platform breaks once, however often the cat lands on it before that.
    private bool _breakStarted;
    private RunState _run = null!;

    protected override void Awake()
    {
        _run = RunState.Current;
        box ??= GetComponent<BoxCollider2D>();
        upState = LaneGrid.RowOf(Transform.Position.Y);
        CheckStuffGeneration(canSpawnStuff);
    }

    protected override void Start()
    {
        if (SceneObject.CompareTag(ContactTags.TimePlatform)) type = platformType.timePlatform;
        else if (SceneObject.CompareTag(ContactTags.DestroyPlatform)) type = platformType.Destroy;
    }

    protected override void Update()
    {
        if (!forScreen || !_run.Live) return;
        CheckStuffGeneration(true);
        forScreen = false;
    }

    protected override void OnDestroy()
    {
        // Only an existing controller is asked: a platform going away at shutdown must not build a new one.
        if (LevelController.FullyDestroyed || !LevelController.isExist) return;
        var level = LevelController.Instance;
        if (level == null || !level.gameStarted) return;
        // The cell may already hold another platform (this one broke and was removed earlier).
        if (level.GetPlatform(sideState, upState) == this) level.RemovePlatform(sideState, upState);
    }

    // ----- Pickups --------------------------------------------------------------------------------

    /// <summary>Draws two numbers a, b: nothing unless a ≥ 0.5; then bad food (b &gt; 0.5) or coin / good food / power-up by b.</summary>
    public void CheckStuffGeneration(bool canSpawn)
    {
        if (!canSpawn) return;
        float a = RandomSource.Value;
        float b = RandomSource.Value;
        if (a < appearsStuffPercent) return;

        if (!goodStuffType)
        {
            if (b > badStuffGenerationPercent[0]) ActivateStuff((int)allStuff.badFood);
            return;
        }

        var g = goodStuffGenerationPercent;
        if (g[0] < b && b < g[1]) ActivateStuff((int)allStuff.coin);
        else if (g[1] < b && b < g[2]) ActivateStuff((int)allStuff.goodFood);
        else if (b > g[2]) ActivateStuff((int)allStuff.powerUps);
    }

    /// <summary>Places a copy of the chosen pickup template 0.5 above the platform, carrying the platform's cell.</summary>
    public void ActivateStuff(int type)
    {
        havePickUpItem = true;
        var holder = PlatformStuffHolder.Instance;
        if (holder == null)
        {
            Log.Error("Platform '" + Name + "': no PlatformStuffHolder to take a pickup from.");
            return;
        }

        ObjectTemplate? template = (allStuff)type switch
        {
            allStuff.coin => holder.coin,
            allStuff.goodFood => Pick(holder.goodFood),
            allStuff.badFood => Pick(holder.badFood),
            allStuff.powerUps => PickPowerUp(holder.powerUp),
            _ => null,
        };
        if (template == null)
        {
            Log.Error("Platform '" + Name + "': PlatformStuffHolder has no template for " + (allStuff)type + ".");
            return;
        }

        var p = Transform.Position;
        var item = World.Instantiate(template, new Vector3(p.X, p.Y + PickUpHeight, 0f), Vector3.Zero, Transform);
        pickUpItem = item;
        var state = item.GetComponentInChildren<PickUpState>(includeInactive: true);
        if (state == null)
        {
            Log.Error("Pickup '" + item.Name + "' on platform '" + Name + "' has no PickUpState.");
            return;
        }
        state.sideState = sideState;
        state.upState = upState;
    }

    private static ObjectTemplate? Pick(ObjectTemplate[]? pool) =>
        pool == null || pool.Length == 0 ? null : pool[RandomSource.Range(0, pool.Length)];

    private ObjectTemplate? PickPowerUp(ObjectTemplate[]? pool)
    {
        if (pool == null || pool.Length < 3) return null;
        float c = RandomSource.Value;
        var p = powerUpGenerationPercent;
        if (c <= p[0]) return pool[0];
        if (c <= p[1]) return pool[1];
        if (c <= p[2]) return pool[2];
        return null;
    }

    // ----- Reactions to the cat -------------------------------------------------------------------

    /// <summary>
    /// The dip: the visual (first child) sinks 0.17 and comes back along half a sine over 0.2 s, and the
    /// cat's picture <paramref name="moveSpriteWithChild"/>, if given, sinks with it. A dip already running
    /// makes this one do nothing. Run it on this platform, so it stops when the platform goes.
    /// </summary>
    public IEnumerator<Wait> PlatformMove(Transform? moveSpriteWithChild)
    {
        if (!canMove) yield break;
        canMove = false;
        float timer = 0f;
        var visual = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var p1 = visual?.Position ?? Vector3.Zero;
        var p2 = p1 - new Vector3(0f, moveDown, 0f);
        try
        {
            if (moveSpriteWithChild != null) moveSpriteWithChild.LocalPosition = Vector3.Zero;
            while (timer <= moveDurationTime)
            {
                float k = MathF.Sin(timer / moveDurationTime * MathF.PI);
                if (visual != null && !visual.SceneObject.IsDestroyed) visual.Position = p1 + (p2 - p1) * k;
                if (moveSpriteWithChild != null && !moveSpriteWithChild.SceneObject.IsDestroyed)
                    moveSpriteWithChild.LocalPosition = new Vector3(0f, -moveDown * k, 0f);
                timer += Time.DeltaTime;
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Also when the platform goes mid-dip (a break-after-jump platform left at once): the cat's
            // picture must not stay sunk.
            if (visual != null && !visual.SceneObject.IsDestroyed) visual.Position = p1;
            if (moveSpriteWithChild != null && !moveSpriteWithChild.SceneObject.IsDestroyed)
                moveSpriteWithChild.LocalPosition = Vector3.Zero;
            canMove = true;
        }
    }

    /// <summary>
    /// The timed break: 0.5 s after the landing the platform cracks in two, tells the cat (which falls a
    /// row if it still stands here), leaves the map and is destroyed 1 s later.
    /// </summary>
    public IEnumerator<Wait> TimerPlatformEffect()
    {
        if (_breakStarted) yield break;
        _breakStarted = true;
        yield return Wait.ForSeconds(0.5f);
        SoundsAndMusicHolder.Instance?.PlaySound(SoundsConstant.SoundIds.TimePlaatform);
        EventsController.Broadcast(EventsType.TimePlatformDestroyIntInt, sideState, upState);
        LevelController.Instance?.RemovePlatform(sideState, upState);
        if (box != null) box.Enabled = false;
        FirstChildComponent<TwoPartPlatform>()?.DestroyPlatform();
        World.Destroy(SceneObject, 1f);
    }

    /// <summary>The immediate break: leaves the map, lets the cat through, falls apart, and is destroyed 1 s later.</summary>
    public void DestroyPlatformEffect()
    {
        if (_breakStarted) return;
        _breakStarted = true;
        LevelController.Instance?.RemovePlatform(sideState, upState);
        if (box != null) box.Enabled = false;
        FirstChildComponent<CrashedPlatform>()?.Crash();
        World.Destroy(SceneObject, 1f);
    }

    private T? FirstChildComponent<T>() where T : class =>
        Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<T>() : null;

    // ----- Level design ---------------------------------------------------------------------------

    /// <summary>Level design: the next kind (casual after the last), with its tag and visual.</summary>
    public void NextType() => SetType((platformType)(((int)type + 1) % allTag.Length));

    /// <summary>Level design: the previous kind (the last before casual), with its tag and visual.</summary>
    public void PreviousType() => SetType((platformType)(((int)type + allTag.Length - 1) % allTag.Length));

    private void SetType(platformType newType)
    {
        type = newType;
        SceneObject.Tag = allTag[(int)newType];
        if (Transform.ChildCount > 0) World.DestroyImmediate(Transform.GetChild(0).SceneObject);

        var holder = PlatformStuffHolder.Instance;
        var visuals = platformCurrentSide == platformSide.side ? holder?.sidePlatformType : holder?.centerPlatformType;
        if (visuals == null || (int)newType >= visuals.Length || visuals[(int)newType] == null)
        {
            Log.Error("Platform '" + Name + "': no " + platformCurrentSide + " visual for " + newType + ".");
            return;
        }
        var p = Transform.Position;
        var visual = World.Instantiate(visuals[(int)newType], new Vector3(p.X, p.Y, 0f), Vector3.Zero, Transform);
        // Side-lane pictures are drawn for the left wall; the right lane mirrors them.
        if (platformCurrentSide == platformSide.side && sideState == 3)
        {
            var picture = visual.GetComponent<SpriteRenderer>();
            if (picture != null) picture.FlipX = true;
        }

        // The visual must be the first child (the dip and the breaks take the first child): move every
        // other child behind it.
        int others = Transform.ChildCount - 1;
        for (int i = 0; i < others; i++)
        {
            var first = Transform.GetChild(0);
            if (first == visual.Transform) first = Transform.GetChild(1);
            first.SetAsLastSibling();
        }
    }

    /// <summary>Level design: a jumping animal standing 0.5 above the platform, starting in its lane.</summary>
    public void SpawnEnemyAnimal()
    {
        var template = PlatformStuffHolder.Instance?.enemyAnimal;
        if (template == null) { Log.Error("PlatformStuffHolder has no enemyAnimal template."); return; }
        var p = Transform.Position;
        var animal = World.Instantiate(template, new Vector3(p.X, p.Y + 0.5f, 0f), Vector3.Zero, Transform);
        var jump = animal.GetComponentInChildren<EnemyAnimalJump>(includeInactive: true);
        if (jump != null) jump.sideState = sideState;
    }

    /// <summary>Level design: a spider hanging 1.15 below the platform.</summary>
    public void SpawnSpider()
    {
        var template = PlatformStuffHolder.Instance?.spider;
        if (template == null) { Log.Error("PlatformStuffHolder has no spider template."); return; }
        var p = Transform.Position;
        World.Instantiate(template, new Vector3(p.X, p.Y - 1.15f, 0f), Vector3.Zero, Transform);
    }

    /// <summary>Level design: toggles the platform object's active state.</summary>
    public void ActiveDeactiveObj() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}

using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Art;
using SkyHopper.Levels;

namespace SkyHopper.Scenes;

/// <summary>
/// The world's dangers as object templates: spiders on threads, jumping frogs, the falling objects with
/// their warning sign, and the falling-object controller whose four drop points ride along the top of
/// the view. Also dresses the cat's magnet with its flying picture, aura and sparkle.
/// </summary>
public static class HazardTemplates
{
    public const string FallObjectControllerPath = "Prefabs/FallObjectController";
    public const string WarningSignPath = "Prefabs/FallObjects/WarningSign";
    public const string FallObjectPathPrefix = "Prefabs/FallObjects/";

    /// <summary>Gravity scale of a frog: each hop kind's launch speeds land it one lane over, on the row its kind names.</summary>
    public const float FrogGravityScale = 0.358f;

    /// <summary>Seconds a falling object hangs at the top of the view, under its blinking sign, before it drops.</summary>
    public const float FallWarningSeconds = 0.9f;

    /// <summary>
    /// Distance of the drop points below the top of the view. The HUD's coin, score and food band covers
    /// the top 1.6 units of the view, so a sign (and the object hanging under it) 2 above a point sits
    /// 2.2 below the top edge, in sight; nearer the edge it was hidden behind the HUD.
    /// </summary>
    public const float DropPointsBelowViewTop = 4.2f;

    /// <summary>Seconds the warning sign stays.</summary>
    public const float WarningSignSeconds = 1.4f;

    /// <summary>Height of a spider's thread sprite tile that the thread scale of the spider stretches to the body.</summary>
    private const float ThreadUnitsPerScale = 0.75f / 23f;

    public static void Register(TemplateRegistry registry)
    {
        var sign = registry.Register(WarningSignPath, "WarningSign", BuildWarningSign);
        var falling = new ObjectTemplate[GameArt.FallingObjects.Count];
        for (int i = 0; i < falling.Length; i++)
        {
            var sprite = GameArt.FallingObjects[i];
            falling[i] = registry.Register(FallObjectPathPrefix + sprite.Name, sprite.Name, root => BuildFallObject(root, sprite));
        }
        registry.Register(FallObjectControllerPath, "FallObjectController", root => BuildFallObjectController(root, falling, sign));
    }

    /// <summary>A spider hanging from a platform: a round body (trigger tagged "Spider") on a thread.</summary>
    public static void BuildSpider(SceneObject root)
    {
        var spider = root.AddComponent<Spider>();
        spider.rotSpeed = 9f;
        spider.moveSpeed = 0.12f;

        // The thread hangs from the platform (1.15 above the spider's root) and stretches down to the body.
        var web = new SceneObject("Web", root.Transform);
        web.Transform.LocalPosition = new Vector3(0f, 1.15f - GameArt.PlatformTop, 0f);
        var thread = new SceneObject("Thread", web.Transform);
        thread.Transform.LocalScale = new Vector3(1f, ThreadUnitsPerScale / GameArt.SpiderThread.WorldHeight, 1f);
        var threadPicture = thread.AddComponent<SpriteRenderer>();
        threadPicture.Sprite = GameArt.SpiderThread;
        threadPicture.SortingOrder = GameArt.Order.Hazard;

        var body = new SceneObject("Body", root.Transform) { Tag = ContactTags.Spider };
        var bodyPicture = body.AddComponent<SpriteRenderer>();
        bodyPicture.Sprite = GameArt.Spider;
        bodyPicture.SortingOrder = GameArt.Order.Hazard + 1;
        var circle = body.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.28f;

        var target = new SceneObject("Bottom", root.Transform);
        spider.spider = body.Transform;
        spider.web = web;
        spider.circle = circle;
        spider.posTarget = target.Transform;
    }

    /// <summary>A frog that hops along its path: a dynamic body that lands on platforms, and an "Enemy" trigger.</summary>
    public static void BuildEnemyAnimal(SceneObject root)
    {
        root.Tag = ContactTags.Enemy;
        var body = root.AddComponent<Rigidbody2D>();
        body.GravityScale = FrogGravityScale;
        var feet = root.AddComponent<BoxCollider2D>();
        feet.Size = new Vector2(0.5f, 0.5f);
        var picture = new SceneObject("Picture", root.Transform);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = GameArt.FrogSit;
        sprite.SortingOrder = GameArt.Order.Hazard;
        picture.AddComponent<FrogPose>().sprite = sprite;
        var hit = new SceneObject("Hit", root.Transform) { Tag = ContactTags.Enemy };
        var trigger = hit.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.3f;
        root.AddComponent<EnemyAnimalJump>();
    }

    /// <summary>
    /// Puts a part's spiders under their platforms and its frogs on their start platforms (frogs live under
    /// the part, not the platform, so a platform that breaks does not take its frog along).
    /// </summary>
    public static void PlaceEnemies(Transform enemiesRoot, LevelPartData part, ObjectTemplate spider, ObjectTemplate animal)
    {
        foreach (var s in part.Spiders)
        {
            var copy = Engine.World.Instantiate(spider, enemiesRoot);
            // The spider hangs from a stand-in of its platform's place, so its thread measures from there.
            copy.Transform.LocalPosition = new Vector3(LaneGrid.LaneX(s.Lane), LevelPartData.PlatformLocalY(s.Row) - 1.15f, 0f);
            var anchor = new SceneObject("SpiderAnchor " + s.Lane + "," + s.Row, enemiesRoot);
            anchor.Transform.LocalPosition = new Vector3(LaneGrid.LaneX(s.Lane), LevelPartData.PlatformLocalY(s.Row), 0f);
            copy.Transform.SetParent(anchor.Transform, worldPositionStays: true);
            copy.GetComponent<Spider>()!.down = s.Depth == SpiderDepth.Three ? donwPlatform.three : donwPlatform.two;
        }
        foreach (var a in part.Animals)
        {
            var copy = Engine.World.Instantiate(animal, enemiesRoot);
            copy.Transform.LocalPosition = new Vector3(LaneGrid.LaneX(a.Lane), LevelPartData.PlatformLocalY(a.Row) + 0.5f, 0f);
            var jump = copy.GetComponent<EnemyAnimalJump>()!;
            jump.sideState = a.Lane;
            jump.jumpSide = [.. a.Path.Select(h => (jumpState)(int)h)];
        }
    }

    private static void BuildWarningSign(SceneObject root)
    {
        var glow = new SceneObject("Glow", root.Transform);
        var glowPicture = glow.AddComponent<SpriteRenderer>();
        glowPicture.Sprite = GameArt.WarningGlow;
        glowPicture.SortingOrder = GameArt.Order.Warning;
        glow.AddComponent<BlinkEffectForFallSignal>().sprite = glowPicture;
        var picture = root.AddComponent<SpriteRenderer>();
        picture.Sprite = GameArt.WarningSign;
        picture.SortingOrder = GameArt.Order.Warning + 1;
        root.AddComponent<BlinkEffectForFallSignal>().sprite = picture;
        root.AddComponent<Lifetime>().seconds = WarningSignSeconds;
    }

    private static void BuildFallObject(SceneObject root, Sprite sprite)
    {
        root.Tag = ContactTags.Enemy;
        var body = root.AddComponent<Rigidbody2D>();
        body.GravityScale = 0.03f;
        body.Simulated = false;
        var trigger = root.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = MathF.Min(sprite.WorldWidth, sprite.WorldHeight) * 0.42f;
        root.AddComponent<FallObject>();
        var picture = root.AddComponent<SpriteRenderer>();
        picture.Sprite = sprite;
        picture.SortingOrder = GameArt.Order.Hazard + 5;
        var drop = root.AddComponent<DelayedDrop>();
        drop.delay = FallWarningSeconds;
        drop.body = body;
        drop.picture = picture;
    }

    /// <summary>
    /// The controller and its four drop points, one per lane, riding <see cref="DropPointsBelowViewTop"/>
    /// below the top of the view: a sign dropped 2 above a point shows just under the HUD's top band.
    /// </summary>
    private static void BuildFallObjectController(SceneObject root, ObjectTemplate[] falling, ObjectTemplate sign)
    {
        var controller = root.AddComponent<FallObjectController>();
        var rail = new SceneObject("Signals", root.Transform);
        rail.AddComponent<FollowViewTop>().belowTop = DropPointsBelowViewTop;
        for (int i = 0; i < LaneGrid.Lanes; i++)
        {
            var point = new SceneObject("Signal " + i, rail.Transform);
            point.Transform.LocalPosition = new Vector3(LaneGrid.LaneX(i), 0f, 0f);
            point.SetActive(false);
            var signal = point.AddComponent<Signal>();
            signal.fallObj = falling;
            signal.fallSignal = sign;
            controller.signal[i] = point;
        }
    }

    /// <summary>Gives the cat's magnet its flying picture, aura and sparkle.</summary>
    public static void DressMagnet(PlayerMagnet magnet, Transform catRoot)
    {
        // The picture's heights (up to 0.7, down to the neck at −0.13) are measured from the cat's body
        // centre, as the hat's are; the magnet object sits at the cat's feet, so the picture hangs from an
        // anchor at the body centre. Without it the picture settled below the cat's feet.
        var anchor = new SceneObject("MagnetPictureAnchor", magnet.Transform);
        anchor.Transform.LocalPosition = new Vector3(0f, -CatRig.FeetY, 0f);
        var picture = new SceneObject("MagnetPicture", anchor.Transform);
        picture.Transform.LocalScale = magnet.magnetVisualEffectTransformStartSize;
        var pictureSprite = picture.AddComponent<SpriteRenderer>();
        pictureSprite.Sprite = GameArt.FlyingMagnet;
        pictureSprite.SortingOrder = GameArt.Order.Effects;
        pictureSprite.Enabled = false;
        magnet.magnetVisualEffectTransform = picture.Transform;
        magnet.magnetVisualEffectSprite = pictureSprite;

        var aura = new SceneObject("MagnetAura", catRoot);
        aura.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var auraSprite = aura.AddComponent<SpriteRenderer>();
        auraSprite.Sprite = GameArt.MagnetAura;
        auraSprite.SortingOrder = GameArt.Order.MagnetAura;
        auraSprite.Enabled = false;
        magnet.magnetAura = auraSprite;
        magnet.magnetAuraObj = aura;

        var sparkle = new SceneObject("MagnetSparkle", catRoot);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var particles = sparkle.AddComponent<ParticleSystem>();
        particles.Sprite = GameArt.ParticleStar;
        particles.EmissionRate = 14f;
        particles.PlayOnStart = true;
        particles.SortingOrder = GameArt.Order.Effects;
        sparkle.SetActive(false);
        magnet.magnetParticle = sparkle;
    }
}

/// <summary>Destroys its object a while after it appears.</summary>
public class Lifetime : Behaviour
{
    public float seconds = 1f;

    protected override void Start() => Engine.World.Destroy(SceneObject, seconds);
}

/// <summary>
/// Holds a falling object still (and out of the physics) at the top of the view while its warning sign
/// blinks, wobbling a little, then lets it fall.
/// </summary>
public class DelayedDrop : Behaviour
{
    public float delay = 0.9f;
    public Rigidbody2D? body;
    public SpriteRenderer? picture;
    private float _waited;

    protected override void Update()
    {
        if (body == null || body.Simulated) return;
        _waited += Time.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Sin(_waited * 30f) * 6f);
        if (_waited < delay) return;
        Transform.LocalEulerAngles = Vector3.Zero;
        body.Simulated = true;
        body.Velocity = new Vector2(0f, -2f);
        body.AngularVelocity = RandomSource.Range(-90f, 90f);
        Enabled = false;
    }
}

/// <summary>Keeps its object at a fixed distance below the top edge of the main camera's view.</summary>
public class FollowViewTop : Behaviour
{
    public float belowTop = 2.6f;

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var p = camera.Transform.Position;
        Transform.Position = new Vector3(0f, p.Y + camera.OrthographicSize - belowTop, 0f);
    }
}

/// <summary>Shows a frog sitting while it stands and stretched while it hops.</summary>
public class FrogPose : Behaviour
{
    public SpriteRenderer? sprite;
    private Rigidbody2D? _body;

    protected override void Start() => _body = GetComponentInParent<Rigidbody2D>();

    protected override void Update()
    {
        if (sprite == null || _body == null) return;
        sprite.Sprite = _body.Velocity == Vector2.Zero ? GameArt.FrogSit : GameArt.FrogJump;
    }
}

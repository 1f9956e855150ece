using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using SkyHopper.Art;
using SkyHopper.Levels;

namespace SkyHopper.Scenes;

/// <summary>
/// The cat, built in code and registered under <see cref="Path"/>:
/// <code>
/// Cat (tag "Player"): PlayerController, Rigidbody2D (gravity scale 1)
///   Contact: BoxCollider2D (0.5 × 0.7, from the feet up), PlayerCollider
///   Visual: the picture that dips with platforms
///     Body (the rigs' origin, 0.4 above the feet): one rig per skin ("Cat0" … "Cat15"), only the worn
///       one active; Shield: PlayerShield, SpriteRenderer (hidden), placed at the head's top
///   FlightPicture: SpriteRenderer (the flat cat, shown only in flight)
///   FlyBoostEffect: ParticleSystem trail, inactive until a flight
///   Magnet: PlayerMagnet, CircleCollider2D trigger (disabled until a magnet)
///   Ketchup: ParticleSystem burst for a smashed enemy
/// </code>
/// </summary>
/// <remarks>
/// The cat's origin is at its feet, so standing on a platform of row r it is at y = 1.5·r + 0.35, well
/// inside its row. Its one contact box both lands on platforms and reports the items it passes through;
/// the magnet's reach sits on its own child, whose contacts reach the cat's root but not the contact
/// handler. With world gravity 270 units/s² and gravity scale 1 the three side-jump kinds land 1.20–1.26
/// units over, one row up, level and one row down, and the super jump clears three rows.
/// </remarks>
public static class CatTemplate
{
    public const string Path = "Prefabs/Player/Cat";

    /// <summary>Number of skins, each with its own rig.</summary>
    public const int SkinCount = 16;

    public const float GravityScale = 1f;
    public static readonly Vector2 ContactSize = new(0.5f, 0.7f);

    /// <summary>Where the cat starts: lane 1, feet on row 0's platform.</summary>
    public static readonly Vector3 StartPosition = new(-0.6f, LevelPartData.PlatformOffsetY + WorldTemplates.PlatformTop, 0f);

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(Path, "Cat", Build);
    }

    /// <summary>Builds the cat under <paramref name="root"/> (placed by whoever copies it).</summary>
    public static void Build(SceneObject root)
    {
        root.Tag = ContactTags.Player;
        var body = root.AddComponent<Rigidbody2D>();
        body.GravityScale = GravityScale;
        var controller = root.AddComponent<PlayerController>();
        controller.rb = body;

        var contact = new SceneObject("Contact", root.Transform);
        var box = contact.AddComponent<BoxCollider2D>();
        box.Size = ContactSize;
        box.Offset = new Vector2(0f, ContactSize.Y / 2f);
        var collider = contact.AddComponent<PlayerCollider>();
        controller.boxCollider = box;

        var visual = new SceneObject("Visual", root.Transform);
        var bodyAnchor = new SceneObject("Body", visual.Transform);
        bodyAnchor.Transform.LocalPosition = new Vector3(0f, -CatRig.FeetY, 0f);
        var cats = new SceneObject?[SkinCount];
        var armatures = new SkeletalAnimator?[SkinCount];
        for (int i = 0; i < SkinCount; i++)
        {
            var rig = CatRig.Build(bodyAnchor.Transform, i);
            rig.SceneObject.SetActive(false);
            cats[i] = rig.SceneObject;
            armatures[i] = rig;
        }
        controller.allCat = cats;
        controller.armatureComponents = armatures;
        controller.allCatWithoutTail = FlightPictures();

        var flightPicture = new SceneObject("FlightPicture", root.Transform);
        flightPicture.Transform.LocalPosition = new Vector3(0f, -CatRig.FeetY, 0f);
        var picture = flightPicture.AddComponent<SpriteRenderer>();
        picture.SortingOrder = GameArt.Order.Cat;
        picture.Enabled = false;
        controller.PlayerSpriteRenderer = picture;

        var effect = new SceneObject("FlyBoostEffect", root.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var trail = effect.AddComponent<ParticleSystem>();
        trail.Sprite = GameArt.ParticleStar;
        trail.PlayOnStart = true;
        trail.EmissionRate = 40f;
        trail.AngleMin = 250f;
        trail.AngleMax = 290f;
        trail.SpeedMin = 1f;
        trail.SpeedMax = 2.5f;
        trail.LifetimeMin = 0.3f;
        trail.LifetimeMax = 0.6f;
        trail.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        trail.SortingOrder = GameArt.Order.Effects;
        effect.SetActive(false);
        controller.FlyBoostObj = effect;

        var shieldObject = new SceneObject("Shield", bodyAnchor.Transform);
        shieldObject.Transform.LocalPosition = new Vector3(0f, 0.375f, 0f);
        var shieldPicture = shieldObject.AddComponent<SpriteRenderer>();
        shieldPicture.Sprite = GameArt.Shield;
        shieldPicture.SortingOrder = GameArt.Order.CatHat;
        shieldPicture.Enabled = false;
        var shield = shieldObject.AddComponent<PlayerShield>();
        shield.spRenderer = shieldPicture;
        shield.controller = controller;
        controller.shield = shield;

        var magnetObject = new SceneObject("Magnet", root.Transform);
        var reach = magnetObject.AddComponent<CircleCollider2D>();
        reach.IsTrigger = true;
        reach.Radius = 2.5f;
        reach.Enabled = false;
        var magnet = magnetObject.AddComponent<PlayerMagnet>();
        magnet.circle = reach;
        magnet.playerTransform = root.Transform;
        magnet.controller = controller;
        controller.magnet = magnet;
        HazardTemplates.DressMagnet(magnet, root.Transform);

        var ketchup = new SceneObject("Ketchup", root.Transform);
        ketchup.Transform.LocalPosition = new Vector3(0f, -CatRig.FeetY, 0f);

        collider.rb = body;
        collider.controller = controller;
        collider.spriteTransform = visual.Transform;
        var burst = ketchup.AddComponent<ParticleSystem>();
        burst.Sprite = GameArt.ParticleDrop;
        burst.StartColor = new Color(0.85f, 0.1f, 0.08f, 1f);
        burst.EndColor = new Color(0.6f, 0.05f, 0.05f, 0f);
        burst.Gravity = new Vector2(0f, -9f);
        burst.SpeedMin = 2f;
        burst.SpeedMax = 5f;
        burst.SortingOrder = GameArt.Order.Effects;
        collider.ketchupParticle = burst;
    }

    private static Sprite?[] FlightPictures()
    {
        var pictures = new Sprite?[SkinCount];
        for (int i = 0; i < SkinCount; i++) pictures[i] = GameArt.CatFlight(i);
        return pictures;
    }
}

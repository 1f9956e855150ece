using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Art;
using SkyHopper.Levels;

namespace SkyHopper.Scenes;

/// <summary>
/// The world's object templates, built in code: the level streamer with its three pools of level parts
/// (from the level files), the platform catalogue with every pickup, and the platform visuals per kind
/// and lane side.
/// </summary>
/// <remarks>
/// Geometry (units): a platform's origin is 0.2 above the bottom of its row; its picture is a slab 1.1
/// wide and 0.3 tall centred on the origin; its box collider is 1.05 wide and 0.1 thin with its top at
/// the slab's top, 0.15 above the origin, so the cat's feet rest at row·1.5 + 0.35. Pickups sit 0.5 above
/// the origin and are round triggers of radius 0.25.
/// </remarks>
public static class WorldTemplates
{
    public const string LevelControllerPath = LevelController.PrefabPath;
    public const string PlatformStuffHolderPath = PlatformStuffHolder.PrefabPath;
    public const string CoinPath = "Prefabs/Stuff/Coin";
    public const string GoodFoodPath = "Prefabs/Stuff/GoodFood/";
    public const string BadFoodPath = "Prefabs/Stuff/BadFood/";
    public const string MagnetPath = "Prefabs/Stuff/PowerUps/Magnet";
    public const string ShieldPath = "Prefabs/Stuff/PowerUps/Shield";
    public const string FlyBoostPath = "Prefabs/Stuff/PowerUps/FlyBoost";
    public const string SpiderPath = "Prefabs/Enemies/Spider";
    public const string EnemyAnimalPath = "Prefabs/Enemies/EnemyAnimal";
    public const string SidePlatformPath = "Prefabs/Platforms/Side/";
    public const string CenterPlatformPath = "Prefabs/Platforms/Center/";
    public const string LevelPartPath = "Prefabs/Levels/";

    public const float PlatformColliderWidth = 1.05f;
    public const float PlatformColliderHeight = 0.1f;

    /// <summary>Top of a platform's collider above its origin (the slab's top): where the cat's feet rest.</summary>
    public const float PlatformTop = GameArt.PlatformTop;

    public const float PickUpRadius = 0.25f;

    /// <summary>Local height of the "LevelLoader" trigger's thickness.</summary>
    public const float LoaderThickness = 0.3f;

    /// <summary>Names of the good and bad foods, one template each.</summary>
    public static readonly string[] GoodFoods = ["Fish", "Sushi", "Milk"];
    public static readonly string[] BadFoods = ["Broccoli", "Pepper", "Carrot"];

    /// <summary>The power-ups by their index in <see cref="PlatformStuffHolder.powerUp"/>: the rarest first (draws up to 0.2), then 0.2–0.6 and 0.6–1.</summary>
    public static readonly string[] PowerUps = [ContactTags.FlyBoost, ContactTags.Magnet, ContactTags.Shield];

    /// <summary>Registers every world template; the level parts come from the shipped level files.</summary>
    public static void Register(TemplateRegistry registry) => Register(registry, LevelLibrary.LoadDefault());

    /// <summary>Registers every world template with the level parts of <paramref name="library"/>.</summary>
    public static void Register(TemplateRegistry registry, LevelLibrary library)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(library);
        RegisterStuff(registry);

        var easy = RegisterPool(registry, library.Easy);
        var medium = RegisterPool(registry, library.Medium);
        var hard = RegisterPool(registry, library.Hard);
        registry.Register(LevelControllerPath, "LevelController", root =>
        {
            var level = root.AddComponent<LevelController>();
            level.AllEasyLevel = easy;
            level.AllMediumLevel = medium;
            level.AllHardLevel = hard;
        });
    }

    /// <summary>Registers the platform catalogue, its pickups, enemies and platform visuals (no level parts).</summary>
    public static void RegisterStuff(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var coin = registry.Register(CoinPath, "Coin", root => BuildPickUp(root, ContactTags.Coin));
        var good = new ObjectTemplate[GoodFoods.Length];
        for (int i = 0; i < good.Length; i++)
        {
            string name = GoodFoods[i];
            int index = i;
            good[i] = registry.Register(GoodFoodPath + name, name, root => BuildPickUp(root, ContactTags.GoodFood, index));
        }
        var bad = new ObjectTemplate[BadFoods.Length];
        for (int i = 0; i < bad.Length; i++)
        {
            string name = BadFoods[i];
            int index = i;
            bad[i] = registry.Register(BadFoodPath + name, name, root => BuildPickUp(root, ContactTags.BadFood, index));
        }
        var powerUps = new ObjectTemplate[PowerUps.Length];
        for (int i = 0; i < powerUps.Length; i++)
        {
            string name = PowerUps[i];
            string path = name switch { ContactTags.FlyBoost => FlyBoostPath, ContactTags.Magnet => MagnetPath, _ => ShieldPath };
            powerUps[i] = registry.Register(path, name, root => BuildPickUp(root, name));
        }
        var spider = registry.Register(SpiderPath, "Spider", HazardTemplates.BuildSpider);
        var animal = registry.Register(EnemyAnimalPath, "EnemyAnimal", HazardTemplates.BuildEnemyAnimal);

        var side = new ObjectTemplate[4];
        var center = new ObjectTemplate[4];
        for (int t = 0; t < 4; t++)
        {
            var type = (platformType)t;
            side[t] = registry.Register(SidePlatformPath + type, type + "Visual", root => BuildVisual(root, type, platformSide.side));
            center[t] = registry.Register(CenterPlatformPath + type, type + "Visual", root => BuildVisual(root, type, platformSide.center));
        }

        registry.Register(PlatformStuffHolderPath, "PlatformStuffHolder", root =>
        {
            var holder = root.AddComponent<PlatformStuffHolder>();
            holder.coin = coin;
            holder.goodFood = good;
            holder.badFood = bad;
            holder.powerUp = powerUps;
            holder.spider = spider;
            holder.enemyAnimal = animal;
            holder.sidePlatformType = side;
            holder.centerPlatformType = center;
        });
    }

    private static ObjectTemplate[] RegisterPool(TemplateRegistry registry, IReadOnlyList<LevelPartData> parts)
    {
        var pool = new ObjectTemplate[parts.Count];
        for (int i = 0; i < pool.Length; i++)
        {
            var part = parts[i];
            pool[i] = registry.Register(LevelPartPath + part.Difficulty + "/" + part.Name, "LevelPart " + part.Name, root => BuildLevelPart(root, part));
        }
        return pool;
    }

    // ----- Level parts ----------------------------------------------------------------------------

    /// <summary>A level-part template built from its data.</summary>
    public static ObjectTemplate LevelPartTemplate(LevelPartData part)
    {
        ArgumentNullException.ThrowIfNull(part);
        return new ObjectTemplate("LevelPart " + part.Name, root => BuildLevelPart(root, part));
    }

    /// <summary>
    /// Builds a level part under <paramref name="root"/>: child 0 "Platforms", child 1 "Enemies" (its
    /// spiders and frogs), child 2 "LevelPart" with the <see cref="LevelPart"/> listing the
    /// platforms, child 3 the "LevelLoader" trigger across all four lanes.
    /// </summary>
    public static void BuildLevelPart(SceneObject root, LevelPartData part)
    {
        var platformsRoot = new SceneObject("Platforms", root.Transform);
        var enemiesRoot = new SceneObject("Enemies", root.Transform);
        var partObject = new SceneObject("LevelPart", root.Transform);
        var levelPart = partObject.AddComponent<LevelPart>();

        // Only the part laid at the bottom while no run is live is in the menu's view; its pickups wait for
        // the run to start (forScreen) instead of being drawn now.
        bool laidForMenu = IsLaidForMenu();
        foreach (var cell in part.Platforms())
        {
            var platform = BuildPlatform(platformsRoot.Transform, cell.Lane, cell.Row, cell.Tag!,
                goodStuffType: cell.GoodStuffType,
                canSpawnStuff: cell.CanSpawnStuffWhenLaid(laidForMenu),
                forScreen: cell.ForScreenWhenLaid(laidForMenu));
            levelPart.platforms.Add(platform);
        }

        // Spiders hang under their platforms, frogs start on theirs (templates from the stuff holder).
        if (part.Spiders.Count + part.Animals.Count > 0)
        {
            var holder = PlatformStuffHolder.Instance;
            if (holder?.spider != null && holder.enemyAnimal != null)
                HazardTemplates.PlaceEnemies(enemiesRoot.Transform, part, holder.spider, holder.enemyAnimal);
            else
                Log.Error("The platform stuff holder has no spider or animal template; part " + part.Name + " is laid without its enemies.");
        }

        var loader = new SceneObject("LevelLoader", root.Transform) { Tag = ContactTags.LevelLoader };
        loader.Transform.LocalPosition = new Vector3(0f, part.LoaderLocalY, 0f);
        var box = loader.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(LaneGrid.Lanes * LaneGrid.LaneWidth, LoaderThickness);
    }

    private static bool IsLaidForMenu()
    {
        if (LevelController.FullyDestroyed || !LevelController.isExist) return false;
        var level = LevelController.Instance;
        if (level == null || level.posY != 0) return false;
        return !RunState.Current.Live;
    }

    /// <summary>
    /// Builds one platform object under <paramref name="parent"/> at lane <paramref name="lane"/>, local
    /// row <paramref name="localRow"/>: tag by kind, thin box collider at the top, the visual as its first
    /// child (side-lane visuals in lanes 0 and 3, centre-lane ones in 1 and 2).
    /// </summary>
    public static Platform BuildPlatform(Transform? parent, int lane, int localRow, string tag,
        bool goodStuffType = true, bool canSpawnStuff = false, bool forScreen = false)
    {
        var type = TypeOfTag(tag);
        var side = lane is 0 or 3 ? platformSide.side : platformSide.center;
        var obj = new SceneObject(tag + " " + lane + "," + localRow, parent) { Tag = tag };
        obj.Transform.LocalPosition = new Vector3(LaneGrid.LaneX(lane), LevelPartData.PlatformLocalY(localRow), 0f);

        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(PlatformColliderWidth, PlatformColliderHeight);
        box.Offset = new Vector2(0f, PlatformTop - PlatformColliderHeight / 2f);

        var visual = new SceneObject("Visual", obj.Transform);
        BuildVisual(visual, type, side, LookOfTag(tag), mirrored: lane == 3);

        var platform = obj.AddComponent<Platform>();
        platform.type = type;
        platform.platformCurrentSide = side;
        platform.sideState = lane;
        platform.goodStuffType = goodStuffType;
        platform.canSpawnStuff = canSpawnStuff;
        platform.forScreen = forScreen;
        platform.box = box;
        return platform;
    }

    /// <summary>The platform kind of a platform tag; a break-after-jump platform is a casual one.</summary>
    public static platformType TypeOfTag(string tag) => tag switch
    {
        ContactTags.CasualPlatform or ContactTags.DestroyAfterJumpPlatform => platformType.casual,
        ContactTags.SuperJumpPlatform => platformType.superJump,
        ContactTags.TimePlatform => platformType.timePlatform,
        ContactTags.DestroyPlatform => platformType.Destroy,
        _ => throw new ArgumentException("'" + tag + "' is not a platform tag.", nameof(tag)),
    };

    /// <summary>The picture of a platform tag: a break-after-jump platform looks like a leaf.</summary>
    public static PlatformLook LookOfTag(string tag) => tag == ContactTags.DestroyAfterJumpPlatform ? PlatformLook.BreakAfterJump : (PlatformLook)(int)TypeOfTag(tag);

    /// <summary>The visual of a kind in the platform catalogue (drawn for a left lane; a platform in lane 3 mirrors it).</summary>
    public static void BuildVisual(SceneObject root, platformType type, platformSide side) =>
        BuildVisual(root, type, side, (PlatformLook)(int)type, mirrored: false);

    /// <summary>
    /// A platform's visual under <paramref name="root"/>: the slab's picture, plus for a timed platform two
    /// halves that fly apart (<see cref="TwoPartPlatform"/>), for a breaking one falling fragments
    /// (<see cref="CrashedPlatform"/>) and for a super-jump one its jelly cake. Side-lane pictures carry a
    /// wall bracket toward the left; <paramref name="mirrored"/> turns it toward the right wall.
    /// </summary>
    public static void BuildVisual(SceneObject root, platformType type, platformSide side, PlatformLook look, bool mirrored)
    {
        bool center = side == platformSide.center;
        switch (type)
        {
            case platformType.timePlatform:
            {
                // The two halves are the picture.
                var two = root.AddComponent<TwoPartPlatform>();
                two.power = 2.5f;
                two.rotation = 15f;
                two.gravity = 0.5f;
                float offset = GameArt.TimedHalfOffset;
                two.r1 = BuildFragment(root, "Left half", new Vector2(-offset, 0f), GameArt.TimedHalfLeft, withCollider: false);
                two.r2 = BuildFragment(root, "Right half", new Vector2(offset, 0f), GameArt.TimedHalfRight, withCollider: false);
                break;
            }
            case platformType.Destroy:
            {
                var crashed = root.AddComponent<CrashedPlatform>();
                var picture = Picture(root, GameArt.Platform(look, center), mirrored);
                picture.SortingOrder = GameArt.Order.Platform + 1;
                crashed.sp = picture;
                var pieces = GameArt.BreakingFragments;
                var offsets = GameArt.FragmentOffsets;
                var bodies = new Rigidbody2D[pieces.Count];
                var boxes = new BoxCollider2D[pieces.Count];
                for (int i = 0; i < pieces.Count; i++)
                {
                    bodies[i] = BuildFragment(root, "Fragment " + i, offsets[i], pieces[i], withCollider: true);
                    boxes[i] = bodies[i].GetComponent<BoxCollider2D>()!;
                }
                crashed.rb = bodies;
                crashed.box = boxes;
                break;
            }
            case platformType.superJump:
            {
                Picture(root, GameArt.Platform(look, center), mirrored);
                // The jelly cake that stretches when this platform launches the cat.
                var cake = new SceneObject("JellyCake", root.Transform);
                cake.Transform.LocalPosition = new Vector3(0f, GameArt.JellyCakeY, 0f);
                cake.AddComponent<SpriteRenderer>().Sprite = GameArt.JellyCake;
                cake.GetComponent<SpriteRenderer>()!.SortingOrder = GameArt.Order.PlatformDecoration;
                root.AddComponent<SuperJump>().jellyCake = cake;
                break;
            }
            default:
                Picture(root, GameArt.Platform(look, center), mirrored);
                break;
        }
    }

    private static SpriteRenderer Picture(SceneObject root, Sprite sprite, bool mirrored)
    {
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = mirrored;
        renderer.SortingOrder = GameArt.Order.Platform;
        return renderer;
    }

    private static Rigidbody2D BuildFragment(SceneObject parent, string name, Vector2 at, Sprite sprite, bool withCollider)
    {
        var piece = new SceneObject(name, parent.Transform);
        piece.Transform.LocalPosition = new Vector3(at, 0f);
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = GameArt.Order.Platform;
        var body = piece.AddComponent<Rigidbody2D>();
        body.Simulated = false;
        if (withCollider)
        {
            var box = piece.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.25f, 0.2f);
        }
        return body;
    }

    // ----- Pickups and enemies --------------------------------------------------------------------

    /// <summary>A pickup: tag, <see cref="PickUpState"/>, a round trigger and its picture, all on the root.</summary>
    /// <param name="variant">which good or bad food picture</param>
    public static void BuildPickUp(SceneObject root, string tag, int variant = 0)
    {
        root.Tag = tag;
        root.AddComponent<PickUpState>();
        var circle = root.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = PickUpRadius;
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = GameArt.Order.Pickup;
        renderer.Sprite = tag switch
        {
            ContactTags.Coin => GameArt.Coin,
            ContactTags.GoodFood => GameArt.GoodFood[variant % GameArt.GoodFood.Count],
            ContactTags.BadFood => GameArt.BadFood[variant % GameArt.BadFood.Count],
            ContactTags.Magnet => GameArt.Magnet,
            ContactTags.Shield => GameArt.Shield,
            ContactTags.FlyBoost => GameArt.FlyBoost,
            _ => null,
        };
    }
}

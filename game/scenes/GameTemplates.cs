using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Art;

namespace SkyHopper.Scenes;

/// <summary>
/// Every object template of the game, registered under its resource path:
/// <code>
/// Prefabs/GameController            a bare run controller (the scene configures its own; this one finds the cat)
/// Prefabs/ParallaxBackController    the backdrop: three wall tiles and the lamp
/// Prefabs/Backdrop/Wall0..2         one backdrop tile each: a 5-unit stretch of the alley's back wall, centred on its height
/// Prefabs/Backdrop/Lamp             a wall lantern with its glow; its arm reaches the nearer wall
/// (world)                           the level streamer, platforms, pickups and enemies: WorldTemplates
/// (cat)                             the cat with its rigs, contact box and power-ups: CatTemplate
/// (hazards)                         falling objects, their sign and drop points: HazardTemplates
/// Prefabs/Managers/SoundSystem      the sound service and the game's sound table: SoundTemplates
/// </code>
/// </summary>
public static class GameTemplates
{
    public const string GameControllerPath = "Prefabs/GameController";
    public const string BackdropControllerPath = "Prefabs/ParallaxBackController";
    public const string WallPath = "Prefabs/Backdrop/Wall";
    public const string LampPath = "Prefabs/Backdrop/Lamp";
    public const int WallVariants = 3;

    /// <summary>Half the width of a wall tile (the pictures are 7.2 units wide, pivot at the bottom centre).</summary>
    public const float WallHalfWidth = 3.6f;

    /// <summary>The tile's trigger: a thin strip along its top edge, reached by the "ParallaxKiller" once the whole tile is below the view.</summary>
    public const float TileTriggerHeight = 0.2f;

    /// <summary>Width in world units of the widest game area at the normal view size (0.75 × 10.4), plus a margin.</summary>
    public const float WidestView = 7.9f;

    public static void RegisterAll(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(GameControllerPath, "GameController", root => root.AddComponent<GameController>());

        var walls = new ObjectTemplate[WallVariants];
        for (int i = 0; i < WallVariants; i++)
        {
            int variant = i;
            walls[i] = registry.Register(WallPath + i, "Wall" + i, root => BuildWall(root, variant));
        }
        var lamp = registry.Register(LampPath, "Lamp", BuildLamp);
        registry.Register(BackdropControllerPath, "ParallaxBackController", root =>
        {
            var controller = root.AddComponent<ParallaxBackController>();
            controller.parallaxBack = walls;
            controller.lamp = lamp;
            controller.parallaxStartCount = 5;
        });

        WorldTemplates.Register(registry);
        CatTemplate.Register(registry);
        HazardTemplates.Register(registry);
        SkyHopper.Audio.SoundTemplates.Register(registry);
    }

    private static void BuildWall(SceneObject root, int variant)
    {
        // The picture's pivot is its bottom edge; it is hung so that the tile is centred on its height,
        // and the first tile (at 0) reaches below the cat's starting platform.
        var picture = new SceneObject("Picture", root.Transform);
        picture.Transform.LocalPosition = new Vector3(0f, -ParallaxBackController.parallaxUp * 0.5f, 0f);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = GameArt.BackdropTiles[variant];
        renderer.SortingOrder = GameArt.Order.Backdrop;
        // The widest game area (width/height 0.75 at the normal view size) is 7.8 units across: stretch
        // the wall sideways to cover it, so no strip of the far layer shows at the edges.
        float cover = MathF.Max(1f, WidestView / renderer.Sprite.WorldWidth);
        picture.Transform.LocalScale = new Vector3(cover, 1f, 1f);
        var trigger = root.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(2f * WallHalfWidth, TileTriggerHeight);
        trigger.Offset = new Vector2(0f, ParallaxBackController.parallaxUp * 0.5f - TileTriggerHeight * 0.5f);
        root.AddComponent<ParallaxBack>();
    }

    private static void BuildLamp(SceneObject root)
    {
        var body = root.AddComponent<SpriteRenderer>();
        body.Sprite = GameArt.Lamp;
        body.SortingOrder = GameArt.Order.Lamp;
        var glow = new SceneObject("Glow", root.Transform).AddComponent<SpriteRenderer>();
        glow.Sprite = GameArt.LampGlow;
        glow.SortingOrder = GameArt.Order.LampGlow;
        var side = root.AddComponent<BackdropLamp>();
        side.body = body;
    }
}

using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Scenes;

/// <summary>
/// Every object template of the game, registered under its resource path:
/// <code>
/// Prefabs/GameController            a bare run controller (the scene configures its own; this one finds the cat)
/// Prefabs/ParallaxBackController    the backdrop: three wall tiles and the lamp
/// Prefabs/Backdrop/Wall0..2         one backdrop tile each: a 5-unit stretch of the alley's back wall
/// Prefabs/Backdrop/Lamp             a wall lantern with its glow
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

    /// <summary>Half the width of a wall tile: wide enough for the widest game area at the normal view size.</summary>
    public const float WallHalfWidth = 3.3f;

    /// <summary>The tile's trigger: a thin strip along its top edge, reached by the "ParallaxKiller" once the whole tile is below the view.</summary>
    public const float TileTriggerHeight = 0.2f;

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
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = BackdropPictures.Wall(variant);
        renderer.SortingOrder = GameArt.Order.Backdrop;
        var trigger = root.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(2f * WallHalfWidth, TileTriggerHeight);
        trigger.Offset = new Vector2(0f, ParallaxBackController.parallaxUp * 0.5f - TileTriggerHeight * 0.5f);
        root.AddComponent<ParallaxBack>();
    }

    private static void BuildLamp(SceneObject root)
    {
        var glow = new SceneObject("Glow", root.Transform);
        var glowRenderer = glow.AddComponent<SpriteRenderer>();
        glowRenderer.Sprite = BackdropPictures.LanternGlow;
        glowRenderer.SortingOrder = GameArt.Order.Lamp;
        var body = root.AddComponent<SpriteRenderer>();
        body.Sprite = BackdropPictures.Lantern;
        body.SortingOrder = GameArt.Order.LampGlow;
    }
}

/// <summary>The backdrop's pictures: the alley's back wall, its lanterns and the far night sky with distant towers.</summary>
// TODO: the art catalogue's own backdrop pictures replace these when they land (GameArt backdrop group).
internal static class BackdropPictures
{
    private const float Ppu = 64f;
    private static readonly Sprite?[] Walls = new Sprite?[GameTemplates.WallVariants];
    private static Sprite? _lamp, _glow, _sky, _towers;

    private static readonly Color Brick = Hex("#2B2150");
    private static readonly Color BrickLight = Hex("#372A63");
    private static readonly Color Mortar = Hex("#1E1740");

    public static Sprite Wall(int variant) => Walls[variant] ??= Forge.Make("BackWall" + variant,
        -GameTemplates.WallHalfWidth, -2.5f, GameTemplates.WallHalfWidth, 2.5f, p => PaintWall(p, variant), Ppu);

    public static Sprite Lantern => _lamp ??= Forge.Make("Lantern", -0.3f, -0.45f, 0.3f, 0.5f, PaintLamp, 128f);

    public static Sprite LanternGlow => _glow ??= Forge.Make("LanternGlow", -1.6f, -1.6f, 1.6f, 1.6f,
        p => p.Fill(p.Circle(0, 0, 1.6f), Painter.RadialGradient(p.ToPx(0, 0).X, p.ToPx(0, 0).Y, p.Pixels(1.6f), Lamp.WithAlpha(0.30f), LampWarm.WithAlpha(0f))), 32f);

    /// <summary>The night sky: 9 × 16 units, deep blue at the top to dusky plum at the bottom, with stars and the moon.</summary>
    public static Sprite Sky => _sky ??= Forge.Make("NightSky", -4.5f, -8f, 4.5f, 8f, PaintSky, 24f);

    /// <summary>Distant towers with a few lit windows: a tile 10 units tall that repeats upward.</summary>
    public static Sprite Towers => _towers ??= Forge.Make("FarTowers", -4.5f, -5f, 4.5f, 5f, PaintTowers, 32f);

    private static void PaintWall(Pad p, int variant)
    {
        float hw = GameTemplates.WallHalfWidth;
        // One flat tone top to bottom, so that stacked tiles meet without a seam.
        var wall = p.Box(0, 0, 2 * hw, 5f, 0f);
        Shape? opening = null;
        if (variant == 1)
        {
            // A tall arch through the wall: the night sky and the far towers show behind the lanes.
            opening = p.Box(0, -0.35f, 2.6f, 2.9f, 0f).Union(p.Circle(0, 1.1f, 1.3f));
            wall = wall.Subtract(opening);
        }
        p.Fill(wall, Brick);
        // Brick courses: 0.25 tall, offset every other course; 20 courses make the tile seamless.
        for (int row = 0; row < 20; row++)
        {
            float y = -2.5f + row * 0.25f;
            p.Fill(p.Box(0, y, 2 * hw, 0.025f, 0f), Mortar.WithAlpha(0.7f), wall);
            float shift = (row % 2) * 0.25f;
            for (float x = -hw + shift; x < hw; x += 0.5f)
            {
                p.Fill(p.Box(x, y + 0.125f, 0.025f, 0.25f, 0f), Mortar.WithAlpha(0.55f), wall);
                // Now and then a lighter brick.
                if (((row * 7 + (int)((x + hw) * 2) * 3 + variant) % 11) == 0)
                    p.Fill(p.Box(x + 0.25f, y + 0.125f, 0.45f, 0.2f, 0.02f), BrickLight, wall);
            }
        }
        if (opening != null)
        {
            // The arch's stone trim.
            p.Stroke(opening, 0.14f, StoneDark);
            p.Stroke(opening.Grow(p.Pixels(0.07f)), 0.03f, Ink.WithAlpha(0.6f));
        }
        // A window or two, lit warm behind the lanes; where they sit differs per variant.
        (float X, float Y)[] windows = variant switch
        {
            0 => [(-1.1f, 0.6f), (1.2f, -1.2f)],
            1 => [],
            _ => [(-1.3f, -0.9f), (1.0f, 1.3f)],
        };
        foreach (var (x, y) in windows) PaintWindow(p, x, y, variant);
        if (variant == 1)
        {
            // A drainpipe down the wall.
            p.Fill(p.Box(-2.4f, 0, 0.14f, 5f, 0.05f), IronDark);
            p.Fill(p.Box(-2.43f, 0, 0.04f, 5f, 0.02f), Iron.WithAlpha(0.6f));
            for (float y = -2f; y < 2.5f; y += 1.6f) p.Fill(p.Box(-2.4f, y, 0.24f, 0.08f, 0.03f), IronDark);
        }
        if (variant == 2)
        {
            // A string of small bulbs across the alley.
            for (int i = 0; i <= 12; i++)
            {
                float x = -hw + i * (2 * hw / 12f);
                float y = -0.2f - 0.35f * MathF.Sin(i / 12f * MathF.PI);
                p.Soft(p.Circle(x, y, 0.12f), Lamp.WithAlpha(0.35f), 0.1f);
                p.Fill(p.Circle(x, y, 0.045f), i % 3 == 0 ? Berry : i % 3 == 1 ? Lamp : Mint);
            }
        }
        // Shade at both edges, so the wall reads as the back of a narrow alley.
        p.Fill(p.Box(-hw + 0.4f, 0, 0.8f, 5f, 0f), NightDeep.WithAlpha(0.45f), wall);
        p.Fill(p.Box(hw - 0.4f, 0, 0.8f, 5f, 0f), NightDeep.WithAlpha(0.45f), wall);
    }

    private static void PaintWindow(Pad p, float x, float y, int variant)
    {
        var frame = p.Box(x, y, 1.0f, 1.25f, 0.08f);
        p.Shadow(frame, 0.04f, -0.06f, 0.08f, Shade);
        p.Fill(frame, IronDark);
        var glass = p.Box(x, y, 0.82f, 1.07f, 0.05f);
        p.Fill(glass, p.Gradient(y + 0.55f, y - 0.55f, LampCore, LampWarm));
        // Curtains and the cross bars.
        p.Fill(p.Box(x - 0.3f, y + 0.05f, 0.22f, 0.97f, 0.04f), (variant == 1 ? Berry : Ember).WithAlpha(0.85f), glass);
        p.Fill(p.Box(x + 0.3f, y + 0.05f, 0.22f, 0.97f, 0.04f), (variant == 1 ? Berry : Ember).WithAlpha(0.85f), glass);
        p.Fill(p.Box(x, y, 0.05f, 1.07f, 0f), IronDark);
        p.Fill(p.Box(x, y + 0.1f, 0.82f, 0.05f, 0f), IronDark);
        // The sill and a flower pot.
        p.Fill(p.Box(x, y - 0.66f, 1.15f, 0.1f, 0.03f), StoneDark);
        p.Fill(p.Box(x + 0.25f, y - 0.52f, 0.22f, 0.18f, 0.04f), Ember);
        p.Fill(p.Fluffy(x + 0.25f, y - 0.36f, 0.17f, 0.12f, 7, 0.04f), LeafDark);
        p.Soft(p.Box(x, y, 1.6f, 1.8f, 0.5f), Lamp.WithAlpha(0.10f), 0.4f);
    }

    private static void PaintLamp(Pad p)
    {
        p.Fill(p.Box(0, 0.42f, 0.06f, 0.16f, 0.02f), IronDark);
        var cage = p.Path(0.03f, -0.16f, 0.3f, 0.16f, 0.3f, 0.12f, -0.3f, -0.12f, -0.3f);
        p.Outlined(p.Box(0, 0, 0.26f, 0.56f, 0.08f), LampCore, Lamp, Ink);
        p.Stroke(cage, 0.04f, IronDark);
        p.Fill(p.Box(0, 0.33f, 0.4f, 0.08f, 0.04f), IronDark);
        p.Fill(p.Box(0, -0.33f, 0.32f, 0.07f, 0.03f), IronDark);
        p.Fill(p.Circle(0, 0, 0.07f), Color.White);
    }

    private static void PaintSky(Pad p)
    {
        p.Fill(p.Box(0, 0, 9f, 16f, 0f), p.Gradient(8f, -8f, NightDeep, Dusk));
        var random = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            float x = (float)random.NextDouble() * 9f - 4.5f, y = (float)random.NextDouble() * 16f - 8f;
            float r = 0.015f + (float)random.NextDouble() * 0.03f;
            p.Fill(p.Circle(x, y, r), LampCore.WithAlpha(0.4f + 0.6f * (y + 8f) / 16f));
        }
        p.Soft(p.Circle(2.4f, 5.4f, 1.3f), LampCore.WithAlpha(0.12f), 0.8f);
        p.Fill(p.Circle(2.4f, 5.4f, 0.7f), Cream);
        p.Fill(p.Circle(2.15f, 5.55f, 0.14f), Stone.WithAlpha(0.35f));
        p.Fill(p.Circle(2.6f, 5.15f, 0.1f), Stone.WithAlpha(0.3f));
    }

    private static void PaintTowers(Pad p)
    {
        var random = new Random(3);
        float x = -4.5f;
        while (x < 4.5f)
        {
            float w = 0.9f + (float)random.NextDouble() * 0.8f;
            var tower = p.Box(x + w / 2f, 0, w, 10.2f, 0.05f);
            p.Fill(tower, p.Gradient(5f, -5f, NightMid.WithAlpha(0.95f), Night.WithAlpha(0.95f)));
            for (float wy = -4.6f; wy < 4.8f; wy += 0.5f)
                for (float wx = x + 0.2f; wx < x + w - 0.15f; wx += 0.3f)
                    if (random.NextDouble() < 0.18) p.Fill(p.Box(wx, wy, 0.1f, 0.16f, 0.02f), Lamp.WithAlpha(0.55f));
            x += w + 0.15f + (float)random.NextDouble() * 0.5f;
        }
    }
}

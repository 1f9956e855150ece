using System.Numerics;
using Engine;

namespace SkyHopper.Art;

/// <summary>
/// The game's picture catalogue. Everything is drawn in code the first time a group is asked for (once per
/// process, thread-safe, the group's pictures painted in parallel) and shared afterwards; Preload() builds
/// all groups at once (about 0.15 s on a many-core machine). World sprites are drawn at 128 pixels per unit.
/// <code>
/// Platforms (slab 1.1 × 0.3 units centred on the pivot, top at PlatformTop = 0.15):
///   Platform(PlatformLook kind, bool centerLane, bool rightWall = false)  side-lane ones carry a wall
///                                                 bracket (or a vine for the leaf) reaching 1.45 units to the
///                                                 left wall, or with rightWall to the right wall (lane 3)
///   JellyCake                                     super-jump decoration, pivot at its base: place at (0, JellyCakeY)
///                                                 on the super-jump platform and stretch its scale x
///   BreakingFragments[4], FragmentOffsets[4]      pieces of the breaking stone and their local centres
///   TimedHalfLeft, TimedHalfRight, TimedHalfOffset  the timed platform's halves, centred at (∓offset, 0)
/// Pickups (centred): Coin, GoodFood[3] (fish, sushi, milk), BadFood[3] (broccoli, pepper, carrot),
///   Magnet, FlyBoost (bubbles), Shield (the helmet, pivot at its base, brim to the right: place it at
///   (x, CatRig.HeadTop(skin)) and turn it 180° about y when the cat faces left), FlyingMagnet (1.5 units
///   across: meant to be shown at scale 0.3 shrinking to 0.13), MagnetAura (1.2 units across, turns),
///   ParticleDot, ParticleStar, ParticleDrop (white: tint them)
/// Hazards (centred): Spider, SpiderThread (0.5-unit tile, pivot at its top), FrogSit, FrogJump,
///   FallingObjects[4] (flower pot, anvil, ketchup, fish bowl), WarningSign, WarningGlow (put behind the sign)
/// Backdrop: BackdropTiles[3] (7.2 × 5 units, pivot bottom centre, seamless above/below each other),
///   Lamp (lantern at the pivot, arm to the left wall), LampRight (arm to the right wall), LampGlow, FarSky (moon and
///   stars, 8 × 12) and FarSkyline (distant towers, 8 × 10), both pivot bottom centre and seamless with themselves
/// Interface (100 px per unit, sized for the 1080 × 1920 canvas, no text): UiButton, UiButtonPressed,
///   UiButtonSecondary, UiButtonRound, UiPanel, UiCard, UiBarBack, UiBarFill, UiBarFrame, and icons
///   IconCoin, IconFish, IconTrophy, IconPause, IconPlay, IconHeart, IconVideo, IconClose, IconLock, IconHome,
///   IconSoundOn, IconSoundOff, IconMusicOn, IconMusicOff, IconTick
/// AllSprites(): every sprite with its group name (tools, tests, the contact sheet)
/// Cats: SkinCount (16), Skin(i) (colours and pattern), Body(i) (proportions of its family), CatParts(i)
///   (rig sprites), CatFlight(i) (the flat flight picture, around the cat's origin), and
///   CatRig.Build(parent, i) → SkeletalAnimator for the animated cat ("Idle", "Jump", "Hit_action"; origin at
///   the body centre, feet at CatRig.FeetY = −0.40, head top at CatRig.HeadTop(i), faces left unmirrored)
/// Order: sorting orders for each layer of the world (backdrop &lt; platforms &lt; pickups &lt; hazards &lt; cat)
/// </code>
/// The drawing kit behind it: Shapes / Shape (signed-distance shapes and their combinations), Painter
/// (anti-aliased fills, gradients, outlines, soft shadows, vertical wrapping), Pad (the same in world units
/// around a pivot), Palette (the night and lamp colours), PngWriter and ArtSheet (the contact sheet).
/// </summary>
public static class GameArt
{
    /// <summary>Sorting orders of the world's layers. The cat uses Cat to Cat + 9.</summary>
    public static class Order
    {
        public const int FarSky = -300;
        public const int FarSkyline = -250;
        public const int Backdrop = -200;
        public const int Lamp = -150;
        public const int LampGlow = -140;
        public const int Platform = 0;
        public const int PlatformDecoration = 5;
        public const int Pickup = 20;
        public const int Hazard = 40;
        public const int Warning = 60;
        public const int MagnetAura = 90;
        public const int Cat = 100;
        public const int CatHat = 115;
        public const int Effects = 130;
    }

    public const float WorldPixelsPerUnit = Forge.WorldPpu;

    /// <summary>Height of the platform's walking surface above its pivot.</summary>
    public const float PlatformTop = PlatformArt.Top;

    /// <summary>Local y of the jelly cake's base on a super-jump platform.</summary>
    public const float JellyCakeY = -0.04f;

    private static readonly Lazy<PlatformArt.Set> Platforms = new(() => Forge.Batch("Platforms", PlatformArt.Build));
    private static readonly Lazy<PickupArt.Set> Pickups = new(() => Forge.Batch("Pickups", PickupArt.Build));
    private static readonly Lazy<HazardArt.Set> Hazards = new(() => Forge.Batch("Hazards", HazardArt.Build));
    private static readonly Lazy<BackdropArt.Set> Backdrop = new(() => Forge.Batch("Backdrop", BackdropArt.Build));
    private static readonly Lazy<UiArt.Set> Ui = new(() => Forge.Batch("Ui", UiArt.Build));
    private static readonly Lazy<CatArt.Parts>[] Cats = MakeCats();

    private static Lazy<CatArt.Parts>[] MakeCats()
    {
        var a = new Lazy<CatArt.Parts>[CatArt.SkinCount];
        for (int i = 0; i < a.Length; i++)
        {
            int skin = i;
            a[i] = new Lazy<CatArt.Parts>(() => Forge.Batch("Cat" + skin, () => CatArt.Build(CatArt.Skins[skin])));
        }
        return a;
    }

    // Platforms
    /// <summary>
    /// A platform picture. Side-lane ones are attached to the wall on their left unless
    /// <paramref name="rightWall"/> (the outer right lane): a separate mirror-image sprite, because a
    /// flipped texture would stay inside the off-centre quad.
    /// </summary>
    public static Sprite Platform(PlatformLook kind, bool centerLane, bool rightWall = false)
    {
        int k = (int)kind;
        if ((uint)k > 4u) throw new ArgumentOutOfRangeException(nameof(kind), "Unknown platform look " + kind + ".");
        var set = Platforms.Value;
        return centerLane ? set.Center[k] : rightWall ? set.SideRight[k] : set.Side[k];
    }

    public static Sprite JellyCake => Platforms.Value.JellyCake;
    public static IReadOnlyList<Sprite> BreakingFragments => Platforms.Value.BreakingFragments;
    public static IReadOnlyList<Vector2> FragmentOffsets => Platforms.Value.FragmentOffsets;
    public static Sprite TimedHalfLeft => Platforms.Value.TimedLeft;
    public static Sprite TimedHalfRight => Platforms.Value.TimedRight;
    public static float TimedHalfOffset => Platforms.Value.TimedHalfOffset;

    // Pickups
    public static Sprite Coin => Pickups.Value.Coin;
    public static IReadOnlyList<Sprite> GoodFood => Pickups.Value.GoodFood;
    public static IReadOnlyList<Sprite> BadFood => Pickups.Value.BadFood;
    public static Sprite Magnet => Pickups.Value.Magnet;
    public static Sprite Shield => Pickups.Value.Shield;
    public static Sprite FlyBoost => Pickups.Value.FlyBoost;
    public static Sprite FlyingMagnet => Pickups.Value.FlyingMagnet;
    public static Sprite MagnetAura => Pickups.Value.MagnetAura;
    public static Sprite ParticleDot => Pickups.Value.ParticleDot;
    public static Sprite ParticleStar => Pickups.Value.ParticleStar;
    public static Sprite ParticleDrop => Pickups.Value.ParticleDrop;

    // Hazards
    public static Sprite Spider => Hazards.Value.Spider;
    public static Sprite SpiderThread => Hazards.Value.SpiderThread;
    public static Sprite FrogSit => Hazards.Value.FrogSit;
    public static Sprite FrogJump => Hazards.Value.FrogJump;
    public static IReadOnlyList<Sprite> FallingObjects => Hazards.Value.Falling;
    public static Sprite WarningSign => Hazards.Value.WarningSign;
    public static Sprite WarningGlow => Hazards.Value.WarningGlow;

    // Backdrop
    public static IReadOnlyList<Sprite> BackdropTiles => Backdrop.Value.Tiles;
    public const float BackdropTileHeight = BackdropArt.TileH;
    public static Sprite Lamp => Backdrop.Value.Lamp;
    public static Sprite LampRight => Backdrop.Value.LampRight;
    public static Sprite LampGlow => Backdrop.Value.LampGlow;
    public static Sprite FarSky => Backdrop.Value.FarSky;
    public static Sprite FarSkyline => Backdrop.Value.FarSkyline;

    // Interface
    public static Sprite UiButton => Ui.Value.Button;
    public static Sprite UiButtonPressed => Ui.Value.ButtonPressed;
    public static Sprite UiButtonSecondary => Ui.Value.ButtonSecondary;
    public static Sprite UiButtonRound => Ui.Value.ButtonRound;
    public static Sprite UiPanel => Ui.Value.Panel;
    public static Sprite UiCard => Ui.Value.Card;
    public static Sprite UiBarBack => Ui.Value.BarBack;
    public static Sprite UiBarFill => Ui.Value.BarFill;
    public static Sprite UiBarFrame => Ui.Value.BarFrame;
    public static Sprite IconCoin => Ui.Value.IconCoin;
    public static Sprite IconFish => Ui.Value.IconFish;
    public static Sprite IconTrophy => Ui.Value.IconTrophy;
    public static Sprite IconPause => Ui.Value.IconPause;
    public static Sprite IconPlay => Ui.Value.IconPlay;
    public static Sprite IconHeart => Ui.Value.IconHeart;
    public static Sprite IconVideo => Ui.Value.IconVideo;
    public static Sprite IconClose => Ui.Value.IconClose;
    public static Sprite IconLock => Ui.Value.IconLock;
    public static Sprite IconHome => Ui.Value.IconHome;
    public static Sprite IconSoundOn => Ui.Value.IconSoundOn;
    public static Sprite IconSoundOff => Ui.Value.IconSoundOff;
    public static Sprite IconMusicOn => Ui.Value.IconMusicOn;
    public static Sprite IconMusicOff => Ui.Value.IconMusicOff;
    public static Sprite IconTick => Ui.Value.IconTick;

    // Cats
    public const int SkinCount = CatArt.SkinCount;

    public static CatSkin Skin(int index) => CatArt.Skins[CheckSkin(index)];

    public static CatBody Body(int index) => CatArt.Bodies[CheckSkin(index) % 4];

    public static CatArt.Parts CatParts(int index) => Cats[CheckSkin(index)].Value;

    public static Sprite CatFlight(int index) => CatParts(index).Flight;

    /// <summary>
    /// Builds every group now, in parallel (the game calls this once while its first frame shows; any
    /// sprite asked for before that is built on first use instead).
    /// </summary>
    public static void Preload() => PreloadGroups();

    private static readonly Lock PreloadGate = new();
    private static Task? _preload;

    /// <summary>Starts <see cref="Preload"/> on worker threads, if not started yet; the loading screen shows it with <see cref="PreloadProgress"/>.</summary>
    public static Task StartPreload()
    {
        lock (PreloadGate) return _preload ??= Task.Run(PreloadGroups);
    }

    /// <summary>The share of the picture groups already built, 0 to 1 (whoever asked for them).</summary>
    public static float PreloadProgress
    {
        get
        {
            int done = 0, total = 5 + Cats.Length;
            if (Platforms.IsValueCreated) done++;
            if (Pickups.IsValueCreated) done++;
            if (Hazards.IsValueCreated) done++;
            if (Backdrop.IsValueCreated) done++;
            if (Ui.IsValueCreated) done++;
            foreach (var c in Cats) if (c.IsValueCreated) done++;
            return done / (float)total;
        }
    }

    private static void PreloadGroups()
    {
        var jobs = new List<Action>
        {
            () => _ = Platforms.Value, () => _ = Pickups.Value, () => _ = Hazards.Value,
            () => _ = Backdrop.Value, () => _ = Ui.Value,
        };
        foreach (var c in Cats) jobs.Add(() => _ = c.Value);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Parallel.Invoke([.. jobs]);
        Log.Debug("[Art] pictures ready in " + (int)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds + " ms; "
                  + Forge.Painted + " painted in this process" + (Forge.Cache == null ? "" : ", the rest copied from " + Forge.Cache.Folder));
    }

    /// <summary>
    /// Keeps the painted pictures in <paramref name="cache"/> (the data folder's "cache"), so the next start
    /// copies them instead of painting them again. Called by the window's start before any picture is asked
    /// for; without it (headless runs, tests) every picture is painted.
    /// </summary>
    public static void KeepIn(Engine.Storage.ContentCache cache) => Forge.Cache = cache;

    /// <summary>Every sprite of the catalogue with its group name ("Platforms", "Pickups", ..., "Cat3"), building all groups.</summary>
    public static IReadOnlyList<(string Group, Sprite Sprite)> AllSprites()
    {
        var list = new List<(string, Sprite)>();
        void Add(string g, IEnumerable<Sprite> s) { foreach (var x in s) list.Add((g, x)); }
        var pl = Platforms.Value;
        Add("Platforms", pl.Side);
        Add("PlatformsRight", pl.SideRight);
        Add("PlatformsCenter", pl.Center);
        Add("PlatformPieces", [pl.JellyCake, .. pl.BreakingFragments, pl.TimedLeft, pl.TimedRight]);
        var pk = Pickups.Value;
        Add("Pickups", [pk.Coin, .. pk.GoodFood, .. pk.BadFood, pk.Magnet, pk.Shield, pk.FlyBoost, pk.FlyingMagnet, pk.MagnetAura, pk.ParticleDot, pk.ParticleStar, pk.ParticleDrop]);
        var hz = Hazards.Value;
        Add("Hazards", [hz.Spider, hz.SpiderThread, hz.FrogSit, hz.FrogJump, .. hz.Falling, hz.WarningSign, hz.WarningGlow]);
        var bd = Backdrop.Value;
        Add("Backdrop", [.. bd.Tiles]);
        Add("BackdropFar", [bd.FarSky, bd.FarSkyline, bd.Lamp, bd.LampRight, bd.LampGlow]);
        var ui = Ui.Value;
        Add("Interface", [ui.Button, ui.ButtonPressed, ui.ButtonSecondary, ui.ButtonRound, ui.Panel, ui.Card, ui.BarBack, ui.BarFill, ui.BarFrame]);
        Add("Icons", [ui.IconCoin, ui.IconFish, ui.IconTrophy, ui.IconPause, ui.IconPlay, ui.IconHeart, ui.IconVideo, ui.IconClose, ui.IconLock, ui.IconHome, ui.IconSoundOn, ui.IconSoundOff, ui.IconMusicOn, ui.IconMusicOff, ui.IconTick]);
        for (int i = 0; i < SkinCount; i++)
        {
            var c = CatParts(i);
            Add("Cat" + i, [c.Body, c.Head, c.EarFront, c.EarBack, c.Eyes, c.Tail, c.FrontLeg, c.FrontLegFar, c.BackFoot, c.Flight]);
        }
        return list;
    }

    private static int CheckSkin(int i) =>
        (uint)i < CatArt.SkinCount ? i : throw new ArgumentOutOfRangeException(nameof(i), "Skins are numbered 0 to 15.");
}

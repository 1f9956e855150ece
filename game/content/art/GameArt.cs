using System.Numerics;
using Engine;

namespace SkyHopper.Art;

/// <summary>
/// The game's picture catalogue. Everything is drawn in code the first time a group is asked for (once per
/// process, thread-safe) and shared afterwards. World sprites are drawn at 128 pixels per unit.
/// <code>
/// Platforms (slab 1.1 × 0.3 units centred on the pivot, top at PlatformTop = 0.15):
///   Platform(PlatformLook kind, bool centerLane)  side-lane ones carry a wall bracket (or a vine for the
///                                                 leaf) reaching 1.45 units to the LEFT: use FlipX for the right lanes
///   JellyCake                                     super-jump decoration, pivot at its base: place at (0, JellyCakeY)
///                                                 on the super-jump platform and stretch its scale x
///   BreakingFragments[4], FragmentOffsets[4]      pieces of the breaking stone and their local centres
///   TimedHalfLeft, TimedHalfRight, TimedHalfOffset  the timed platform's halves, centred at (∓offset, 0)
/// Pickups (centred): Coin, GoodFood[3] (fish, sushi, milk), BadFood[3] (broccoli, pepper, carrot),
///   Magnet, FlyBoost (bubbles), Shield (the helmet, pivot at its base, brim to the right: place it at
///   (x, CatRig.HeadTop(skin)) and turn it 180° about y when the cat faces left), FlyingMagnet, MagnetAura,
///   ParticleDot, ParticleStar, ParticleDrop (white: tint them)
/// Cats: SkinCount (16), Skin(i) (colours and pattern), CatParts(i) (rig sprites), CatFlight(i) (the flat
///   flight picture, centred on the cat's origin), CatRig.Build(parent, i) for the animated cat
/// Order: sorting orders for each layer of the world (backdrop &lt; platforms &lt; pickups &lt; hazards &lt; cat)
/// </code>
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

    private static readonly Lazy<PlatformArt.Set> Platforms = new(PlatformArt.Build);
    private static readonly Lazy<PickupArt.Set> Pickups = new(PickupArt.Build);
    private static readonly Lazy<CatArt.Parts>[] Cats = MakeCats();

    private static Lazy<CatArt.Parts>[] MakeCats()
    {
        var a = new Lazy<CatArt.Parts>[CatArt.SkinCount];
        for (int i = 0; i < a.Length; i++)
        {
            int skin = i;
            a[i] = new Lazy<CatArt.Parts>(() => CatArt.Build(CatArt.Skins[skin]));
        }
        return a;
    }

    // Platforms
    public static Sprite Platform(PlatformLook kind, bool centerLane)
    {
        int k = (int)kind;
        if ((uint)k > 4u) throw new ArgumentOutOfRangeException(nameof(kind), "Unknown platform look " + kind + ".");
        return centerLane ? Platforms.Value.Center[k] : Platforms.Value.Side[k];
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

    // Cats
    public const int SkinCount = CatArt.SkinCount;

    public static CatSkin Skin(int index) => CatArt.Skins[CheckSkin(index)];

    public static CatBody Body(int index) => CatArt.Bodies[CheckSkin(index) % 4];

    public static CatArt.Parts CatParts(int index) => Cats[CheckSkin(index)].Value;

    public static Sprite CatFlight(int index) => CatParts(index).Flight;

    private static int CheckSkin(int i) =>
        (uint)i < CatArt.SkinCount ? i : throw new ArgumentOutOfRangeException(nameof(i), "Skins are numbered 0 to 15.");
}

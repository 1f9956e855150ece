/*
 * Draws the pictures of coins, good and bad foods, power-ups and particles from code, using plain
 * shapes. Build hands each painting method or lambda to Forge.Make with a name and a frame, and
 * gathers the resulting sprites in one Set. The methods take a Pad, keep no state between calls
 * and share a few helpers for the face, the bubble and the magnet. Paint is laid in layers, so the
 * order of calls is the depth: shadow first, then the outlined body, then details and shine.
 */
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>Coins, foods and power-ups. Every picture is centred on its pivot.</summary>
internal static class PickupArt
{
    public sealed class Set
    {
        /// <summary>
        /// The fields are required, so adding one here without also filling it in Build does not
        /// compile.
        /// </summary>
        public required Sprite Coin;
        public required Sprite[] GoodFood, BadFood;
        public required Sprite Magnet, Shield, FlyBoost, FlyingMagnet, MagnetAura;
        public required Sprite ParticleDot, ParticleStar, ParticleDrop;
    }

    /// <summary>
    /// The four numbers after a name are the frame's left, bottom, right and top in world units
    /// around the pivot at (0, 0); paint has to fit inside them. In the initialiser, the Coin on
    /// the left is the field and the Coin passed to Make is the method below.
    /// </summary>
    public static Set Build() => new()
    {
        Coin = Forge.Make("Coin", -0.25f, -0.25f, 0.25f, 0.25f, Coin),
        GoodFood =
        [
            Forge.Make("FoodFish", -0.32f, -0.2f, 0.32f, 0.2f, Fish),
            Forge.Make("FoodSushi", -0.27f, -0.22f, 0.27f, 0.22f, Sushi),
            Forge.Make("FoodMilk", -0.2f, -0.28f, 0.2f, 0.28f, Milk),
        ],
        BadFood =
        [
            Forge.Make("FoodBroccoli", -0.25f, -0.28f, 0.25f, 0.28f, Broccoli),
            Forge.Make("FoodPepper", -0.22f, -0.28f, 0.22f, 0.28f, Pepper),
            Forge.Make("FoodCarrot", -0.25f, -0.28f, 0.25f, 0.28f, Carrot),
        ],
        Magnet = Forge.Make("Magnet", -0.27f, -0.27f, 0.27f, 0.27f, p => { Bubble(p); MagnetShape(p.At(0, 0.01f)); }),
        Shield = Forge.Make("ShieldHat", -0.22f, -0.03f, 0.24f, 0.26f, Hat),
        FlyBoost = Forge.Make("FlyBoost", -0.27f, -0.27f, 0.27f, 0.27f, p => { Bubble(p); Rocket(p.At(0, 0, -35f)); }),
        // The magnet's pickup animation shows this picture at scales 0.3 down to 0.13, so it is drawn
        // 1.5 units across (0.45 to 0.2 units on screen) at a matching resolution.
        FlyingMagnet = Forge.Make("FlyingMagnet", -0.75f, -0.75f, 0.75f, 0.75f, p => MagnetShape(p.Zoom(3.75f)), Forge.WorldPpu / 3.75f * 1.2f),
        MagnetAura = Forge.Make("MagnetAura", -0.62f, -0.62f, 0.62f, 0.62f, Aura),
        ParticleDot = Forge.Make("ParticleDot", -0.08f, -0.08f, 0.08f, 0.08f, p => { p.Soft(p.Circle(0, 0, 0.05f), Color.White.WithAlpha(0.5f), 0.03f); p.Fill(p.Circle(0, 0, 0.035f), Color.White); }),
        ParticleStar = Forge.Make("ParticleStar", -0.1f, -0.1f, 0.1f, 0.1f, p => { p.Soft(p.Circle(0, 0, 0.04f), Color.White.WithAlpha(0.6f), 0.05f); p.Fill(p.Star(0, 0, 0.09f, 0.03f, 4), Color.White); }),
        ParticleDrop = Forge.Make("ParticleDrop", -0.07f, -0.08f, 0.07f, 0.1f, p => p.Fill(p.Circle(0, -0.02f, 0.05f).Blend(p.Circle(0, 0.07f, 0.008f), p.Pixels(0.05f)), Color.White)),
    };

    private static void Coin(Pad p)
    {
        var rim = p.Circle(0, 0, 0.2f);
        p.Shadow(rim, 0, -0.03f, 0.03f, Shade);
        p.Outlined(rim, Tone(Gold, 0.2f), GoldDark, Ink);
        var face = p.Circle(0, 0, 0.145f);
        // The face runs dark to light, against the lighter disc painted over it next. Only the
        // ring from 0.125 to 0.145 stays visible, and it reads as a groove inside the rim.
        p.Fill(face, p.Gradient(0.15f, -0.15f, GoldDark, Tone(Gold, 0.3f)));
        p.Fill(p.Circle(0, 0, 0.125f), p.Gradient(0.13f, -0.13f, Tone(Gold, 0.35f), Gold));
        // A paw print embossed on the face.
        var paw = p.Ellipse(0, -0.03f, 0.05f, 0.04f);
        // Four toes, mirrored about x = 0, join the pad as one shape so that a single fill paints
        // the whole paw.
        foreach (var (x, y) in new[] { (-0.055f, 0.03f), (-0.02f, 0.065f), (0.02f, 0.065f), (0.055f, 0.03f) }) paw = paw.Union(p.Circle(x, y, 0.02f));
        p.Fill(paw, GoldDark);
        // The shine: a diagonal glint and a sparkle.
        p.Fill(p.Capsule(-0.1f, 0.04f, -0.04f, 0.12f, 0.022f), Color.White.WithAlpha(0.7f), rim);
        // Left unclipped, unlike the glint: the upper tip at (0.13, 0.21) lies about 0.25 from the
        // centre, so the sparkle pokes out over the 0.2 rim.
        p.Fill(p.Star(0.13f, 0.13f, 0.08f, 0.02f, 4), Color.White);
    }

    private static void Fish(Pad p)
    {
        var body = p.Ellipse(-0.04f, 0, 0.22f, 0.12f);
        var tail = p.Polygon(0.14f, 0, 0.3f, 0.12f, 0.27f, 0, 0.3f, -0.12f);
        // Blend works in pixels, hence the conversion by Pixels. Where both distances are equal it
        // lowers the field by a quarter of k, here 0.0075 units, which fills the corner between
        // body and tail.
        var fish = body.Blend(tail, p.Pixels(0.03f));
        p.Shadow(fish, 0, -0.03f, 0.03f, Shade);
        p.Outlined(fish, Hex("#FFB38A"), Hex("#F0725C"), Ink);
        p.Fill(p.Ellipse(-0.04f, -0.05f, 0.18f, 0.05f), Hex("#FFE1CC"), body);
        foreach (float x in new[] { -0.02f, 0.06f }) p.Fill(p.Arc(x, 0, 0.07f, 0.012f, -50f, 50f), Hex("#D9534A"), body);
        // The eye sits left of the centre and the tail on the right, so the fish faces left.
        p.Fill(p.Circle(-0.16f, 0.03f, 0.03f), Ink);
        p.Fill(p.Circle(-0.168f, 0.04f, 0.01f), Color.White);
        p.Fill(p.Capsule(-0.1f, 0.07f, 0.02f, 0.08f, 0.015f), Color.White.WithAlpha(0.6f), body);
    }

    private static void Sushi(Pad p)
    {
        var rice = p.Box(0, -0.06f, 0.42f, 0.2f, 0.09f);
        p.Shadow(rice, 0, -0.03f, 0.03f, Shade);
        p.Outlined(rice, Color.White, Hex("#E4DED3"), Ink);
        foreach (var (x, y) in new[] { (-0.12f, -0.1f), (0.0f, -0.12f), (0.12f, -0.09f), (-0.06f, -0.04f), (0.08f, -0.03f) })
            p.Fill(p.Ellipse(x, y, 0.025f, 0.014f), Hex("#D9D2C4"));
        // The salmon spans y 0 to 0.12 and the rice ends at 0.04, so it covers the rice's top edge
        // and hangs over by 0.03 on both sides.
        var salmon = p.Box(0, 0.06f, 0.48f, 0.12f, 0.06f);
        p.Outlined(salmon, Hex("#FF9E6B"), Hex("#F36A45"), Ink);
        // The slanted stripes run the full height of the salmon, for i = -2 from (-0.18, 0) to
        // (-0.13, 0.12), so the clip is needed to cut off their round ends.
        for (int i = -2; i <= 2; i++) p.Fill(p.Path(0.012f, i * 0.08f - 0.02f, 0.0f, i * 0.08f + 0.03f, 0.12f), Hex("#FFD2B5"), salmon);
        var nori = p.Box(0, -0.01f, 0.1f, 0.28f, 0.015f);
        p.Outlined(nori, Hex("#2F4A3A"), Hex("#1E3328"), Ink);
    }

    private static void Milk(Pad p)
    {
        var carton = p.Polygon(-0.13f, -0.24f, 0.13f, -0.24f, 0.13f, 0.1f, 0.0f, 0.2f, -0.13f, 0.1f);
        p.Shadow(carton, 0, -0.03f, 0.03f, Shade);
        p.Outlined(carton, Color.White, Hex("#D8E6F5"), Ink);
        // Painted after the carton because it must hide the roof's tip: the cap starts at 0.185
        // and the tip is at 0.2.
        var cap = p.Box(0, 0.22f, 0.09f, 0.07f, 0.02f);
        p.Outlined(cap, Hex("#5FB4FF"), Hex("#2E7FD9"), Ink);
        // The band is exactly as wide as the carton, 0.26; the clip keeps its edges off the ink
        // outline.
        p.Fill(p.Box(0, -0.07f, 0.26f, 0.12f, 0), Hex("#5FB4FF"), carton);
        // A milk drop on the label.
        p.Fill(p.Circle(0, -0.085f, 0.035f).Blend(p.Circle(0, -0.02f, 0.005f), p.Pixels(0.04f)), Color.White);
        p.Fill(p.Box(-0.07f, 0.02f, 0.04f, 0.12f, 0.02f), Color.White.WithAlpha(0.8f));
    }

    private static void Broccoli(Pad p)
    {
        var stem = p.Polygon(-0.06f, -0.25f, 0.06f, -0.25f, 0.09f, 0.0f, -0.09f, 0.0f);
        p.Outlined(stem, Hex("#B6E38A"), Hex("#7DB356"), Ink);
        // One union of four circles, so the outline follows only the outer edge and no ink shows
        // where they overlap. The head comes after the stem, hiding its top and casting its shadow
        // on it.
        var head = p.Circle(-0.12f, 0.06f, 0.1f).Union(p.Circle(0.12f, 0.06f, 0.1f)).Union(p.Circle(0, 0.14f, 0.12f)).Union(p.Circle(0, 0.03f, 0.1f));
        p.Shadow(head, 0, -0.03f, 0.03f, Shade);
        p.Outlined(head, Hex("#5DBB4C"), Hex("#2E7D3A"), Ink);
        foreach (var (x, y) in new[] { (-0.12f, 0.09f), (0.1f, 0.1f), (0.0f, 0.19f), (-0.04f, 0.05f), (0.06f, 0.03f) })
            p.Fill(p.Circle(x, y, 0.035f), Hex("#7FD468"), head);
        Grumpy(p, 0, 0.06f);
    }

    private static void Pepper(Pad p)
    {
        var body = p.Ellipse(0, -0.04f, 0.15f, 0.2f).Blend(p.Circle(0, 0.12f, 0.09f), p.Pixels(0.06f));
        p.Shadow(body, 0, -0.03f, 0.03f, Shade);
        p.Outlined(body, Hex("#9BD94C"), Hex("#4E9A2A"), Ink);
        p.Fill(p.Capsule(-0.07f, 0.05f, -0.06f, -0.12f, 0.025f), Color.White.WithAlpha(0.45f), body);
        var stalk = p.Path(0.025f, 0, 0.18f, 0.02f, 0.24f, 0.07f, 0.26f);
        p.Outlined(stalk, Hex("#4E7A2A"), Hex("#2E5A1A"), Ink);
        Grumpy(p, 0, -0.02f);
    }

    private static void Carrot(Pad p)
    {
        var root = p.Polygon(-0.12f, 0.12f, 0.12f, 0.12f, 0.0f, -0.27f);
        var body = root.Blend(p.Ellipse(0, 0.1f, 0.12f, 0.05f), p.Pixels(0.03f));
        p.Shadow(body, 0, -0.03f, 0.03f, Shade);
        p.Outlined(body, Hex("#FFA24A"), Hex("#E0641E"), Ink);
        // The clip shortens the grooves as the root narrows: at y = -0.16 the triangle is only
        // about 0.034 wide on each side, so a groove starting at -0.08 begins at the edge.
        foreach (float y in new[] { 0.02f, -0.08f, -0.16f }) p.Fill(p.Capsule(-0.08f, y, -0.02f, y - 0.01f, 0.01f), Hex("#C9561A"), body);
        foreach (var (x, a) in new[] { (-0.05f, 20f), (0.0f, 0f), (0.05f, -20f) })
        {
            // Each leaf is drawn in its own moved and turned pad, so one ellipse serves all three.
            // Its lower end reaches 0.02 below that origin and overlaps the carrot's top.
            var q = p.At(x, 0.15f, a);
            p.Outlined(q.Ellipse(0, 0.06f, 0.03f, 0.08f), Hex("#6BCB5A"), Hex("#2E7D3A"), Ink);
        }
        Grumpy(p, 0, -0.02f);
    }

    /// <summary>A frowning face: bad food looks unhappy whatever its colour.</summary>
    private static void Grumpy(Pad p, float x, float y)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Fill(p.Circle(x + sx * 0.05f, y, 0.022f), Ink);
            // The brow's inner end is 0.015 lower than its outer end, which makes the look angry;
            // sx mirrors it for the other eye.
            p.Fill(p.Path(0.01f, x + sx * 0.025f, y + 0.045f, x + sx * 0.08f, y + 0.06f), Ink);
        }
        // The arc is the upper part of a circle centred below the mouth: its middle is at y - 0.04
        // and its ends at y - 0.06, so the corners turn down.
        p.Fill(p.Arc(x, y - 0.08f, 0.04f, 0.014f, 30f, 150f), Ink);
    }

    /// <summary>The glassy bubble behind a power-up.</summary>
    private static void Bubble(Pad p)
    {
        var b = p.Circle(0, 0, 0.24f);
        p.Soft(p.Circle(0, 0, 0.24f), Lamp.WithAlpha(0.25f), 0.05f);
        // RadialGradient takes picture pixels, not pad units, so the centre and radius are
        // converted first. Opacity rises from 0.15 in the middle to 0.55 at the rim, leaving the
        // picture inside clear to see.
        p.Fill(b, Painter.RadialGradient(p.ToPx(0, 0).X, p.ToPx(0, 0).Y, p.Pixels(0.24f), Hex("#8E7CFF").WithAlpha(0.15f), Hex("#B9A8FF").WithAlpha(0.55f)));
        p.Stroke(b, 0.022f, Color.White.WithAlpha(0.8f));
        p.Fill(p.Arc(0, 0, 0.19f, 0.03f, 110f, 160f), Color.White.WithAlpha(0.75f));
    }

    private static void MagnetShape(Pad p)
    {
        // The half ring is the bottom of the U, and the arms start at its centre height, 0.02,
        // covering the ring's rounded ends. The union keeps ink out of the joints.
        var u = p.Arc(0, 0.02f, 0.1f, 0.075f, 180f, 360f).Union(p.Box(-0.1f, 0.07f, 0.075f, 0.1f, 0)).Union(p.Box(0.1f, 0.07f, 0.075f, 0.1f, 0));
        p.Shadow(u, 0, -0.02f, 0.02f, Shade);
        p.Outlined(u, Hex("#FF6B6B"), Hex("#C8324A"), Ink);
        // The tips overlap the arms by 0.005 and are outlined on their own, so an ink line
        // separates metal from red.
        var tips = p.Box(-0.1f, 0.14f, 0.075f, 0.05f, 0.01f).Union(p.Box(0.1f, 0.14f, 0.075f, 0.05f, 0.01f));
        p.Outlined(tips, Hex("#F2F4FF"), Hex("#B8BED6"), Ink);
        p.Fill(p.Arc(0, 0.02f, 0.115f, 0.02f, 200f, 250f), Color.White.WithAlpha(0.6f));
    }

    private static void Rocket(Pad p)
    {
        // Flame, fins and body are painted back to front: the body's lower end at -0.14 covers the
        // flame's top at -0.12.
        var flame = p.Circle(0, -0.17f, 0.05f).Blend(p.Circle(0, -0.25f, 0.01f), p.Pixels(0.05f));
        p.Soft(flame.Grow(p.Pixels(0.02f)), LampWarm.WithAlpha(0.8f), 0.03f);
        p.Fill(flame, Lamp);
        var fins = p.Polygon(-0.06f, -0.06f, -0.12f, -0.15f, -0.04f, -0.12f).Union(p.Polygon(0.06f, -0.06f, 0.12f, -0.15f, 0.04f, -0.12f));
        p.Outlined(fins, Hex("#FF6B6B"), Hex("#C8324A"), Ink);
        var body = p.Ellipse(0, 0.02f, 0.07f, 0.16f);
        p.Outlined(body, Color.White, Hex("#C9CCE0"), Ink);
        p.Fill(p.Ellipse(0, 0.13f, 0.07f, 0.06f), Hex("#FF6B6B"), body);
        p.Outlined(p.Circle(0, 0.03f, 0.035f), Hex("#7FD6FF"), Hex("#3A8FD9"), Ink);
    }

    private static void Hat(Pad p)
    {
        // A little aviator helmet with a brim pointing right and a star badge; its pivot is where it
        // meets the top of the head.
        var dome = p.Ellipse(0.0f, 0.06f, 0.17f, 0.15f).Intersect(p.Box(0, 0.15f, 0.5f, 0.3f, 0));
        var brim = p.Capsule(-0.17f, 0.04f, 0.22f, 0.02f, 0.028f, 0.02f);
        // The union serves only the shadow. Shade is translucent, so separate shadows for dome and
        // brim would be darker where they overlap.
        var hat = dome.Union(brim);
        p.Shadow(hat, 0, -0.02f, 0.02f, Shade);
        p.Outlined(dome, Hex("#6FA8FF"), Hex("#3459C7"), Ink);
        p.Fill(p.Ellipse(-0.05f, 0.15f, 0.06f, 0.03f), Color.White.WithAlpha(0.5f), dome);
        p.Outlined(brim, Hex("#FFD36E"), Hex("#E09A2A"), Ink);
        p.Fill(p.Star(0.02f, 0.11f, 0.05f, 0.022f, 5), Hex("#FFE58A"));
        // Repeats the star's numbers from the fill above; change both together or the edge leaves
        // the badge.
        p.Stroke(p.Star(0.02f, 0.11f, 0.05f, 0.022f, 5), 0.008f, Hex("#C8862A"));
    }

    private static void Aura(Pad p)
    {
        // A round field with spokes so that turning it shows: it rotates around the magnetised cat.
        var c = p.Circle(0, 0, 0.55f);
        // The gradient ends at 0.58, beyond the circle's 0.55, so the rim gets about 95% of the
        // outer colour, an opacity near 0.43, while the centre stays fully transparent.
        p.Fill(c, Painter.RadialGradient(p.ToPx(0, 0).X, p.ToPx(0, 0).Y, p.Pixels(0.58f), Hex("#FF6B9B").WithAlpha(0.0f), Hex("#FF8FB8").WithAlpha(0.45f)));
        p.Stroke(c, 0.03f, Color.White.WithAlpha(0.7f));
        for (int i = 0; i < 8; i++)
        {
            // Eight dashes, one every 45 degrees and 22 long, leave gaps of about the same length;
            // a closed ring would look still while turning.
            float a0 = i * 45f, a1 = a0 + 22f;
            p.Fill(p.Arc(0, 0, 0.49f, 0.03f, a0, a1), Color.White.WithAlpha(0.55f));
        }
    }
}

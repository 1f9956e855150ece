/*
 * Paints the hazard pictures in code, each by a small routine that layers shapes on a Pad in world
 * units, y up, around the pivot. Build hands each routine to Forge.Make with the left, bottom,
 * right and top of its picture, and GameArt runs Build lazily and shares the resulting Set. Later
 * calls paint over earlier ones, so every routine works from back to front: limbs or shadow, then
 * the body, then details clipped to it. The routines share no mutable state, only Palette colours.
 */
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>Spiders, jumping frogs, falling objects and the warning sign (centred on their pivots unless noted).</summary>
internal static class HazardArt
{
    /// <summary>
    /// The finished sprites. Every member is required, so a sprite added here but not set in Build
    /// fails to compile; GameArt needs its own property and an AllSprites entry for it too.
    /// </summary>
    public sealed class Set
    {
        public required Sprite Spider, SpiderThread, FrogSit, FrogJump, WarningSign, WarningGlow;
        /// <summary>
        /// Callers pick by index, so the order set in Build matters: flower pot, anvil, ketchup,
        /// fish bowl.
        /// </summary>
        public required Sprite[] Falling;
    }

    /// <summary>
    /// In the initializer the left-hand Spider is the Set member and the last argument is the
    /// painting method. The thread's box is 0.52 tall in a 0.5 tile, running from -0.51 to 0.01, so
    /// it overshoots both ends and stacked copies meet without a gap.
    /// </summary>
    public static Set Build() => new()
    {
        Spider = Forge.Make("Spider", -0.4f, -0.32f, 0.4f, 0.3f, Spider),
        // A tile of web thread, pivot at its top: stack copies downward from the ceiling to the spider.
        SpiderThread = Forge.Make("SpiderThread", -0.03f, -0.5f, 0.03f, 0f, p => p.Fill(p.Box(0, -0.25f, 0.018f, 0.52f, 0), Hex("#E8E4FF").WithAlpha(0.85f))),
        FrogSit = Forge.Make("FrogSit", -0.38f, -0.3f, 0.38f, 0.3f, p => Frog(p, false)),
        FrogJump = Forge.Make("FrogJump", -0.38f, -0.38f, 0.38f, 0.38f, p => Frog(p, true)),
        Falling =
        [
            Forge.Make("FallingFlowerPot", -0.27f, -0.3f, 0.27f, 0.36f, FlowerPot),
            Forge.Make("FallingAnvil", -0.34f, -0.24f, 0.34f, 0.24f, Anvil),
            Forge.Make("FallingKetchup", -0.16f, -0.34f, 0.16f, 0.36f, Ketchup),
            Forge.Make("FallingFishbowl", -0.27f, -0.27f, 0.27f, 0.27f, Fishbowl),
        ],
        WarningSign = Forge.Make("WarningSign", -0.32f, -0.3f, 0.32f, 0.3f, p => Warning(p, false)),
        WarningGlow = Forge.Make("WarningGlow", -0.5f, -0.5f, 0.5f, 0.5f, p => p.Soft(p.Circle(0, -0.02f, 0.28f), Hex("#FFB020").WithAlpha(0.55f), 0.2f)),
    };

    private static void Spider(Pad p)
    {
        var legColour = Hex("#8A66C9");
        for (int i = 0; i < 4; i++)
            foreach (float sx in new[] { -1f, 1f })
            {
                // Hip height, knee and foot of one leg, with sx mirroring it. For i = 0 on the
                // right the knee is at (0.22, 0.12) and the foot at (0.33, -0.12); for i = 3 they
                // are (0.28, -0.18) and (0.36, -0.27), so lower legs splay downwards.
                float y0 = 0.02f - i * 0.05f, kx = sx * (0.22f + i * 0.02f), ky = 0.12f - i * 0.1f, ex = sx * (0.33f + (i % 2) * 0.03f), ey = -0.12f - i * 0.05f;
                var leg = p.Path(0.022f, sx * 0.08f, y0, kx, ky, ex, ey);
                // Shapes are already in pixels, so Grow needs its length converted: 0.026 units is
                // about 3.3 pixels at 128 per unit. The leg colour then covers all but this rim.
                p.Fill(leg.Grow(p.Pixels(Pad.Line)), Ink);
                p.Fill(leg, i % 2 == 0 ? legColour : Tone(legColour, -0.15f));
            }
        // Drawn after the legs so that it hides their inner ends at x = ±0.08.
        var abdomen = p.Fluffy(0, 0.0f, 0.19f, 0.17f, 16, 0.02f);
        p.Shadow(abdomen, 0, -0.03f, 0.04f, Shade);
        p.Outlined(abdomen, Hex("#9A6BE0"), Hex("#4A2F86"), Ink);
        p.Fill(p.Polygon(0, 0.12f, 0.05f, 0.07f, 0, 0.02f, -0.05f, 0.07f), Hex("#FF5A6E"), abdomen);
        p.Fill(p.Ellipse(-0.06f, 0.08f, 0.07f, 0.04f), Color.White.WithAlpha(0.25f), abdomen);
        // Angry eyes and fangs.
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Fill(p.Circle(sx * 0.065f, -0.01f, 0.05f), Color.White);
            p.Fill(p.Circle(sx * 0.055f, -0.02f, 0.026f), Hex("#E8344F"));
            p.Fill(p.Circle(sx * 0.05f, -0.01f, 0.009f), Color.White);
            p.Fill(p.Path(0.014f, sx * 0.02f, 0.055f, sx * 0.12f, 0.03f), Ink);
            p.Fill(p.Polygon(sx * 0.015f, -0.1f, sx * 0.045f, -0.1f, sx * 0.03f, -0.15f), Color.White);
        }
    }

    /// <summary>
    /// Paints both poses: the limbs differ, while body, eyes and spots are shared and hang off the
    /// body's centre height.
    /// </summary>
    private static void Frog(Pad p, bool jumping)
    {
        var skin = Hex("#58C26B"); var dark = Hex("#2A8A4E"); var belly = Hex("#D8F5A2");
        if (jumping)
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                var leg = p.Path(0.045f, sx * 0.12f, -0.08f, sx * 0.2f, -0.25f, sx * 0.3f, -0.33f);
                p.Outlined(leg, skin, dark, Ink);
                p.Outlined(p.Ellipse(sx * 0.31f, -0.34f, 0.07f, 0.03f), skin, dark, Ink);
                var arm = p.Path(0.035f, sx * 0.14f, 0.05f, sx * 0.27f, 0.18f);
                p.Outlined(arm, skin, dark, Ink);
            }
        }
        else
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                p.Outlined(p.Ellipse(sx * 0.22f, -0.18f, 0.13f, 0.1f), skin, dark, Ink);
                p.Outlined(p.Ellipse(sx * 0.27f, -0.27f, 0.09f, 0.035f), skin, dark, Ink);
            }
        }
        // Every later height is relative to this, so the face moves with the body: the eyes sit at
        // 0.21 when jumping and 0.10 when sitting.
        float by = jumping ? 0.05f : -0.06f;
        var body = p.Ellipse(0, by, 0.25f, jumping ? 0.2f : 0.17f);
        var eyes = p.Circle(-0.12f, by + 0.16f, 0.075f).Union(p.Circle(0.12f, by + 0.16f, 0.075f));
        // Melts the eye bumps into the body as one silhouette, so a single outline runs around
        // both with no line between them. Belly and spots are clipped to the plain body instead,
        // which keeps them off the bumps.
        var frog = body.Blend(eyes, p.Pixels(0.05f));
        p.Shadow(frog, 0, -0.03f, 0.04f, Shade);
        p.Outlined(frog, Tone(skin, 0.15f), dark, Ink);
        p.Fill(p.Ellipse(0, by - 0.07f, 0.16f, 0.09f), belly, body);
        foreach (var (x, y) in new[] { (-0.16f, by + 0.0f), (0.15f, by + 0.04f), (0.05f, by + 0.1f) }) p.Fill(p.Circle(x, y, 0.025f), dark, body);
        foreach (float sx in new[] { -1f, 1f })
        {
            p.Fill(p.Circle(sx * 0.12f, by + 0.16f, 0.05f), Color.White);
            p.Fill(p.Ellipse(sx * 0.12f, by + 0.15f, 0.02f, 0.035f), Ink);
            p.Fill(p.Circle(sx * 0.11f, by + 0.18f, 0.011f), Color.White);
        }
        // An open mouth in the air, otherwise a smile: angles run counter-clockwise from +x, so
        // 210 to 330 is the bottom of the circle, lowest at 270.
        if (jumping) p.Outlined(p.Ellipse(0, by - 0.01f, 0.06f, 0.04f), Hex("#B3123A"), Hex("#7A0A25"), Ink);
        else p.Fill(p.Arc(0, by + 0.06f, 0.1f, 0.014f, 210f, 330f), Ink);
    }

    private static void FlowerPot(Pad p)
    {
        var pot = p.Polygon(-0.19f, 0.02f, 0.19f, 0.02f, 0.14f, -0.28f, -0.14f, -0.28f);
        var rim = p.Box(0, 0.04f, 0.46f, 0.1f, 0.03f);
        var leaves = p.Ellipse(-0.1f, 0.14f, 0.09f, 0.05f).Union(p.Ellipse(0.1f, 0.16f, 0.09f, 0.05f));
        // The stem starts at 0.06, inside the rim's span of -0.01 to 0.09, so the rim painted
        // later hides its lower end.
        p.Fill(p.Path(0.016f, 0, 0.06f, 0.0f, 0.22f), Hex("#3E9A55"));
        p.Outlined(leaves, Leaf, LeafDark, Ink);
        for (int i = 0; i < 6; i++)
        {
            // Six petals 60 degrees apart, 0.065 from the flower's centre. Neighbours are also
            // 0.065 apart, less than their 0.09 diameter, so they overlap; the gold disc then
            // covers the middle where they meet.
            float a = i * 60f * MathF.PI / 180f;
            p.Outlined(p.Circle(MathF.Cos(a) * 0.065f, 0.26f + MathF.Sin(a) * 0.065f, 0.045f), Hex("#FF8FB8"), Hex("#E8457A"), Ink);
        }
        p.Outlined(p.Circle(0, 0.26f, 0.04f), Gold, GoldDark, Ink);
        p.Shadow(pot, 0, -0.03f, 0.04f, Shade);
        p.Outlined(pot, Hex("#E07A4A"), Hex("#A8482A"), Ink);
        p.Outlined(rim, Hex("#F0925E"), Hex("#C05A34"), Ink);
        p.Fill(p.Box(-0.07f, -0.12f, 0.04f, 0.16f, 0.02f), Color.White.WithAlpha(0.25f), pot);
    }

    private static void Anvil(Pad p)
    {
        // Corners as x, y pairs, clockwise from the top left; the point at (0.3, 0.08) is the
        // horn, which makes the outline lopsided.
        var anvil = p.Polygon(-0.32f, 0.16f, 0.22f, 0.16f, 0.3f, 0.08f, 0.12f, 0.02f, 0.08f, -0.1f, 0.18f, -0.18f, 0.2f, -0.22f, -0.2f, -0.22f, -0.18f, -0.18f, -0.08f, -0.1f, -0.12f, 0.02f, -0.2f, 0.06f);
        p.Shadow(anvil, 0, -0.03f, 0.04f, Shade);
        p.Outlined(anvil, Hex("#8A8FA8"), Hex("#3E4258"), Ink);
        p.Fill(p.Polygon(-0.3f, 0.15f, 0.21f, 0.15f, 0.26f, 0.1f, -0.22f, 0.1f), Hex("#C9CCE0"), anvil);
        p.Fill(p.Capsule(-0.05f, -0.05f, 0.02f, -0.05f, 0.012f), Color.White.WithAlpha(0.3f), anvil);
    }

    private static void Ketchup(Pad p)
    {
        // The body ends at 0.17 and the neck starts at 0.12, so they overlap and blend into a
        // smooth shoulder. The cap, from 0.265 to 0.335, covers the neck's top at 0.28.
        var bottle = p.Box(0, -0.08f, 0.24f, 0.5f, 0.09f).Blend(p.Box(0, 0.2f, 0.1f, 0.16f, 0.03f), p.Pixels(0.06f));
        p.Shadow(bottle, 0, -0.03f, 0.04f, Shade);
        p.Outlined(bottle, Hex("#F0433A"), Hex("#A81E25"), Ink);
        p.Outlined(p.Box(0, 0.3f, 0.1f, 0.07f, 0.02f), Color.White, Hex("#D8D8E8"), Ink);
        // As wide as the bottle and square-cornered; the clip trims it to the bottle's sides.
        var label = p.Box(0, -0.1f, 0.24f, 0.18f, 0);
        p.Fill(label, Cream, bottle);
        p.Fill(p.Star(0, -0.1f, 0.065f, 0.03f, 5), Hex("#F0433A"), bottle);
        p.Fill(p.Box(-0.07f, 0.04f, 0.035f, 0.14f, 0.017f), Color.White.WithAlpha(0.35f), bottle);
    }

    private static void Fishbowl(Pad p)
    {
        // The box only cuts the circle's top, at 0.165 instead of 0.21; its other sides lie
        // outside the circle. The rim drawn last covers that flat cut.
        var bowl = p.Circle(0, -0.02f, 0.23f).Intersect(p.Box(0, -0.06f, 0.5f, 0.45f, 0));
        p.Shadow(bowl, 0, -0.03f, 0.04f, Shade);
        p.Fill(bowl.Grow(p.Pixels(Pad.Line)), Ink);
        p.Fill(bowl, Hex("#BFE8FF").WithAlpha(0.55f));
        // A plain box clipped to the bowl, which gives round sides and a level water surface at
        // 0.01.
        p.Fill(p.Box(0, -0.12f, 0.5f, 0.26f, 0), Hex("#58B4F0").WithAlpha(0.8f), bowl);
        var fish = p.Ellipse(0.02f, -0.1f, 0.07f, 0.045f).Union(p.Polygon(0.07f, -0.1f, 0.13f, -0.06f, 0.13f, -0.14f));
        p.Outlined(fish, Hex("#FFB347"), Hex("#F07A2A"), Ink);
        p.Fill(p.Circle(-0.02f, -0.09f, 0.012f), Ink);
        p.Fill(p.Arc(0, -0.02f, 0.18f, 0.03f, 120f, 170f), Color.White.WithAlpha(0.7f));
        p.Outlined(p.Box(0, 0.16f, 0.3f, 0.04f, 0.02f), Hex("#DDF4FF"), Hex("#9CCBE8"), Ink);
    }

    private static void Warning(Pad p, bool dim)
    {
        _ = dim;
        // Growing the triangle by 0.035 units pushes its edges outwards and rounds the corners.
        var tri = p.Polygon(0, 0.24f, 0.27f, -0.22f, -0.27f, -0.22f).Grow(p.Pixels(0.035f));
        p.Shadow(tri, 0, -0.03f, 0.04f, Shade);
        p.Outlined(tri, Hex("#FFE066"), Hex("#FFA62B"), Ink, 0.04f);
        p.Stroke(p.Polygon(0, 0.17f, 0.2f, -0.17f, -0.2f, -0.17f), 0.02f, Hex("#FFF3B0"));
        // The exclamation mark's bar tapers from 0.035 at the top to 0.025 and ends at -0.085,
        // leaving a small gap above the dot, whose top is at -0.108.
        p.Fill(p.Capsule(0, 0.09f, 0, -0.06f, 0.035f, 0.025f), Ink);
        p.Fill(p.Circle(0, -0.14f, 0.032f), Ink);
    }
}

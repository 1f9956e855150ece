using System.Numerics;
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>The look of a platform kind. The first four values match the platform kinds of the level (casual 0, super jump 1, timed 2, breaking 3).</summary>
public enum PlatformLook
{
    /// <summary>A sturdy wooden plank with nails.</summary>
    Casual = 0,
    /// <summary>A saucer under a wobbly jelly cake (the cake is <see cref="GameArt.JellyCake"/>).</summary>
    SuperJump = 1,
    /// <summary>A steel box with a clock face and fuse notches; breaks into two halves.</summary>
    Timed = 2,
    /// <summary>Cracked stone with zigzag cracks; crumbles into fragments at once.</summary>
    Breaking = 3,
    /// <summary>A see-through leaf with a dashed edge: good for one jump.</summary>
    BreakAfterJump = 4,
}

/// <summary>The platform pictures. The slab is centred on the pivot, 1.1 units wide; its top is at <see cref="GameArt.PlatformTop"/>.</summary>
internal static class PlatformArt
{
    public const float W = 1.1f, H = 0.3f, Top = 0.15f;
    /// <summary>How far the wall bracket of a side-lane platform reaches beyond the slab's outer end.</summary>
    public const float BracketReach = 1.45f;

    public sealed class Set
    {
        public required Sprite[] Side;
        public required Sprite[] SideRight;
        public required Sprite[] Center;
        public required Sprite JellyCake;
        public required Sprite[] BreakingFragments;
        public required Vector2[] FragmentOffsets;
        public required Sprite TimedLeft, TimedRight;
        public required float TimedHalfOffset;
    }

    public static Set Build()
    {
        var side = new Sprite[5];
        var sideRight = new Sprite[5];
        var center = new Sprite[5];
        for (int k = 0; k < 5; k++)
        {
            var look = (PlatformLook)k;
            (side[k], sideRight[k]) = Forge.MakePair("Platform" + look + "Side", "Platform" + look + "SideRight", -W / 2 - BracketReach, -0.62f, W / 2 + 0.04f, 0.3f, p => { Support(p, look); Slab(p, look); });
            center[k] = Forge.Make("Platform" + look + "Center", -W / 2 - 0.05f, -0.3f, W / 2 + 0.05f, 0.3f, p => { Floating(p); Slab(p, look); });
        }

        var cake = Forge.Make("JellyCake", -0.42f, -0.02f, 0.42f, 0.46f, Cake);

        // The breaking stone's fragments: the same picture cut along its cracks.
        float[] cuts = [-W / 2 - 0.05f, -0.27f, 0.02f, 0.29f, W / 2 + 0.05f];
        var frags = new Sprite[4];
        var offs = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            float a = cuts[i], b = cuts[i + 1], mid = (a + b) / 2;
            int index = i;
            offs[i] = new Vector2(mid, 0f);
            frags[i] = Forge.Make("BreakingFragment" + i, a - mid - 0.06f, -0.2f, b - mid + 0.06f, 0.2f, p =>
            {
                var q = p.At(-mid, 0);
                var keep = FragmentClip(q, index, cuts);
                StoneSlab(q, keep);
            });
        }

        float half = W / 4;
        var left = Forge.Make("TimedHalfLeft", -half - 0.06f, -0.3f, half + 0.02f, 0.3f, p => TimedSlab(p.At(half, 0), p.At(half, 0).Box(-W / 4 - 0.1f, 0, W / 2 + 0.2f, 0.7f, 0)));
        var right = Forge.Make("TimedHalfRight", -half - 0.02f, -0.3f, half + 0.06f, 0.3f, p => TimedSlab(p.At(-half, 0), p.At(-half, 0).Box(W / 4 + 0.1f, 0, W / 2 + 0.2f, 0.7f, 0)));

        return new Set { Side = side, SideRight = sideRight, Center = center, JellyCake = cake, BreakingFragments = frags, FragmentOffsets = offs, TimedLeft = left, TimedRight = right, TimedHalfOffset = half };
    }

    private static Shape FragmentClip(Pad p, int i, float[] cuts)
    {
        // Zigzag borders between fragments follow the drawn cracks.
        float[] L = Zig(cuts[i], i == 0), R = Zig(cuts[i + 1], i == 3);
        var pts = new List<float>();
        pts.AddRange(L);
        for (int k = R.Length - 2; k >= 0; k -= 2) { pts.Add(R[k]); pts.Add(R[k + 1]); }
        return p.Polygon([.. pts]);
    }

    private static float[] Zig(float x, bool outer)
    {
        if (outer) return [x - 0.1f, 0.35f, x - 0.1f, -0.35f];
        return [x + 0.03f, 0.35f, x - 0.02f, 0.08f, x + 0.04f, -0.02f, x - 0.03f, -0.09f, x + 0.01f, -0.35f];
    }

    private static void Floating(Pad p)
    {
        // A soft shadow and a faint warm glow under a floating platform.
        p.Soft(p.Ellipse(0, -0.2f, 0.5f, 0.06f), Shade, 0.06f);
    }

    private static void Support(Pad p, PlatformLook look)
    {
        float x0 = -W / 2 - BracketReach, xe = -W / 2 + 0.15f;
        if (look == PlatformLook.BreakAfterJump)
        {
            // A vine from the wall holding the leaf by its stem.
            var vine = p.Path(0.028f, x0, -0.35f, x0 + 0.35f, -0.1f, x0 + 0.8f, -0.18f, x0 + 1.2f, -0.02f, -W / 2 + 0.08f, 0f);
            p.Outlined(vine, LeafDark, Tone(LeafDark, -0.3f), Ink);
            foreach (var (lx, ly, a) in new[] { (x0 + 0.3f, -0.05f, 30f), (x0 + 0.78f, -0.26f, -40f), (x0 + 1.05f, -0.02f, 50f) })
            {
                var q = p.At(lx, ly, a);
                var leaf = q.Circle(0, 0.12f, 0.1f).Intersect(q.Circle(0, -0.02f, 0.1f)).Union(q.Ellipse(0, 0.05f, 0.045f, 0.065f));
                p.Outlined(leaf, Leaf, LeafDark, Ink);
            }
            return;
        }
        // An iron wall bracket: a bar under the slab and a diagonal brace down to a wall plate.
        var bar = p.Box((x0 + xe) / 2, -0.16f, xe - x0, 0.07f, 0.02f);
        var brace = p.Path(0.03f, x0 + 0.12f, -0.5f, -W / 2 + 0.05f, -0.17f);
        var curl = p.Arc(x0 + 0.55f, -0.33f, 0.12f, 0.04f, 90f, 300f);
        var plate = p.Box(x0 + 0.06f, -0.32f, 0.1f, 0.5f, 0.03f);
        var iron = bar.Union(brace).Union(curl).Union(plate);
        p.Outlined(iron, Tone(Iron, 0.15f), IronDark, Ink);
        foreach (float y in new[] { -0.15f, -0.48f }) p.Fill(p.Circle(x0 + 0.06f, y, 0.022f), Tone(Iron, 0.45f));
    }

    private static void Slab(Pad p, PlatformLook look)
    {
        switch (look)
        {
            case PlatformLook.Casual: Plank(p); break;
            case PlatformLook.SuperJump: Saucer(p); break;
            case PlatformLook.Timed: TimedSlab(p, null); break;
            case PlatformLook.Breaking: StoneSlab(p, null); break;
            case PlatformLook.BreakAfterJump: LeafSlab(p); break;
        }
    }

    private static void Plank(Pad p)
    {
        var body = p.Box(0, 0, W, H, 0.09f);
        p.Shadow(body, 0.0f, -0.04f, 0.05f, Shade);
        p.Outlined(body, Tone(Wood, 0.15f), WoodDark, Ink);
        // Two boards with grain, a sunny top edge and nails.
        p.Fill(p.Box(0, 0.105f, W - 0.12f, 0.045f, 0.02f), Tone(Wood, 0.45f), body);
        p.Fill(p.Box(0.1f, -0.005f, 0.012f, H, 0), Tone(WoodDark, -0.2f), body);
        foreach (var (x, y, l) in new[] { (-0.3f, 0.02f, 0.3f), (-0.2f, -0.07f, 0.22f), (0.32f, 0.03f, 0.24f), (0.28f, -0.06f, 0.16f) })
            p.Fill(p.Capsule(x - l / 2, y, x + l / 2, y, 0.009f), Tone(WoodDark, 0.15f).WithAlpha(0.8f));
        foreach (float x in new[] { -0.44f, 0.44f })
        {
            p.Fill(p.Circle(x, 0.0f, 0.035f), IronDark);
            p.Fill(p.Circle(x - 0.008f, 0.01f, 0.014f), Tone(Iron, 0.5f));
        }
    }

    private static void Saucer(Pad p)
    {
        // A scalloped tray; the jelly cake sits on top of it.
        var tray = p.Box(0, -0.075f, W, 0.15f, 0.06f);
        for (int i = 0; i < 7; i++) tray = tray.Union(p.Circle(-0.45f + i * 0.15f, -0.14f, 0.05f));
        p.Shadow(tray, 0, -0.04f, 0.05f, Shade);
        p.Outlined(tray, Tone(Mint, 0.3f), Tone(Mint, -0.35f), Ink);
        p.Fill(p.Box(0, -0.02f, W - 0.1f, 0.035f, 0.015f), Tone(Mint, 0.65f), tray);
        for (int i = 0; i < 6; i++) p.Fill(p.Circle(-0.375f + i * 0.15f, -0.09f, 0.022f), Cream.WithAlpha(0.9f));
    }

    private static void Cake(Pad p)
    {
        // A wobbly jelly dome on a sponge layer with cream and a cherry; pivot at its base.
        var sponge = p.Box(0, 0.04f, 0.78f, 0.08f, 0.03f);
        var jelly = p.Box(0, 0.14f, 0.72f, 0.2f, 0.09f).Union(p.Ellipse(0, 0.2f, 0.34f, 0.08f));
        p.Outlined(sponge, Hex("#FFE1A8"), Hex("#E7A75C"), Ink);
        p.Outlined(jelly, Tone(Berry, 0.25f), Tone(Berry, -0.3f), Ink);
        p.Fill(p.Box(-0.18f, 0.2f, 0.16f, 0.05f, 0.025f), Color.White.WithAlpha(0.55f), jelly);
        p.Fill(p.Circle(0.2f, 0.13f, 0.025f), Color.White.WithAlpha(0.4f), jelly);
        // Cream drips
        var cream = p.Ellipse(0, 0.27f, 0.26f, 0.04f);
        foreach (float x in new[] { -0.17f, 0.0f, 0.16f }) cream = cream.Union(p.Capsule(x, 0.26f, x, 0.2f, 0.03f));
        p.Outlined(cream, Cream, Tone(Cream, -0.12f), Ink);
        var cherry = p.Circle(0.02f, 0.32f, 0.05f);
        p.Fill(p.Path(0.01f, 0.03f, 0.35f, 0.07f, 0.42f), Ink);
        p.Outlined(cherry, Hex("#FF4D5E"), Hex("#B3122E"), Ink);
        p.Fill(p.Circle(0.0f, 0.34f, 0.015f), Color.White.WithAlpha(0.8f));
    }

    internal static void TimedSlab(Pad p, Shape? clip)
    {
        var body = p.Box(0, 0, W, H, 0.06f);
        if (clip == null) p.Shadow(body, 0, -0.04f, 0.05f, Shade);
        var paint = clip == null ? body : body.Intersect(clip);
        p.Painter.Fill(body.Grow(p.Pixels(Pad.Line)), Ink, clip);
        p.Fill(body, p.Gradient(H / 2, -H / 2, Tone(Steel, 0.2f), SteelDark), clip);
        p.Fill(p.Box(0, 0.1f, W - 0.1f, 0.04f, 0.02f), Tone(Steel, 0.55f), paint);
        // Fuse notches that count down towards the middle.
        for (int i = 0; i < 4; i++)
        {
            float x = 0.48f - i * 0.075f;
            foreach (float sx in new[] { -1f, 1f })
                p.Fill(p.Box(sx * x, -0.03f, 0.022f, 0.12f, 0.01f), Tone(SteelDark, -0.35f), paint);
        }
        p.Fill(p.Box(0, 0, 0.012f, H, 0), Tone(SteelDark, -0.45f), paint);
        // The clock face in the middle.
        var face = p.Circle(0, 0.0f, 0.15f);
        var faceClip = clip == null ? face.Grow(p.Pixels(0.05f)) : face.Grow(p.Pixels(0.05f)).Intersect(clip);
        p.Painter.Fill(face.Grow(p.Pixels(Pad.Line)), Ink, clip);
        p.Fill(face, Cream, clip);
        p.Fill(p.Arc(0, 0, 0.125f, 0.02f, 90f, 200f), Hex("#FF7A59"), faceClip);
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathF.PI / 180f, r0 = i % 3 == 0 ? 0.085f : 0.105f;
            p.Fill(p.Capsule(MathF.Cos(a) * r0, MathF.Sin(a) * r0, MathF.Cos(a) * 0.125f, MathF.Sin(a) * 0.125f, 0.008f), Ink, faceClip);
        }
        p.Fill(p.Capsule(0, 0, 0, 0.095f, 0.014f), Ink, faceClip);
        p.Fill(p.Capsule(0, 0, 0.06f, -0.035f, 0.014f), Ink, faceClip);
        p.Fill(p.Circle(0, 0, 0.022f), Hex("#FF7A59"), faceClip);
        // A little bell knob on top.
        var knob = p.Box(0, 0.175f, 0.07f, 0.04f, 0.015f);
        p.Painter.Fill(knob.Grow(p.Pixels(Pad.Line)), Ink, clip);
        p.Fill(knob, Tone(Gold, 0.1f), clip);
    }

    internal static void StoneSlab(Pad p, Shape? clip)
    {
        // Chunky chamfered stone: angular, unlike every other platform.
        var body = p.Polygon(-0.55f, 0.08f, -0.48f, 0.15f, 0.47f, 0.15f, 0.55f, 0.07f, 0.53f, -0.1f, 0.44f, -0.15f, -0.45f, -0.15f, -0.54f, -0.09f);
        if (clip == null) p.Shadow(body, 0, -0.04f, 0.05f, Shade);
        var inside = clip == null ? body : body.Intersect(clip);
        p.Painter.Fill(body.Grow(p.Pixels(Pad.Line)), Ink, clip);
        p.Fill(body, p.Gradient(0.15f, -0.15f, Tone(Stone, 0.15f), StoneDark), clip);
        p.Fill(p.Polygon(-0.5f, 0.12f, 0.47f, 0.12f, 0.5f, 0.07f, -0.52f, 0.07f), Tone(Stone, 0.5f), inside);
        // Speckles
        foreach (var (x, y, r) in new[] { (-0.4f, -0.05f, 0.02f), (-0.12f, 0.02f, 0.015f), (0.16f, -0.08f, 0.018f), (0.4f, 0.0f, 0.014f), (-0.3f, 0.04f, 0.012f) })
            p.Fill(p.Circle(x, y, r), StoneDark, inside);
        // Zigzag cracks, where the stone will break.
        foreach (float x in new[] { -0.27f, 0.02f, 0.29f })
        {
            var crack = p.Path(0.016f, x + 0.03f, 0.16f, x - 0.02f, 0.08f, x + 0.04f, -0.02f, x - 0.03f, -0.09f, x + 0.01f, -0.16f);
            p.Fill(crack, Ink, inside);
            p.Fill(p.Path(0.006f, x + 0.05f, 0.14f, x, 0.07f), Tone(Stone, 0.6f), inside);
        }
        p.Fill(p.Path(0.01f, -0.45f, 0.03f, -0.38f, -0.03f, -0.33f, 0.0f), Ink, inside);
        p.Fill(p.Path(0.01f, 0.38f, -0.1f, 0.42f, -0.04f, 0.48f, -0.06f), Ink, inside);
    }

    private static void LeafSlab(Pad p)
    {
        // A big leaf, pointed at both ends, see-through with a dashed edge: it is gone after one jump.
        var leaf = p.Ellipse(0, 0, 0.56f, 0.15f).Intersect(p.Circle(0, -1.0f, 1.14f)).Union(p.Ellipse(0, -0.03f, 0.5f, 0.11f));
        var shape = p.Polygon(-0.58f, 0.0f, -0.35f, 0.13f, 0.0f, 0.16f, 0.35f, 0.13f, 0.58f, 0.0f, 0.35f, -0.12f, 0.0f, -0.15f, -0.35f, -0.12f);
        leaf = shape.Blend(leaf, p.Pixels(0.04f)).Intersect(shape.Grow(p.Pixels(0.01f)));
        p.Fill(leaf, p.Gradient(0.15f, -0.15f, Tone(Leaf, 0.3f).WithAlpha(0.72f), LeafDark.WithAlpha(0.72f)));
        p.Fill(p.Path(0.014f, -0.56f, 0.0f, 0.56f, 0.0f), Tone(Leaf, 0.6f), leaf);
        for (int i = -3; i <= 3; i++)
        {
            if (i == 0) continue;
            float x = i * 0.14f;
            p.Fill(p.Path(0.009f, x, 0.0f, x + MathF.Sign(i) * 0.08f, 0.11f), Tone(Leaf, 0.55f), leaf);
            p.Fill(p.Path(0.009f, x, 0.0f, x + MathF.Sign(i) * 0.08f, -0.1f), Tone(Leaf, 0.55f), leaf);
        }
        // Dashed outline: the outline band cut by a stripe pattern.
        var band = leaf.Ring(p.Pixels(0.034f));
        float dash = p.Pixels(0.07f);
        var dashes = new Shape((x, y) => MathF.Abs(((x + y * 0.3f) % (2 * dash) + 2 * dash) % (2 * dash) - dash) - dash * 0.45f, band.Left, band.Top, band.Right, band.Bottom);
        p.Fill(leaf.Ring(p.Pixels(0.05f)), Ink.WithAlpha(0.55f));
        p.Fill(band.Intersect(dashes), Hex("#E6FFD9"));
        // Sparkles that say "magic, one use".
        foreach (var (x, y, r) in new[] { (-0.3f, 0.2f, 0.04f), (0.34f, 0.22f, 0.03f), (0.05f, 0.24f, 0.025f) })
            p.Fill(p.Star(x, y, r, r * 0.35f, 4), Color.White.WithAlpha(0.9f));
    }
}

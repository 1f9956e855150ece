/*
 * Paints the pictures as fixed sequences of fills on an IconCanvas, working from the back forward:
 * background, distant things, then the main figure. The order of calls is the depth order, because
 * a fill blends over whatever is already there. IconPainter picks one of the title pictures by the
 * game's id and falls back to Initials, which derives its colours and letters from the title.
 * Private helpers draw the repeated pieces (clouds, stars, lanterns, stones, flowers) at a given
 * place and size. No state is kept between calls, so the same input paints the same pixels.
 */
using System.Numerics;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>
/// The pictures of the studio's own titles, one method each, drawn on a canvas in design units (0..100,
/// y down). Each fills the whole square; the painter cuts the tile's outline afterwards.
/// </summary>
public static class IconMotifs
{
    /// <summary>
    /// Parses the literal on each call: "#8fdcff" becomes 143/255, 220/255 and 1. A malformed
    /// literal throws ArgumentException only when its picture is painted, not at build time.
    /// </summary>
    private static IconColor C(string hex) => IconColor.Hex(hex);

    /// <summary>A ginger cat sitting on a wooden platform among clouds.</summary>
    public static void SkyHopper(IconCanvas c)
    {
        c.Background(IconPaint.Vertical(0, C("#8fdcff"), 100, C("#3a78d8")));
        // The paint fades to nothing at radius 40, the same as the disc's, so the glow has no
        // visible rim.
        c.Fill(IconShape.Disc(new(22, 16), 40), IconPaint.Radial(new(22, 16), 40, IconColor.White, IconColor.White, 0.45f, 0));
        Cloud(c, new(24, 30), 1.0f);
        Cloud(c, new(80, 18), 0.6f);
        Cloud(c, new(86, 56), 0.5f);

        // The box takes half sizes, so the plank covers y 74.5 to 87.5. The cat comes later, and
        // its paws (down to 72.5 + 3.2 = 75.7) overlap the top edge, which makes it sit on the
        // wood.
        var plank = IconShape.RoundedBox(new(50, 81), 32, 6.5f, 4);
        c.Shaded(plank, C("#d4955a"), C("#8a5226"), 0.35f);
        c.Fill(IconShape.RoundedBox(new(50, 76.2f), 30.5f, 1.4f, 1.4f), C("#f0c08a"), 0.9f);
        foreach (float x in (ReadOnlySpan<float>)[36, 63])
            c.Fill(IconShape.Capsule(new(x, 78.5f), new(x, 85.5f), 0.5f), C("#6e3f1b"), 0.6f);

        var fur = C("#ffb65a"); var furDark = C("#ef7f27"); var ink = C("#2a2238");
        // The tail goes in before the body so that the body laps over its near end. The first
        // argument is half the thickness, so the tail is 6.4 thick.
        c.Fill(IconShape.Stroke(3.2f, new(60, 72), new(70, 71), new(76, 63), new(74, 53)), IconPaint.Vertical(50, fur, 74, furDark));
        var body = IconShape.Ellipse(new(50, 61), 13.5f, 12.5f);
        c.Shaded(body, fur, furDark);
        c.Fill(IconShape.Ellipse(new(50, 64), 7.5f, 8.5f), C("#ffe9c8"));
        foreach (float x in (ReadOnlySpan<float>)[43.5f, 56.5f])
            c.Shaded(IconShape.Ellipse(new(x, 72.5f), 5, 3.2f), C("#ffe2b8"), C("#f1b877"), 0.2f);

        // Ears and head are joined before shading: one shadow and one gradient then cover the
        // whole outline. Shaded separately, they would show seams and cast shadows on each other.
        var ears = IconShape.Union(
            IconShape.Polygon(new(36, 41), new(36.5f, 23), new(48, 33)),
            IconShape.Polygon(new(64, 41), new(63.5f, 23), new(52, 33)));
        var head = IconShape.Union(IconShape.Ellipse(new(50, 43), 15, 13), ears);
        c.Shaded(head, fur, furDark);
        c.Fill(IconShape.Polygon(new(38.5f, 35), new(38.8f, 27), new(44.5f, 32)), C("#ff9aa8"));
        c.Fill(IconShape.Polygon(new(61.5f, 35), new(61.2f, 27), new(55.5f, 32)), C("#ff9aa8"));
        // Forehead stripes; the middle one ends one unit lower, at 35.5 instead of 34.5. The exact
        // comparison with 50 works because the value comes straight from the list.
        foreach (float x in (ReadOnlySpan<float>)[46.5f, 50, 53.5f])
            c.Fill(IconShape.Capsule(new(x, 31), new(x, 34.5f + (x == 50 ? 1 : 0)), 0.9f), furDark, 0.8f);

        foreach (float x in (ReadOnlySpan<float>)[44, 56])
        {
            c.Fill(IconShape.Ellipse(new(x, 43), 2.3f, 3.1f), ink);
            c.Fill(IconShape.Disc(new(x + 0.8f, 41.8f), 0.9f), IconColor.White);
            // The cheek is pushed outwards from its eye, 44 to 40 and 56 to 60, and blurred so
            // that it reads as a blush.
            c.Fill(IconShape.Disc(new(x + (x < 50 ? -4 : 4), 48), 2.6f), C("#ff7f8e"), 0.35f, 1.2f);
        }
        c.Fill(IconShape.Polygon(new(48.3f, 47.3f), new(51.7f, 47.3f), new(50, 49.3f)), C("#ff7f96"));
        c.Fill(IconShape.Stroke(0.45f, new(47.2f, 50), new(48.6f, 51.2f), new(50, 49.6f), new(51.4f, 51.2f), new(52.8f, 50)), ink);
        // The sign mirrors the whiskers about x = 50: -1 runs them from 44 to 35, 1 from 56 to 65.
        // The upper one rises outwards and the lower one falls.
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            c.Fill(IconShape.Capsule(new(50 + side * 6, 48), new(50 + side * 15, 46.5f), 0.3f), IconColor.White, 0.85f);
            c.Fill(IconShape.Capsule(new(50 + side * 6, 49.5f), new(50 + side * 15, 50.5f), 0.3f), IconColor.White, 0.85f);
        }
    }

    /// <summary>A glowing paper lantern drifting over night water, a smaller one far off.</summary>
    public static void LanternDrift(IconCanvas c)
    {
        // The sky's gradient ends at y 70, where the water begins (87 - 17). Move both together.
        c.Background(IconPaint.Vertical(0, C("#171844"), 70, C("#4b2a72")));
        Stars(c, 0.8f, (12, 14), (30, 8), (70, 10), (88, 24), (18, 36), (84, 44), (60, 6), (8, 58));
        // Wider than the canvas on purpose: only the top edge shows, as the horizon.
        var water = IconShape.RoundedBox(new(50, 87), 60, 17, 0);
        c.Fill(water, IconPaint.Vertical(70, C("#2b3570"), 100, C("#121838")));
        c.Fill(IconShape.Ellipse(new(50, 82), 18, 3.5f), IconPaint.Radial(new(50, 82), 18, C("#ffd06a"), C("#ffd06a"), 0.55f, 0));
        // Glints given as height and half width: (86, 13) runs from x 37 to 63.
        foreach (var (y, hw) in (ReadOnlySpan<(float, float)>)[(78, 9), (86, 13), (93, 7)])
            c.Fill(IconShape.Capsule(new(50 - hw, y), new(50 + hw, y), 0.6f), C("#ffe3a0"), 0.35f);

        // The far lantern goes first so that the near one's glow and body lie over it.
        Lantern(c, new(80, 30), 0.38f, 0.85f);
        Lantern(c, new(47, 44), 1f, 1f);
    }

    /// <summary>One lantern of <see cref="LanternDrift"/>, its body's centre at <paramref name="at"/>.</summary>
    private static void Lantern(IconCanvas c, Vector2 at, float scale, float alpha)
    {
        // Maps lantern units to the canvas, so one set of numbers serves both sizes. For the far
        // lantern, P(0, -32) is (80, 30 - 32 * 0.38) = (80, 17.84).
        Vector2 P(float x, float y) => at + new Vector2(x, y) * scale;
        var gold = C("#f4c45c"); var goldDark = C("#a86c1c");
        c.Fill(IconShape.Disc(at, 40 * scale), IconPaint.Radial(at, 40 * scale, C("#ffc861"), C("#ffc861"), 0.5f * alpha, 0));
        // The added 0.2 does not scale, which keeps the small lantern's cord from getting too thin
        // to see: 0.43 at scale 0.38 instead of 0.23.
        c.Fill(IconShape.Capsule(P(0, -32), P(0, -19), 0.6f * scale + 0.2f), gold, alpha);
        var body = IconShape.Ellipse(at, 17 * scale, 16 * scale);
        c.Fill(body, IconPaint.Radial(P(-4, -5), 22 * scale, C("#ffe08a"), C("#e2432a")));
        foreach (float rx in (ReadOnlySpan<float>)[5.5f, 11.5f])
        {
            // Subtracting an ellipse one unit narrower but equally tall leaves two curved lines
            // that taper towards the poles, as ribs do on a round body. The two radii give four
            // ribs.
            var rib = IconShape.Ellipse(at, rx * scale, 16 * scale).Minus(IconShape.Ellipse(at, (rx - 1) * scale, 16 * scale)).Within(body);
            c.Fill(rib, C("#a82a18"), 0.45f * alpha);
        }
        // The bands come after the body and ribs to cover the poles where the ribs meet. They also
        // overlap the ends of the cord and the tassel, so no gap shows.
        c.Shaded(IconShape.RoundedBox(P(0, -16.5f), 9 * scale, 2.6f * scale, 1.4f * scale), gold, goldDark, 0.25f * alpha);
        c.Shaded(IconShape.RoundedBox(P(0, 16.5f), 7 * scale, 2.2f * scale, 1.2f * scale), gold, goldDark, 0.25f * alpha);
        c.Fill(IconShape.Capsule(P(0, 18.5f), P(0, 25), 1.1f * scale), C("#e2432a"), alpha);
        c.Fill(IconShape.Polygon(P(-2.2f, 25), P(2.2f, 25), P(3, 30), P(-3, 30)), C("#e2432a"), alpha);
    }

    /// <summary>Stepping stones across a stream, from the near bank to the far one.</summary>
    public static void PebblePath(IconCanvas c)
    {
        c.Background(IconPaint.Vertical(0, C("#63d6ee"), 100, C("#2487c4")));
        foreach (var (y, x0, x1) in (ReadOnlySpan<(float, float, float)>)[(30, 8, 26), (44, 66, 90), (58, 10, 22), (70, 70, 86)])
            c.Fill(IconShape.Capsule(new(x0, y), new(x1, y), 0.7f), IconColor.White, 0.35f);
        // The banks are huge ellipses centred off the canvas, so only a curved edge shows: the far
        // bank reaches down to y 16 (-4 + 20), the near one up to 89 (106 - 17).
        c.Shaded(IconShape.Ellipse(new(50, -4), 72, 20), C("#9be36f"), C("#56b143"), 0.3f);
        c.Shaded(IconShape.Ellipse(new(50, 106), 72, 17), C("#8fdc63"), C("#3f9a38"), 0.3f);
        foreach (var (x, y, col) in (ReadOnlySpan<(float, float, string)>)[(20, 7, "#ffe066"), (78, 9, "#ff8fb1"), (86, 4, "#ffffff"), (14, 96, "#ff8fb1"), (84, 97, "#ffe066")])
            c.Fill(IconShape.Disc(new(x, y), 1.6f), C(col));

        LilyPad(c, new(80, 60), 6.5f, C("#ff9fc4"));
        LilyPad(c, new(20, 44), 4.8f, null);

        // Stones run from far to near, growing from 6.2 to 11.5 in half width and with widening
        // steps between them, which gives the depth. Keep this order so nearer ripples and shadows
        // fall over farther ones.
        Stone(c, new(56, 27), 6.2f, 3.8f);
        Stone(c, new(40, 39), 7.2f, 4.4f);
        Stone(c, new(58, 52), 8.4f, 5.0f);
        Stone(c, new(38, 66), 9.8f, 5.8f);
        Stone(c, new(56, 82), 11.5f, 6.6f);
    }

    /// <summary>A floating leaf with its notch, and a blossom on it when <paramref name="blossom"/> is given.</summary>
    private static void LilyPad(IconCanvas c, Vector2 at, float r, IconColor? blossom)
    {
        // The wedge starts at the centre and reaches 1.3 radii, past the rim, so that subtracting
        // it cuts the leaf's edge open and not just a hole.
        var notch = IconShape.Polygon(at, at + new Vector2(r * 1.3f, -r * 0.35f), at + new Vector2(r * 1.3f, r * 0.25f));
        var pad = IconShape.Ellipse(at, r, r * 0.62f).Minus(notch);
        c.Shaded(pad, C("#7fd36a"), C("#3e9a47"), 0.25f);
        c.Fill(IconShape.Capsule(at, at + new Vector2(-r * 0.6f, -r * 0.25f), 0.3f), C("#b8f09a"), 0.6f);
        if (blossom is not { } petal) return;
        var petals = new IconShape[5];
        // One petal standing on the centre, turned about it in steps of 72 degrees.
        for (int k = 0; k < 5; k++)
            petals[k] = IconShape.Ellipse(at + new Vector2(0, -2.4f), 1.3f, 2.4f).Turned(at, k * 2 * MathF.PI / 5);
        // The blossom is raised one unit above the leaf's centre; its yellow heart below uses the
        // same shift and must move with it.
        c.Shaded(IconShape.Union(petals).Moved(new(0, -1)), petal.Lighter(0.4f), petal, 0.2f);
        c.Fill(IconShape.Disc(at + new Vector2(0, -1), 1.1f), C("#ffd54f"));
    }

    /// <summary>A pebble with its ripple, shadow and sheen.</summary>
    private static void Stone(IconCanvas c, Vector2 at, float rx, float ry)
    {
        // A thin ring, 0.9 wide at the sides and 0.6 at top and bottom, set one unit low and drawn
        // before the stone so it stays on the water.
        var ripple = IconShape.Ellipse(at + new Vector2(0, 1), rx + 3.5f, ry + 2.2f).Minus(IconShape.Ellipse(at + new Vector2(0, 1), rx + 2.6f, ry + 1.6f));
        c.Fill(ripple, IconColor.White, 0.45f);
        var stone = IconShape.Ellipse(at, rx, ry);
        c.Shaded(stone, C("#e7e1d8"), C("#8a857f"), 0.35f);
        c.Fill(IconShape.Ellipse(at + new Vector2(-rx * 0.3f, -ry * 0.35f), rx * 0.45f, ry * 0.3f), IconColor.White, 0.55f, 0.6f);
        c.Fill(IconShape.Disc(at + new Vector2(rx * 0.4f, ry * 0.2f), 0.7f), C("#6d6862"), 0.6f);
    }

    /// <summary>A crescent bun, baked golden and sugared, on a plate under an evening sky.</summary>
    public static void MoonBakery(IconCanvas c)
    {
        c.Background(IconPaint.Vertical(0, C("#433787"), 100, C("#f39a8e")));
        Sparkle(c, new(78, 16), 4.5f);
        Sparkle(c, new(18, 22), 3);
        Sparkle(c, new(86, 44), 2.4f);
        Stars(c, 0.7f, (30, 10), (60, 8), (10, 44), (70, 30));

        // The plate's centre is at y 79, exactly where the bun's disc ends (52 + 27), so the bun
        // rests on it.
        var plate = IconShape.Ellipse(new(50, 79), 34, 9);
        c.Shaded(plate, C("#ffffff"), C("#c7bde4"), 0.3f);
        c.Fill(IconShape.Ellipse(new(50, 78), 25, 5.5f), C("#e6e0f4"));

        var centre = new Vector2(50, 52);
        // The bite is centred about 18.4 units to the upper right and reaches past the bun's rim,
        // which opens the disc into a crescent. The thickest part, about 24.4 units, faces lower
        // left.
        var bun = IconShape.Disc(centre, 27).Minus(IconShape.Disc(new(63, 39), 21));
        c.Shaded(bun, C("#ffd47c"), C("#cf7b25"), 0.35f);
        // Filling the bun's own shape keeps this highlight from spilling onto the sky or plate.
        c.Fill(bun, IconPaint.Radial(new(38, 50), 22, C("#fff2c4"), C("#fff2c4"), 0.55f, 0));
        // The baked folds: shallow grooves across the thick of the crescent, each lit on its lower side.
        foreach (float deg in (ReadOnlySpan<float>)[88, 114, 140, 166, 192])
        {
            // With y down, 90 degrees points down and 180 left, so the folds fan around the thick
            // lower left.
            float a = deg * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The groove runs to 28, just beyond the bun's radius of 27, so it surely reaches the
            // rim; Within trims what sticks out.
            var groove = IconShape.Capsule(centre + dir * 12, centre + dir * 28, 1.3f).Within(bun);
            // The light copy goes first, shifted down and right; the dark groove then hides all
            // but a thin lit edge.
            c.Fill(groove.Moved(new(0.8f, 1.2f)), C("#ffe7a6"), 0.45f, 0.6f);
            c.Fill(groove, C("#b5661d"), 0.55f, 0.5f);
        }
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(32, 58), (40, 68), (30, 46), (51, 73), (38, 40), (60, 71)])
            c.Fill(IconShape.Capsule(new(x, y), new(x + 1.2f, y - 0.6f), 0.55f), IconColor.White, 0.95f);
    }

    /// <summary>A comet over a hill of flowers at night.</summary>
    public static void CometGarden(IconCanvas c)
    {
        c.Background(IconPaint.Vertical(0, C("#0f1b4f"), 100, C("#2f6f95")));
        Stars(c, 0.75f, (10, 30), (24, 52), (44, 10), (88, 12), (92, 46), (60, 40), (78, 60), (8, 8));

        var head = new Vector2(70, 32);
        var tip = new Vector2(14, 8);
        // Unit vector at right angles to the tail: head - tip is (56, 24), which gives about
        // (-0.39, 0.92). It sets the tail's width at the head, and head and tip must differ or it
        // cannot be normalised.
        var across = Vector2.Normalize(new Vector2(-(head - tip).Y, (head - tip).X));
        c.Fill(IconShape.Polygon(head + across * 7, head - across * 7, tip), IconPaint.Linear(head, C("#9ff0ff"), tip, C("#5a8cff"), 0.75f, 0), 1.5f);
        // A brighter core at half the width, stopping 30% of the way from the tip, at (30.8,
        // 15.2).
        c.Fill(IconShape.Polygon(head + across * 3.5f, head - across * 3.5f, tip + (head - tip) * 0.3f), IconPaint.Linear(head, IconColor.White, tip, C("#bff6ff"), 0.9f, 0), 0.8f);
        // The glow follows the tail to hide its blunt end, 14 units wide, and the solid head goes
        // on top.
        c.Fill(IconShape.Disc(head, 15), IconPaint.Radial(head, 15, C("#c9f7ff"), C("#c9f7ff"), 0.7f, 0));
        c.Fill(IconShape.Disc(head, 5), IconPaint.Radial(head - new Vector2(1.5f, 1.5f), 6, IconColor.White, C("#a5ecff")));

        // The hill's crest is at y 76 (112 - 36). The flowers come after it, with stems ending at
        // y 96, well inside the hill.
        c.Shaded(IconShape.Ellipse(new(50, 112), 80, 36), C("#4fb36a"), C("#1c5a37"), 0.4f);
        Flower(c, new(26, 74), 96, C("#ff8fc7"), C("#ffd54f"));
        Flower(c, new(52, 66), 96, C("#ffd54f"), C("#ff9f1c"));
        Flower(c, new(77, 76), 96, C("#b99bff"), C("#ffe07a"));
    }

    /// <summary>A five-petalled flower of <see cref="CometGarden"/> on its stem down to <paramref name="groundY"/>.</summary>
    private static void Flower(IconCanvas c, Vector2 at, float groundY, IconColor petal, IconColor heart)
    {
        var green = C("#2f8d4a");
        // The stem starts at the flower's centre; the petals and heart drawn later cover its top.
        c.Fill(IconShape.Capsule(at, new(at.X, groundY), 1.1f), green);
        c.Fill(IconShape.Ellipse(at + new Vector2(3.5f, 12), 4, 1.8f).Turned(at + new Vector2(3.5f, 12), -0.5f), C("#3fa85a"));
        var petals = new IconShape[5];
        for (int k = 0; k < 5; k++)
            petals[k] = IconShape.Ellipse(at + new Vector2(0, -5), 3.1f, 5).Turned(at, k * 2 * MathF.PI / 5);
        c.Shaded(IconShape.Union(petals), petal.Lighter(0.35f), petal.Darker(0.1f), 0.3f);
        // Last, to cover the point where the five petals meet.
        c.Shaded(IconShape.Disc(at, 2.8f), heart.Lighter(0.3f), heart.Darker(0.15f), 0.2f);
    }

    /// <summary>
    /// Any other title: its initials (or, for a title with none the glyphs draw, a play mark) in white on a
    /// diagonal gradient of a hue taken from the title, so each new title keeps its own colours.
    /// </summary>
    public static void Initials(IconCanvas c, string title)
    {
        // FNV-1a over the title's UTF-16 units, relying on uint multiplication to wrap.
        // string.GetHashCode would not do: .NET seeds it per process, so colours would change at
        // each start. The title "A" hashes to 3289118412, whose remainder by 360 is 12, a hue of
        // 12 degrees.
        uint h = 2166136261;
        foreach (char ch in title) h = (h ^ ch) * 16777619;
        float hue = (h % 360) / 360f;
        // The far corner's hue is 0.09 (about 32 degrees) further on and may pass 1; Hsv wraps it.
        c.Background(IconPaint.Linear(new(0, 0), IconColor.Hsv(hue, 0.5f, 0.97f), new(100, 100), IconColor.Hsv(hue + 0.09f, 0.8f, 0.62f)));
        c.Fill(IconShape.Disc(new(82, 14), 34), IconColor.White, 0.12f, 1);
        c.Fill(IconShape.Ring(new(10, 96), 30, 5), IconColor.White, 0.1f, 0.5f);

        string initials = IconGlyphs.Initials(title);
        // The length test is required because IconGlyphs.Text throws when nothing can be drawn.
        // "Sky Hopper" gives "SH" at height 32, about 52 units wide; a single letter is drawn
        // larger, at 40. The play mark adds a closed stroke around its triangle to round the
        // corners.
        IconShape mark = initials.Length > 0
            ? IconGlyphs.Text(initials, new(50, 51), initials.Length == 1 ? 40 : 32, initials.Length == 1 ? 8 : 7)
            : IconShape.Union(IconShape.Polygon(new(40, 32), new(70, 50), new(40, 68)), IconShape.Stroke(3, new(40, 32), new(70, 50), new(40, 68), new(40, 32)));
        c.Shadow(mark, new(0, 2.5f), 2.5f, 0.3f);
        c.Fill(mark, IconPaint.Vertical(30, IconColor.White, 72, C("#eef0ff")));
    }

    /// <summary>A soft white cloud of three puffs, <paramref name="scale"/> 1 about 36 units wide.</summary>
    private static void Cloud(IconCanvas c, Vector2 at, float scale)
    {
        Vector2 P(float x, float y) => at + new Vector2(x, y) * scale;
        // One union, so overlapping puffs do not shadow each other. The box fills the gaps and
        // makes a flat base: it ends at y 9, as do the side puffs (2 + 7).
        var cloud = IconShape.Union(
            IconShape.Disc(P(-9, 2), 7 * scale), IconShape.Disc(P(0, -3), 10 * scale), IconShape.Disc(P(10, 2), 7 * scale),
            IconShape.RoundedBox(P(0, 4.5f), 16 * scale, 4.5f * scale, 4.5f * scale));
        c.Shadow(cloud, new(0, 1.5f * scale), 1.5f, 0.12f);
        // The gradient spans the cloud's real height, from the middle puff's top (-3 - 10 = -13)
        // to the base at 9.
        c.Fill(cloud, IconPaint.Vertical(at.Y - 13 * scale, IconColor.White, at.Y + 9 * scale, C("#d9ecff")), 0);
    }

    /// <summary>Small stars: faint dots that read as a night sky.</summary>
    private static void Stars(IconCanvas c, float alpha, params (float X, float Y)[] at)
    {
        // Every third star, starting with the first, is larger, so reordering a list changes which
        // stars stand out.
        for (int i = 0; i < at.Length; i++)
            c.Fill(IconShape.Disc(new(at[i].X, at[i].Y), i % 3 == 0 ? 1.0f : 0.65f), IconColor.White, alpha, 0.3f);
    }

    /// <summary>A four-pointed twinkle.</summary>
    private static void Sparkle(IconCanvas c, Vector2 at, float r)
    {
        float w = r * 0.22f;
        // Tips at distance r alternate with waist points close to the centre, listed in order
        // round the star; out of order, the outline would cross itself.
        var star = IconShape.Polygon(at + new Vector2(0, -r), at + new Vector2(w, -w), at + new Vector2(r, 0), at + new Vector2(w, w),
            at + new Vector2(0, r), at + new Vector2(-w, w), at + new Vector2(-r, 0), at + new Vector2(-w, -w));
        c.Fill(IconShape.Disc(at, r * 1.2f), IconPaint.Radial(at, r * 1.2f, C("#fff4c8"), C("#fff4c8"), 0.5f, 0));
        c.Fill(star, C("#fff6d6"));
    }
}

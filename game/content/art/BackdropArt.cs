/*
 * Paints the scenery behind the game from shapes measured in world units: three wall tiles, a lamp
 * pair with its glow, and two far layers. Build makes the lamps first and then gathers everything
 * in a Set. Tiles and far layers go through Wrapped, which moves the origin to the bottom left and
 * turns wrapping on, so shapes crossing the bottom or top edge continue at the other. Tile adds
 * the same cornice over each wall, which lets different walls stack in any order. Scattered
 * details come from fixed formulas or fixed seeds, so a rebuild gives the same picture.
 */
using Engine;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Art;

/// <summary>
/// The backdrop: wall tiles (7.2 × 5 units, pivot at the bottom centre, so a tile placed at height y
/// covers y to y + 5), each tiling seamlessly above and below any other (they share the cornice at their
/// joins); the lamp; and two far layers that tile vertically with themselves.
/// </summary>
internal static class BackdropArt
{
    public const float TileW = 7.2f, TileH = 5f, Ppu = 80f;
    public const float FarW = 8f, SkyH = 12f, SkylineH = 10f, FarPpu = 48f;

    /// <summary>
    /// The fields are required, so an initializer that leaves one out does not compile.
    /// </summary>
    public sealed class Set
    {
        public required Sprite[] Tiles;
        public required Sprite Lamp, LampRight, LampGlow, FarSky, FarSkyline;
    }

    /// <summary>
    /// Both lamps come from one drawing, so an edit to LampPicture changes the pair. The left bound
    /// of -1.0 is exactly where the wall plate ends (-0.96 minus half of 0.08); a longer arm needs
    /// wider bounds.
    /// </summary>
    public static Set Build()
    {
        var (lamp, lampRight) = Forge.MakePair("Lamp", "LampRight", -1.0f, -0.4f, 0.25f, 0.55f, LampPicture);
        return Build(lamp, lampRight);
    }

    private static Set Build(Sprite lamp, Sprite lampRight) => new()
    {
        Tiles = [Tile("BackdropApartments", Apartments), Tile("BackdropBricks", Bricks), Tile("BackdropIvy", Ivy)],
        // The lamp: lantern at the pivot, its iron arm reaching 0.9 units to the left wall; LampRight is
        // its mirror image for the right wall.
        Lamp = lamp,
        LampRight = lampRight,
        LampGlow = Forge.Make("LampGlow", -1.3f, -1.3f, 1.3f, 1.3f, p =>
        {
            p.Soft(p.Circle(0, 0, 0.55f), LampWarm.WithAlpha(0.22f), 0.75f);
            // Lamp is the palette colour here, not the sprite field of the same name that this
            // initializer sets.
            p.Soft(p.Circle(0, 0, 0.2f), Lamp.WithAlpha(0.4f), 0.3f);
        }, 64f),
        FarSky = Wrapped("FarSky", FarW, SkyH, Sky),
        FarSkyline = Wrapped("FarSkyline", FarW, SkylineH, Skyline),
    };

    /// <summary>
    /// The cornice is drawn last so that it covers the wall picture at the join, where two
    /// different tiles would otherwise meet visibly.
    /// </summary>
    private static Sprite Tile(string name, Action<Pad> draw) => Wrapped(name, TileW, TileH, p => { draw(p); Cornice(p); }, Ppu);

    // Drawn with the origin at the bottom left; the sprite's pivot is the bottom centre.
    private static Sprite Wrapped(string name, float w, float h, Action<Pad> draw, float ppu = FarPpu) =>
        Forge.Make(name, -w / 2, 0, w / 2, h, p => draw(p.At(-w / 2, 0)), ppu, wrap: true);

    private static readonly Color Wall = Hex("#2B2558");
    private static readonly Color WallDark = Hex("#211C47");
    private static readonly Color WallLine = Hex("#1A1538");

    /// <summary>The band at every tile join: a stone ledge drawn across the bottom edge and wrapped to the top.</summary>
    private static void Cornice(Pad p)
    {
        // Centred on the edge, the ledge spans -0.17 to 0.17. Its lower half wraps to the top of
        // the picture, so a tile shows the upper half at its foot and the tile below supplies the
        // rest. The extra 0.2 of width pushes the ends out of sight.
        p.Fill(p.Box(TileW / 2, 0, TileW + 0.2f, 0.34f, 0), Hex("#3A3270"));
        p.Fill(p.Box(TileW / 2, 0.13f, TileW + 0.2f, 0.06f, 0), Hex("#4A4088"));
        p.Fill(p.Box(TileW / 2, -0.15f, TileW + 0.2f, 0.05f, 0), WallLine);
        // The blocks lie below zero and so appear at the top of the picture. Twelve steps of 0.6
        // make up the width of 7.2, which keeps the spacing even from side to side.
        for (float x = 0.15f; x < TileW; x += 0.6f) p.Fill(p.Box(x, -0.09f, 0.2f, 0.1f, 0.02f), Hex("#332B66"));
    }

    /// <summary>
    /// (x, y) is the middle of the window. The layers go from back to front: frame, glow, glass,
    /// contents, bars, sill. The seed matters just for lit windows: seed % 3 gives a curtain for 0,
    /// a plant for 1 and a plain pane for 2.
    /// </summary>
    private static void Window(Pad p, float x, float y, float w, float h, bool lit, bool arch, int seed)
    {
        // For an arch, the circle's centre sits on the top edge of the frame's box, so its upper
        // half forms the curve. With w = 0.8 and h = 1.3 the glass reaches 0.95 above y, more than
        // h / 2.
        var frame = arch ? p.Box(x, y - 0.1f, w + 0.12f, h + 0.0f, 0.04f).Union(p.Circle(x, y + h / 2 - 0.1f, w / 2 + 0.06f)) : p.Box(x, y, w + 0.12f, h + 0.12f, 0.04f);
        var glass = arch ? p.Box(x, y - 0.1f, w, h - 0.1f, 0.02f).Union(p.Circle(x, y + h / 2 - 0.1f, w / 2)) : p.Box(x, y, w, h, 0.02f);
        p.Fill(frame, Hex("#3F3577"));
        if (lit)
        {
            p.Soft(glass.Grow(p.Pixels(0.05f)), LampWarm.WithAlpha(0.25f), 0.25f);
            p.Fill(glass, p.Gradient(y + h / 2, y - h / 2, Hex("#FFD98A"), Hex("#F59A4A")));
            // Curtains or a plant silhouette in some windows.
            if (seed % 3 == 0) p.Fill(p.Box(x - w * 0.32f, y, w * 0.36f, h, 0.03f), Hex("#E0705A").WithAlpha(0.85f), glass);
            if (seed % 3 == 1) p.Fill(p.Circle(x + w * 0.2f, y - h * 0.32f, w * 0.18f).Union(p.Box(x + w * 0.2f, y - h * 0.45f, w * 0.2f, h * 0.14f, 0.01f)), Hex("#7A4A3A").WithAlpha(0.8f), glass);
        }
        else
        {
            p.Fill(glass, p.Gradient(y + h / 2, y - h / 2, Hex("#3B4A8A"), Hex("#232B5C")));
            p.Fill(p.Polygon(x - w / 2, y + h / 2, x - w / 2 + w * 0.35f, y + h / 2, x - w / 2, y - h / 2 + h * 0.4f), Color.White.WithAlpha(0.08f), glass);
        }
        p.Fill(p.Box(x, y, 0.04f, h, 0), Hex("#3F3577"), glass);
        p.Fill(p.Box(x, y + 0.02f, w, 0.04f, 0), Hex("#3F3577"), glass);
        p.Fill(p.Box(x, y - h / 2 - 0.1f, w + 0.26f, 0.07f, 0.02f), Hex("#4A4088"));
    }

    private static void Apartments(Pad p)
    {
        p.Painter.Background(Wall);
        // Plaster streaks, a drainpipe and two rows of windows.
        for (int i = 0; i < 9; i++) p.Fill(p.Box(0.4f + i * 0.8f, 2.5f, 0.02f, 5.2f, 0), WallDark.WithAlpha(0.5f));
        // Centred at 2.5 and 5.4 long, the pipe passes both edges by 0.2 and runs on unbroken into
        // the next tile. At x = 3.6 it stands midway between the second and third windows.
        p.Fill(p.Box(3.6f, 2.5f, 0.1f, 5.4f, 0.02f), Hex("#1E1A40"));
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 4; col++)
            {
                float x = 0.75f + col * 1.9f, y = 1.35f + row * 2.3f;
                // Number % 3 == 1 means dark, so windows 1, 4 and 7 are unlit. That is also the
                // plant case, so lit windows here have a curtain (0, 3, 6) or nothing (2, 5).
                Window(p, x, y, 0.72f, 1.0f, (row * 4 + col) % 3 != 1, false, row * 4 + col);
            }
        // A balcony rail under the upper windows.
        for (float x = 0.2f; x < TileW; x += 0.14f) p.Fill(p.Box(x, 2.62f, 0.03f, 0.26f, 0), WallLine.WithAlpha(0.8f));
        p.Fill(p.Box(TileW / 2, 2.76f, TileW + 0.2f, 0.05f, 0), WallLine);
    }

    private static void Bricks(Pad p)
    {
        // This colour stays visible as mortar, because the bricks are drawn 0.04 smaller than
        // their grid cells.
        p.Painter.Background(Hex("#35284F"));
        float bw = 0.5f, bh = 0.22f;
        for (int r = 0; r * bh < TileH + 0.1f; r++)
            for (int c = -1; c * bw < TileW + bw; c++)
            {
                // Odd rows move right by half a brick. Starting at column -1 fills the gap this
                // leaves at the left edge.
                float x = c * bw + (r % 2) * bw / 2 + bw / 2, y = r * bh + bh / 2;
                // Picks a shade by position, without randomness. In column -1 the remainder can be
                // negative (row 0 gives -3), and the default arm of the switch takes those along
                // with 4.
                int h = (r * 7 + c * 13) % 5;
                var col = h switch { 0 => Hex("#4A3060"), 1 => Hex("#42295A"), 2 => Hex("#4E3466"), 3 => Hex("#3E2755"), _ => Hex("#472E5E") };
                p.Fill(p.Box(x, y, bw - 0.04f, bh - 0.04f, 0.025f), col);
            }
        foreach (var (x, y, lit) in new[] { (1.2f, 1.6f, true), (3.6f, 3.5f, false), (6.0f, 1.6f, true) })
        {
            p.Fill(p.Box(x, y, 1.2f, 1.7f, 0.3f), Hex("#2A1F40").WithAlpha(0.6f));
            // The seeds 12 and 60 both divide by 3, so the two lit windows get curtains.
            Window(p, x, y, 0.8f, 1.3f, lit, true, (int)(x * 10));
        }
        // Pipes
        p.Fill(p.Box(2.4f, 2.5f, 0.09f, 5.4f, 0.02f), Hex("#2A2250"));
        p.Fill(p.Box(4.8f, 2.5f, 0.09f, 5.4f, 0.02f), Hex("#2A2250"));
    }

    private static void Ivy(Pad p)
    {
        p.Painter.Background(Hex("#27305A"));
        // Big stone blocks
        for (int r = 0; r < 7; r++)
            for (int c = 0; c < 6; c++)
            {
                // Seven rows of 0.72 come to 5.04, just over the tile height. Odd rows shift by
                // 0.65, half a block.
                float x = c * 1.3f + (r % 2) * 0.65f, y = r * 0.72f + 0.36f;
                p.Fill(p.Box(x, y, 1.24f, 0.66f, 0.08f), (r + c) % 3 == 0 ? Hex("#2F3A68") : Hex("#2C3562"));
            }
        // Seed 4 gives the plant. The vines swing 0.35 around 0.9 and 5.9, which leaves the window
        // clear.
        Window(p, 3.6f, 2.5f, 0.9f, 1.3f, true, true, 4);
        // Ivy: vines that run the full height (they wrap) with leaves.
        foreach (float vx in new[] { 0.9f, 5.9f })
        {
            var pts = new List<float>();
            // Collects x, y pairs for Path. Twelve steps of a sixth of a turn make two full waves,
            // so the vine begins and ends at the same x, 0.1 outside either edge.
            for (int i = 0; i <= 12; i++) { pts.Add(vx + MathF.Sin(i * MathF.PI / 3f) * 0.35f); pts.Add(-0.1f + i * (TileH + 0.2f) / 12f); }
            p.Fill(p.Path(0.03f, [.. pts]), Hex("#1F4A3A"));
            for (int i = 0; i < 24; i++)
            {
                // Repeats the vine's wave so that leaves follow the stem; if one formula changes,
                // so must the other. Even leaves sit 0.14 to the left and odd ones to the right,
                // tilted opposite ways.
                float t = i / 24f * TileH, x = vx + MathF.Sin(t / (TileH + 0.2f) * 12f * MathF.PI / 3f) * 0.35f + ((i % 2) * 2 - 1) * 0.14f;
                var q = p.At(x, t, (i % 2) * 2 - 1 == 1 ? -35f : 35f);
                // The overlap of two circles gives a pointed blade about 0.2 long, and the ellipse
                // rounds out its lower part.
                var leaf = q.Circle(-0.05f, 0, 0.11f).Intersect(q.Circle(0.05f, 0, 0.11f)).Union(q.Ellipse(0, -0.03f, 0.07f, 0.06f));
                p.Fill(leaf, (i % 3) == 0 ? Hex("#2F7A55") : Hex("#28664A"));
                p.Fill(q.Path(0.008f, 0, -0.08f, 0, 0.07f), Hex("#3F9A6A").WithAlpha(0.6f));
            }
        }
    }

    private static void LampPicture(Pad p)
    {
        // A curly iron arm from the wall (left) holding a lantern with warm glass.
        var arm = p.Path(0.028f, -0.95f, 0.42f, -0.4f, 0.42f, -0.05f, 0.38f).Union(p.Arc(-0.55f, 0.28f, 0.14f, 0.04f, 20f, 200f));
        p.Outlined(arm, Tone(Iron, 0.1f), IronDark, Ink);
        p.Outlined(p.Box(-0.96f, 0.35f, 0.08f, 0.3f, 0.02f), Iron, IronDark, Ink);
        var hook = p.Path(0.02f, 0, 0.38f, 0, 0.28f);
        p.Outlined(hook, Iron, IronDark, Ink);
        var cap = p.Polygon(-0.16f, 0.18f, 0.16f, 0.18f, 0.0f, 0.3f);
        var glass = p.Polygon(-0.13f, 0.17f, 0.13f, 0.17f, 0.1f, -0.2f, -0.1f, -0.2f);
        var baseB = p.Box(0, -0.23f, 0.26f, 0.07f, 0.02f);
        // The glow goes under the glass. Cap and base come after it and cover its top and bottom
        // edges.
        p.Soft(glass, Lamp.WithAlpha(0.6f), 0.08f);
        p.Outlined(glass, LampCore, LampWarm, Ink);
        p.Fill(p.Ellipse(0, -0.02f, 0.05f, 0.08f), Color.White);
        p.Fill(p.Box(0, -0.01f, 0.02f, 0.37f, 0), IronDark.WithAlpha(0.8f), glass);
        p.Outlined(cap, Tone(Iron, 0.15f), IronDark, Ink);
        p.Outlined(baseB, Tone(Iron, 0.15f), IronDark, Ink);
        p.Fill(p.Circle(0, 0.31f, 0.03f), IronDark);
    }

    private static void Sky(Pad p)
    {
        p.Painter.Background(NightDeep);
        p.Fill(p.Box(FarW / 2, SkyH / 2, FarW + 1, SkyH + 1, 0), Hex("#141036"));
        // Soft nebula bands (wrapping) and stars.
        p.Soft(p.Ellipse(2.5f, 3f, 3f, 1.2f), Hex("#3A2A78").WithAlpha(0.35f), 1.2f);
        p.Soft(p.Ellipse(5.5f, 8.5f, 3f, 1.4f), Hex("#4A2A6A").WithAlpha(0.3f), 1.3f);
        // Reaches 0.6 above the layer's top edge, and that part wraps round to the bottom.
        p.Soft(p.Ellipse(4f, 11.6f, 3.5f, 1.0f), Hex("#2A3A7A").WithAlpha(0.3f), 1.2f);
        uint s = 12345;
        // A small generator with a fixed seed. It relies on uint overflow wrapping round, and the
        // shift keeps 24 bits, so results run from 0 to just under 1. Adding or reordering a call
        // changes every star after it.
        float Next() { s = s * 1664525u + 1013904223u; return (s >> 8) / 16777216f; }
        for (int i = 0; i < 140; i++)
        {
            float x = Next() * FarW, y = Next() * SkyH, r = 0.012f + Next() * 0.025f, a = 0.5f + Next() * 0.5f;
            p.Fill(p.Circle(x, y, r), Color.Lerp(Color.White, Lamp, Next() * 0.6f).WithAlpha(a));
            // Ten of the 140 stars (0, 14, up to 126) also get a halo and four points.
            if (i % 14 == 0) { p.Soft(p.Circle(x, y, r * 2), Color.White.WithAlpha(0.25f), 0.08f); p.Fill(p.Star(x, y, r * 5, r * 0.8f, 4), Color.White.WithAlpha(0.8f)); }
        }
        // The moon with a warm halo.
        p.Soft(p.Circle(5.7f, 7.4f, 0.9f), Hex("#FFE8B0").WithAlpha(0.15f), 1.0f);
        // Drawn after the stars, so it hides those behind it; the craters are confined to its
        // disc.
        var moon = p.Circle(5.7f, 7.4f, 0.62f);
        p.Fill(moon, p.Gradient(8f, 6.8f, Hex("#FFF6D8"), Hex("#F5D98A")));
        foreach (var (x, y, r) in new[] { (5.5f, 7.6f, 0.12f), (5.95f, 7.25f, 0.09f), (5.6f, 7.05f, 0.06f) }) p.Fill(p.Circle(x, y, r), Hex("#E8C77A").WithAlpha(0.6f), moon);
    }

    private static void Skyline(Pad p)
    {
        // Distant towers that rise through the whole layer (they wrap), with sparse lit windows.
        var dark = Hex("#1E1A48");
        uint s = 777;
        float Next() { s = s * 1664525u + 1013904223u; return (s >> 8) / 16777216f; }
        float x = -0.2f;
        while (x < FarW)
        {
            float w = 0.7f + Next() * 0.9f;
            var col = Next() < 0.5f ? dark : Hex("#231E52");
            // The tower extends 0.2 beyond top and bottom, so it continues without a break where
            // the layer repeats.
            p.Fill(p.Box(x + w / 2, SkylineH / 2, w, SkylineH + 0.4f, 0), col);
            // A lit window draws two more numbers than a dark one, so changing the 0.16 chance or
            // the grid also reshapes the towers that follow.
            for (float wy = 0.2f; wy < SkylineH; wy += 0.32f)
                for (float wx = x + 0.14f; wx < x + w - 0.14f; wx += 0.22f)
                    if (Next() < 0.16f) p.Fill(p.Box(wx, wy, 0.08f, 0.12f, 0.01f), Color.Lerp(Lamp, LampWarm, Next()).WithAlpha(0.55f + Next() * 0.3f));
            // Leaves a gap of 0.35 to 0.95. The loop tests where a tower starts, so the last one
            // may run past the right edge.
            x += w + 0.35f + Next() * 0.6f;
        }
    }
}

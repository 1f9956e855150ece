using Engine;

namespace SkyHopper.Art;

/// <summary>
/// Capital letters on a 5 × 7 grid, drawn as slightly rounded cells, for the lettered flag badges
/// (country codes). Drawn with shapes rather than a font so the flag art needs no font at start-up.
/// </summary>
internal static class BadgeLetters
{
    private static readonly string[] Glyphs =
    [
        ".###.#...##...#######...##...##...#", // A
        "####.#...#####.#...##...##...#####.", // B
        ".#####....#....#....#....#.....####", // C
        "####.#...##...##...##...##...#####.", // D
        "######....####.#....#....#....#####", // E
        "######....####.#....#....#....#....", // F
        ".#####....#....#..###...##...#.###.", // G
        "#...##...##...#######...##...##...#", // H
        "#####..#....#....#....#....#..#####", // I
        "....#....#....#....#....##...#.###.", // J
        "#...##..#.#.#..##...#.#..#..#.#...#", // K
        "#....#....#....#....#....#....#####", // L
        "#...###.###.#.##...##...##...##...#", // M
        "#...###..##.#.##..###...##...##...#", // N
        ".###.#...##...##...##...##...#.###.", // O
        "####.#...##...#####.#....#....#....", // P
        ".###.#...##...##...##.#.##..#..##.#", // Q
        "####.#...##...#####.#.#..#..#.#...#", // R
        ".#####....#.....###.....#....#####.", // S
        "#####..#....#....#....#....#....#..", // T
        "#...##...##...##...##...##...#.###.", // U
        "#...##...##...##...#.#.#..#.#...#..", // V
        "#...##...##...##.#.##.#.##.#.#.#.#.", // W
        "#...#.#.#...#...#.#.#...##...##...#", // X
        "#...#.#.#...#....#....#....#....#..", // Y
        "#####....#...#...#...#...#....#####", // Z
    ];

    private static string Glyph(char c)
    {
        if (c < 'A' || c > 'Z') return new string('.', 35);
        return Glyphs[c - 'A'];
    }

    /// <summary>Draws <paramref name="text"/> centred on (cx, cy), <paramref name="height"/> pixels tall.</summary>
    public static void Draw(Painter p, string text, float cx, float cy, float height, Color color)
    {
        float cell = height / 7f, gap = cell;
        float width = text.Length * 5 * cell + (text.Length - 1) * gap;
        float x0 = cx - width / 2, y0 = cy - height / 2;
        Shape? all = null;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Glyph(char.ToUpperInvariant(text[i]));
            for (int row = 0; row < 7; row++)
            {
                for (int col = 0; col < 5; col++)
                {
                    if (g[row * 5 + col] != '#') continue;
                    var dot = Shapes.RoundRect(x0 + i * (5 * cell + gap) + col * cell - 0.15f, y0 + row * cell - 0.15f, cell + 0.3f, cell + 0.3f, cell * 0.2f);
                    all = all == null ? dot : all.Union(dot);
                }
            }
        }
        if (all == null) return;
        p.Fill(all.Move(0, cell * 0.35f), new Color(0, 0, 0, 0.35f));
        p.Fill(all, color);
    }
}

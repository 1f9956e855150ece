using System.Globalization;
using System.Numerics;
using System.Text;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>
/// Capital letters and digits drawn as round-ended strokes, for the initials of a title with no picture of
/// its own (the server has no font files to rely on). Each glyph is laid out in a box 4 wide and 6 tall,
/// y down: points "x,y" joined by lines, "(cx,cy,rx,ry,from,to)" an elliptical arc in degrees (0 = right,
/// 90 = down) continuing the line, "|" between strokes.
/// </summary>
public static class IconGlyphs
{
    private const float Width = 4, Height = 6, Gap = 1.7f;

    private static readonly Dictionary<char, string> Strokes = new()
    {
        ['A'] = "0,6 2,0 4,6|0.7,4 3.3,4",
        ['B'] = "0,0 0,6|0,0 2.5,0 (2.5,1.5,1.5,1.5,-90,90) 0,3|0,3 2.6,3 (2.6,4.5,1.5,1.5,-90,90) 0,6",
        ['C'] = "(2.1,3,2.1,3,-45,-315)",
        ['D'] = "0,0 0,6|0,0 1.5,0 (1.5,3,2.5,3,-90,90) 0,6",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "(2.1,3,2.1,3,-45,-320) 4.1,3.4 2.4,3.4",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "2,0 2,6|0.8,0 3.2,0|0.8,6 3.2,6",
        ['J'] = "4,0 4,4.2 (2.1,4.2,1.9,1.8,0,180)",
        ['K'] = "0,0 0,6|4,0 0,3.8|1.4,2.7 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3.6 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "(2,3,2,3,0,360)",
        ['P'] = "0,6 0,0 2.3,0 (2.3,1.6,1.7,1.6,-90,90) 0,3.2",
        ['Q'] = "(2,3,2,3,0,360)|2.6,4.4 4.1,6.1",
        ['R'] = "0,6 0,0 2.3,0 (2.3,1.6,1.7,1.6,-90,90) 0,3.2|1.8,3.2 4,6",
        ['S'] = "(2,1.5,1.9,1.5,-20,-270) (2,4.5,2,1.5,-90,160)",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,4 (2,4,2,2,180,0) 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,2.2 3,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3|4,0 2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "(2,3,1.6,3,0,360)",
        ['1'] = "0.8,1.2 2.2,0 2.2,6|0.8,6 3.6,6",
        ['2'] = "(2,1.9,1.9,1.9,-170,30) 0,6 4,6",
        ['3'] = "(2,1.5,1.9,1.5,-160,90) (2,4.5,2,1.5,-90,160)",
        ['4'] = "3,6 3,0 0,4.2 4,4.2",
        ['5'] = "3.8,0 0.5,0 0.2,2.8 (2,4.2,2,1.8,-125,150)",
        ['6'] = "(2,4.2,2,1.8,0,360)|3.5,0 1.3,2 0.05,4.1",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "(2,1.5,1.7,1.5,0,360)|(2,4.5,2,1.5,0,360)",
        ['9'] = "(2,1.8,2,1.8,0,360)|3.95,1.9 2.9,3.9 0.7,6",
    };

    public static bool CanDraw(char c) => Strokes.ContainsKey(c);

    // Accented Latin capitals and the letter each is drawn as (the process runs without culture data, so
    // Unicode decomposition is not available to strip the accents).
    private static readonly (string Accented, char Plain)[] Folds =
    [
        ("ÀÁÂÃÄÅĀĂĄ", 'A'), ("ÇĆĈĊČ", 'C'), ("ĎĐ", 'D'), ("ÈÉÊËĒĔĖĘĚ", 'E'), ("ĜĞĠĢ", 'G'), ("ĤĦ", 'H'),
        ("ÌÍÎÏĨĪĬĮİ", 'I'), ("Ĵ", 'J'), ("Ķ", 'K'), ("ĹĻĽĿŁ", 'L'), ("ÑŃŅŇ", 'N'), ("ÒÓÔÕÖØŌŎŐ", 'O'),
        ("ŔŖŘ", 'R'), ("ŚŜŞŠ", 'S'), ("ŢŤŦ", 'T'), ("ÙÚÛÜŨŪŬŮŰŲ", 'U'), ("Ŵ", 'W'), ("ÝŶŸ", 'Y'), ("ŹŻŽ", 'Z'),
    ];

    /// <summary>
    /// Up to <paramref name="count"/> initials of a title: the first letter or digit of each word, capitals,
    /// accents dropped; only characters the glyphs cover. Empty when the title has none (a title in
    /// another script).
    /// </summary>
    public static string Initials(string title, int count = 2)
    {
        var initials = new StringBuilder();
        bool wordStart = true;
        foreach (char raw in title)
        {
            if (initials.Length == count) break;
            if (!char.IsLetterOrDigit(raw)) { wordStart = true; continue; }
            char c = Plain(char.ToUpperInvariant(raw));
            if (wordStart && CanDraw(c)) initials.Append(c);
            wordStart = false;
        }
        return initials.ToString();
    }

    private static char Plain(char c)
    {
        if (c < 0xC0) return c;
        foreach (var (accented, plain) in Folds)
            if (accented.Contains(c)) return plain;
        return c;
    }

    /// <summary>
    /// The text as one shape, centred on <paramref name="centre"/>, its capitals <paramref name="height"/>
    /// tall and their strokes <paramref name="weight"/> thick (design units). Characters with no glyph are left out.
    /// </summary>
    public static IconShape Text(string text, Vector2 centre, float height, float weight)
    {
        var glyphs = new List<string>();
        foreach (char c in text) if (Strokes.TryGetValue(c, out var s)) glyphs.Add(s);
        if (glyphs.Count == 0) throw new ArgumentException("Nothing in \"" + text + "\" can be drawn.", nameof(text));
        float scale = height / Height;
        float width = glyphs.Count * Width + (glyphs.Count - 1) * Gap;
        var origin = centre - new Vector2(width, Height) * scale / 2;
        var strokes = new List<IconShape>();
        for (int g = 0; g < glyphs.Count; g++)
        {
            var at = origin + new Vector2(g * (Width + Gap) * scale, 0);
            foreach (var stroke in glyphs[g].Split('|'))
                strokes.Add(IconShape.Stroke(weight / 2, Points(stroke, at, scale)));
        }
        return IconShape.Union([.. strokes]);
    }

    private static Vector2[] Points(string stroke, Vector2 at, float scale)
    {
        var points = new List<Vector2>();
        int i = 0;
        while (i < stroke.Length)
        {
            if (stroke[i] == ' ') { i++; continue; }
            if (stroke[i] == '(')
            {
                int end = stroke.IndexOf(')', i);
                var n = Numbers(stroke[(i + 1)..end]);
                float from = n[4] * MathF.PI / 180, to = n[5] * MathF.PI / 180;
                // One point per 10 degrees of turn keeps the curve smooth at a stroke's width.
                int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(n[5] - n[4]) / 10));
                for (int k = 0; k <= steps; k++)
                {
                    float a = from + (to - from) * k / steps;
                    points.Add(new Vector2(n[0] + n[2] * MathF.Cos(a), n[1] + n[3] * MathF.Sin(a)));
                }
                i = end + 1;
            }
            else
            {
                int end = stroke.IndexOf(' ', i);
                if (end < 0) end = stroke.Length;
                var n = Numbers(stroke[i..end]);
                points.Add(new Vector2(n[0], n[1]));
                i = end;
            }
        }
        var placed = new Vector2[points.Count];
        for (int k = 0; k < placed.Length; k++) placed[k] = at + points[k] * scale;
        return placed;
    }

    private static float[] Numbers(string list)
    {
        var parts = list.Split(',');
        var n = new float[parts.Length];
        for (int k = 0; k < parts.Length; k++) n[k] = float.Parse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture);
        return n;
    }
}

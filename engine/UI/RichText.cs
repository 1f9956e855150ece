/*
 * Turns marked-up text into a flat list of styled runs in reading order. Parse scans the string
 * once, collecting plain characters in a buffer while a bold depth and a colour stack hold the
 * current style. At each recognised tag Flush turns the buffer into a run, and only then does the
 * style change. TryColor decides whether a colour tag counts as recognised; whatever is not
 * recognised stays in the text as written.
 */
namespace Engine.UI;

/// <summary>A piece of text in one style. <see cref="HasColor"/> says whether a colour tag set <see cref="Color"/>.</summary>
public readonly record struct TextRun(string Text, bool Bold, bool HasColor, Color Color);

/// <summary>Cuts a text with &lt;b&gt; and &lt;color=#RRGGBB&gt; tags into styled runs.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string value)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(value))
        {
            runs.Add(new TextRun("", false, false, Color.White));
            return runs;
        }

        var colors = new Stack<Color>();
        // A depth, not a flag: in "<b>x<b>y</b>z</b>" the z is still bold, as the count only falls
        // from 2 to 1.
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < value.Length)
        {
            char ch = value[i];
            if (ch == '<')
            {
                int close = value.IndexOf('>', i + 1);
                // With no '>' ahead IndexOf gives -1, so the '<' is kept as an ordinary character.
                if (close > i)
                {
                    var tag = value.AsSpan(i + 1, close - i - 1);
                    bool known = true;
                    bool? boldChange = null;
                    Color? push = null;
                    bool pop = false;
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) boldChange = true;
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) boldChange = false;
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) pop = true;
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c)) push = c;
                    else known = false;

                    if (known)
                    {
                        // Must come before the style changes below, since the buffered characters
                        // belong to the style in force before this tag.
                        Flush(runs, sb, bold > 0, colors);
                        if (boldChange == true) bold++;
                        else if (boldChange == false && bold > 0) bold--;
                        if (push.HasValue) colors.Push(push.Value);
                        // A closing tag with nothing open is swallowed without effect.
                        if (pop && colors.Count > 0) colors.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the '<' of an unknown tag is taken here, so scanning resumes right behind it:
            // "a<x<b>c" gives plain "a<x", then bold "c".
            sb.Append(ch);
            i++;
        }
        Flush(runs, sb, bold > 0, colors);
        // Text made only of tags still yields one empty run, so the list is never empty.
        if (runs.Count == 0) runs.Add(new TextRun("", false, false, Color.White));
        return runs;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder sb, bool bold, Stack<Color> colors)
    {
        // Adjacent tags leave the buffer empty and add no run.
        if (sb.Length == 0) return;
        bool hasColor = colors.Count > 0;
        runs.Add(new TextRun(sb.ToString(), bold, hasColor, hasColor ? colors.Peek() : Color.White));
        sb.Clear();
    }

    private static bool TryColor(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        text = text.Trim().Trim('"');
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> b = stackalloc byte[4];
            // Six digits leave this opaque alpha alone; eight overwrite it. "#FF8000" becomes 255,
            // 128, 0, 255.
            b[3] = 255;
            for (int k = 0; k < hex.Length / 2; k++)
                if (!byte.TryParse(hex.Slice(k * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out b[k])) return false;
            color = Color.FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "yellow": color = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            default: return false;
        }
    }
}

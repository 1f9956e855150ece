namespace Engine.UI;

/// <summary>The size a text takes when drawn, in pixels, and how many lines it breaks into.</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);

/// <summary>
/// Measures text the way the window lays it out: lines break at '\n' and, when wrapping, where a line
/// would pass the width: after its last space or before its last Chinese or Japanese character that may
/// start a line (<see cref="LineBreaks"/>), whichever is later; a line is as wide as its glyphs' advances
/// without its trailing spaces; a block of n lines is one font size tall plus n − 1 line steps.
/// </summary>
public static class TextMeasure
{
    /// <param name="text">Plain text (tags already removed).</param>
    /// <param name="pixelSize">Font size in pixels.</param>
    /// <param name="lineSpacing">Line step as a multiple of the font size.</param>
    /// <param name="wrapWidth">Width to wrap at, in pixels; none keeps each line whole.</param>
    public static TextSize Measure(string text, FontMetrics font, float pixelSize, float lineSpacing = 1.15f, float? wrapWidth = null)
    {
        var widths = LineWidths(text, font, pixelSize, wrapWidth);
        float widest = 0f;
        for (int i = 0; i < widths.Count; i++) widest = MathF.Max(widest, widths[i]);
        return new TextSize(widest, pixelSize + pixelSize * lineSpacing * (widths.Count - 1), widths.Count);
    }

    /// <summary>The width of each line (trailing spaces left out), in pixels.</summary>
    public static List<float> LineWidths(string text, FontMetrics font, float pixelSize, float? wrapWidth = null)
    {
        var widths = new List<float>();
        float x = 0f, lineEnd = 0f;            // pen position; where the last non-space glyph of the line ends
        bool lineHasGlyphs = false;
        // The last break point: the line's width up to it, and the pen position the next line starts from.
        float breakWidth = 0f, breakX = -1f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                widths.Add(lineEnd);
                x = lineEnd = 0f;
                lineHasGlyphs = false;
                breakX = -1f;
                continue;
            }
            float adv = font.Advance(cp, pixelSize);
            if (LineBreaks.CanStartLine(cp) && lineHasGlyphs)
            {
                breakWidth = lineEnd;
                breakX = x;
            }
            if (wrapWidth is float max && cp != ' ' && x + adv > max && breakX > 0f)
            {
                widths.Add(breakWidth);
                x -= breakX;
                lineEnd = MathF.Max(0f, lineEnd - breakX);
                lineHasGlyphs = x > 0f;
                breakX = -1f;
            }
            lineHasGlyphs = true;
            x += adv;
            if (cp == ' ')
            {
                breakWidth = lineEnd;
                breakX = x;
            }
            else lineEnd = x;
        }
        widths.Add(lineEnd);
        return widths;
    }

    /// <summary>The characters of <paramref name="text"/> that <paramref name="font"/> has no glyph for (line breaks and spaces aside).</summary>
    public static List<int> MissingGlyphs(string text, FontMetrics font)
    {
        var missing = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\n' || cp == '\r' || cp == ' ') continue;
            if (!font.HasGlyph(cp) && !missing.Contains(cp)) missing.Add(cp);
        }
        return missing;
    }
}

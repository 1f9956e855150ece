namespace Engine.UI;

/// <summary>The size a text takes when drawn, in pixels, and how many lines it breaks into.</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);

/// <summary>
/// Measures text the way the window lays it out: lines break at '\n' and, when wrapping, after the
/// last space that keeps a line inside the width; a line is as wide as its glyphs' advances without
/// its trailing spaces; a block of n lines is one font size tall plus n − 1 line steps.
/// </summary>
public static class TextMeasure
{
    /// <param name="text">Plain text (tags already removed).</param>
    /// <param name="pixelSize">Font size in pixels.</param>
    /// <param name="lineSpacing">Line step as a multiple of the font size.</param>
    /// <param name="wrapWidth">Width to wrap at, in pixels; none keeps each line whole.</param>
    public static TextSize Measure(string text, FontMetrics font, float pixelSize, float lineSpacing = 1.15f, float? wrapWidth = null)
    {
        float widest = 0f, x = 0f, lineEndNoSpaces = 0f;
        float lastSpaceX = -1f, widthBeforeLastSpace = 0f;
        int lines = 1;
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
                widest = MathF.Max(widest, lineEndNoSpaces);
                lines++;
                x = 0f;
                lineEndNoSpaces = 0f;
                lastSpaceX = -1f;
                continue;
            }
            float adv = font.Advance(cp, pixelSize);
            if (wrapWidth is float max && cp != ' ' && x + adv > max && lastSpaceX >= 0f)
            {
                // What follows the last space moves to a new line.
                widest = MathF.Max(widest, widthBeforeLastSpace);
                lines++;
                x -= lastSpaceX;
                lineEndNoSpaces = x;
                lastSpaceX = -1f;
            }
            if (cp == ' ')
            {
                widthBeforeLastSpace = lineEndNoSpaces;
                x += adv;
                lastSpaceX = x;
                continue;
            }
            x += adv;
            lineEndNoSpaces = x;
        }
        widest = MathF.Max(widest, lineEndNoSpaces);
        return new TextSize(widest, pixelSize + pixelSize * lineSpacing * (lines - 1), lines);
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

using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Reading a font's own tables: which characters it has and how far each advances.</summary>
public class FontMetricsTests
{
    /// <summary>The game's fonts, found from the test's folder up to the repository.</summary>

    [Fact]
    public void A_TrueType_font_answers_its_characters_and_proportional_advances()
    {
        var font = FontMetrics.Load(GameFontFiles.Path("Comfortaa-Regular.ttf"));
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('Ж'));                       // Cyrillic
        Assert.True(font.HasGlyph(0x2192));                    // →
        Assert.False(font.HasGlyph(0x4E00));                   // no CJK in a Latin face
        Assert.Equal(0f, font.Advance(0x4E00, 96));
        Assert.True(font.Advance('M', 96) > font.Advance('i', 96));
        // Twice the size, twice the advance (whole raster pixels, scaled).
        Assert.Equal(font.Advance('W', 48) * 2f, font.Advance('W', 96), 3);
    }

    [Fact]
    public void An_OpenType_subset_answers_only_the_characters_it_kept()
    {
        var font = FontMetrics.Load(GameFontFiles.Path("NotoSansCJKJP-Regular.subset.otf"));
        Assert.True(font.HasGlyph('プ'));
        Assert.True(font.HasGlyph('7'));
        Assert.False(font.HasGlyph('Ж'));
        // Full-width kana advance one em (1000 units); the raster size spans ascent − descent (1160 + 288 units).
        Assert.Equal(MathF.Floor(96f * 1000f / 1448f), font.Advance('プ', 96));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "cut short")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "lacks")]
    public void Bytes_that_are_not_a_font_are_refused_by_name(byte[] data, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(data, 96, "broken.ttf"));
        Assert.Contains("broken.ttf", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_font_cut_off_inside_its_tables_is_refused()
    {
        var bytes = File.ReadAllBytes(GameFontFiles.Path("Comfortaa-Bold.ttf"));
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(bytes[..600], 96, "half.ttf"));
        Assert.Contains("half.ttf", e.Message);
    }

    [Theory]
    [InlineData("PLAY", null, 1)]
    [InlineData("two\nlines here", null, 2)]
    [InlineData("Tap left or right", 200f, 2)]
    [InlineData("Tap left or right to hop up the alley", 200f, 4)]
    [InlineData("nospacesatallsoitcannotwrap", 50f, 1)]
    public void Measured_lines_break_like_the_window_does(string text, float? wrap, int lines)
    {
        var font = FontMetrics.Load(GameFontFiles.Path("Comfortaa-Regular.ttf"));
        var size = TextMeasure.Measure(text, font, 40f, 1.15f, wrap);
        Assert.Equal(lines, size.Lines);
        Assert.Equal(40f + 40f * 1.15f * (lines - 1), size.Height, 3);
        if (wrap is float w && text.Contains(' ')) Assert.True(size.Width <= w, "a wrapped line is " + size.Width + " wide");
        // The widest line is exactly the sum of its advances without trailing spaces.
        var widest = text.Split('\n').Max(l => l.TrimEnd().Sum(c => font.Advance(c, 40f)));
        if (wrap == null) Assert.Equal(widest, size.Width, 3);
    }
}

public class CjkLineBreakTests
{
    [Theory]
    [InlineData('漢', true)]
    [InlineData('プ', true)]
    [InlineData('か', true)]
    [InlineData('ー', false)]     // the long-vowel mark stays with what it lengthens
    [InlineData('ッ', false)]     // small kana
    [InlineData('ょ', false)]
    [InlineData('。', false)]     // closing punctuation
    [InlineData('！', false)]
    [InlineData('「', true)]
    [InlineData('한', false)]     // Korean breaks at spaces
    [InlineData('A', false)]
    public void Which_characters_may_start_a_line(char c, bool may) => Assert.Equal(may, LineBreaks.CanStartLine(c));

    [Fact]
    public void Japanese_wraps_between_characters_but_never_before_a_long_vowel_mark()
    {
        var font = FontMetrics.Load(GameFontFiles.Path("NotoSansCJKJP-Regular.subset.otf"));
        float em = font.Advance('ゲ', 40f);
        // "ゲームオーバー" at three and a half characters: ゲーム / オー / バー (ー never starts a line,
        // so when バ's ー does not fit, バ goes down with it).
        var widths = TextMeasure.LineWidths("ゲームオーバー", font, 40f, em * 3.5f);
        Assert.Equal(3, widths.Count);
        Assert.Equal(3 * em, widths[0], 2);
        Assert.Equal(2 * em, widths[1], 2);
        Assert.Equal(2 * em, widths[2], 2);
        // Without wrapping it stays one line.
        Assert.Single(TextMeasure.LineWidths("ゲームオーバー", font, 40f));
    }
}

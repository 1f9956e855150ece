/*
 * Checks that markup in a string is split into runs of text with bold and colour, and that a Text
 * component reuses its parsed runs. Most cases turn the parsed runs into one line of text, so a
 * single string states the whole expected result.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Bold comes before colour in the prefix, so a bold red y reads B:#FF0000:y. Alpha is left out
    /// and needs its own test.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) =>
        string.Join("|", runs.Select(r => (r.Bold ? "B:" : "") + (r.HasColor ? ColorHex(r.Color) + ":" : "") + r.Text));

    /// <summary>
    /// Rounding matters because a channel is a fraction: cutting off instead could turn a byte into
    /// the one below it.
    /// </summary>
    private static string ColorHex(Color c) =>
        "#" + ((int)MathF.Round(c.R * 255)).ToString("X2") + ((int)MathF.Round(c.G * 255)).ToString("X2") + ((int)MathF.Round(c.B * 255)).ToString("X2");

    /// <summary>
    /// Closing an inner colour brings back the outer one. Unknown tags, a lone &lt; and an opening
    /// tag with a bad colour stay as text, but a closing tag with nothing to close is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Best</b> score", "B:Best| score")]
    [InlineData("Coins: <color=#FFD700>120</color>", "Coins: |#FFD700:120")]
    [InlineData("<b>x <color=#FF0000>y</color></b> z", "B:x |B:#FF0000:y| z")]
    [InlineData("<color=#00FF00>a<color=#0000FF>b</color>c</color>", "#00FF00:a|#0000FF:b|#00FF00:c")]
    [InlineData("<i>kept</i> 1 < 2", "<i>kept</i> 1 < 2")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad")]
    [InlineData("</b>stray close", "stray close")]
    [InlineData("<B>upper</B>", "B:upper")]
    public void Tags_become_runs(string value, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(value)));
    }

    [Fact]
    public void Alpha_in_colour_tags_is_read()
    {
        var runs = RichText.Parse("<color=#FFFFFF80>half</color>");
        Assert.Equal(128 / 255f, runs[0].Color.A, 3);
    }

    [Fact]
    public void Parse_is_cached_until_the_value_changes()
    {
        using var rt = new Runtime();
        var o = new SceneObject("T");
        var text = o.AddComponent<Text>();
        text.Value = "<b>1</b>";
        var first = text.Runs;
        Assert.Same(first, text.Runs);
        // Assigning an equal string must keep the same list object, not just equal contents.
        text.Value = "<b>1</b>";
        Assert.Same(first, text.Runs);
        text.Value = "<b>2</b>";
        Assert.NotSame(first, text.Runs);
        Assert.Equal("2", text.PlainText);
    }
}

/*
 * Checks the icons drawn for games: a picture of its own for each built-in title, and initials on
 * a coloured tile for other titles. Most tests paint a PNG, decode it with StbImageSharp and
 * measure the RGBA bytes, with Difference comparing two pictures and NearWhiteShare finding white
 * lettering. The shares are compared with loose limits, so small changes to a drawing pass while a
 * lookalike or an empty tile fails. The glyph tests draw on IconCanvas directly, without the PNG
 * step.
 */
using System.Text.Json.Nodes;
using SkyHopper.Server.Studio;
using SkyHopper.Server.Studio.Icons;
using StbImageSharp;

namespace SkyHopper.Server.Tests.Studio;

public sealed class IconPainterTests
{
    /// <summary>The built-in catalogue's titles, as (id, name).</summary>
    public static TheoryData<string, string> DefaultTitles()
    {
        var data = new TheoryData<string, string>();
        foreach (var game in JsonNode.Parse(DefaultFiles.Read("games.json"))!["games"]!.AsArray())
            data.Add((string)game!["_id"]!, (string)game["name"]!);
        return data;
    }

    /// <summary>
    /// The theory rows carry their values as objects; this casts them back to named pairs for the
    /// tests that loop over all titles themselves.
    /// </summary>
    private static List<(string Id, string Name)> Defaults() => [.. DefaultTitles().Select(row => ((string)row[0], (string)row[1]))];

    /// <summary>
    /// Asks for four channels whatever the file holds, since the helpers below step through the
    /// data four bytes at a time.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    /// <summary>The share of pixels where some channel differs by more than a fifth of its range.</summary>
    private static double Difference(byte[] a, byte[] b)
    {
        // Both arrays must have the same length, as b is read at a's indexes. Alpha is left out,
        // so two pictures that differ only in transparency count as equal.
        int differ = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            // Takes the channel that differs most: red 200 against 140 gives 60, over the limit of
            // 51 (255 / 5), so that pixel counts even if green and blue agree.
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d > 51) differ++;
        }
        return differ / (a.Length / 4.0);
    }

    /// <summary>
    /// Looks at the square from "from" up to but not including "to" on both axes, in a picture
    /// "size" pixels wide. The square may not be empty, or the result is 0 / 0, which is NaN.
    /// </summary>
    private static double NearWhiteShare(byte[] rgba, int size, int from, int to)
    {
        int white = 0, all = 0;
        for (int y = from; y < to; y++)
            for (int x = from; x < to; x++, all++)
            {
                int i = (y * size + x) * 4;
                if (rgba[i] > 235 && rgba[i + 1] > 235 && rgba[i + 2] > 235) white++;
            }
        return white / (double)all;
    }

    [Fact]
    public void Every_default_title_has_a_picture_of_its_own_unlike_the_others_and_unlike_its_initials()
    {
        var titles = Defaults();
        Assert.True(titles.Count >= 5);
        var pictures = titles.Select(t => Decode(IconPainter.Paint(t.Id, t.Name)).Data).ToList();
        for (int i = 0; i < titles.Count; i++)
        {
            Assert.True(IconPainter.HasMotif(titles[i].Id), titles[i].Id + " has no picture of its own");
            // Without an id no picture can be chosen, so Paint falls back to the initials of the
            // same name.
            var initials = Decode(IconPainter.Paint(null, titles[i].Name)).Data;
            Assert.True(Difference(pictures[i], initials) > 0.3, titles[i].Id + " looks like its initials' icon");
            // Starting at i + 1 compares each pair once and no picture with itself.
            for (int j = i + 1; j < titles.Count; j++)
            {
                double d = Difference(pictures[i], pictures[j]);
                Assert.True(d > 0.3, $"{titles[i].Id} and {titles[j].Id} differ in only {d:P0} of their pixels");
            }
        }
    }

    [Theory]
    [MemberData(nameof(DefaultTitles))]
    public void An_icon_is_a_valid_png_of_the_declared_size_with_a_crisp_rounded_outline(string id, string name)
    {
        var png = IconPainter.Paint(id, name);
        var image = Decode(png);
        Assert.Equal(IconPainter.Size, image.Width);
        Assert.Equal(IconPainter.Size, image.Height);
        // SourceComp tells what the file itself holds; Decode would add an alpha channel to a file
        // without one, so checking the decoded data could not show this.
        Assert.Equal(ColorComponents.RedGreenBlueAlpha, image.SourceComp);
        // The encoder wrote exactly what was drawn.
        Assert.Equal(IconPainter.Pixels(id, name, IconPainter.Size), image.Data);

        int n = IconPainter.Size;
        byte Alpha(int x, int y) => image.Data[(y * n + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(n - 1, n - 1));
        Assert.Equal(255, Alpha(n / 2, n / 2));
        Assert.Equal(255, Alpha(n / 2, 0)); // the tile reaches the edges between its corners
        // Anti-aliased but not blurred: about one partly covered pixel along each pixel of the rounded
        // corners (the straight sides lie on the picture's edges).
        int partial = 0;
        // Starts at 3 to visit the alpha bytes only.
        for (int i = 3; i < image.Data.Length; i += 4) if (image.Data[i] is > 0 and < 255) partial++;
        // The four corner arcs together make one full circle of radius 22 in a picture 100 units
        // wide. At n = 100 that is about 138 pixels, so between 83 and 221 partly covered ones are
        // accepted: fewer would mean jagged corners, more a blur.
        double outline = 2 * Math.PI * 22 * n / 100.0;
        Assert.InRange(partial, 0.6 * outline, 1.6 * outline);
    }

    [Fact]
    public void The_same_entry_gives_the_same_bytes_each_time_and_the_catalogue_serves_its_picture_by_id()
    {
        // The added entry has no picture of its own, so the initials are checked for repeatable
        // bytes too.
        foreach (var (id, name) in Defaults().Append(("not-ours", "Frost Quest")))
            Assert.Equal(IconPainter.Paint(id, name), IconPainter.Paint(id, name));

        Assert.True(GamesCatalogue.Load(null).TryGetIcon("Lantern Drift.png", out var first));
        Assert.True(GamesCatalogue.Load(null).TryGetIcon("Lantern Drift.png", out var again));
        Assert.Equal(first, again);
        // Equality with the picture painted for this id shows that the catalogue passes the id on;
        // the name alone would have given initials.
        Assert.Equal(IconPainter.Paint("lantern-drift", "Lantern Drift"), first);
    }

    [Fact]
    public void A_title_the_studio_adds_without_an_icon_gets_its_initials_on_colours_of_its_own()
    {
        Assert.False(IconPainter.HasMotif("frost-quest"));
        var frost = Decode(IconPainter.Paint("frost-quest", "Frost Quest"));
        Assert.Equal(IconPainter.Size, frost.Width);
        var zebra = Decode(IconPainter.Paint("zebra-run", "Zebra Run")).Data;
        int n = IconPainter.Size;

        // White letters in the middle of a coloured tile, and other letters for another title.
        Assert.True(NearWhiteShare(frost.Data, n, n / 4, 3 * n / 4) > 0.08);
        Assert.True(NearWhiteShare(zebra, n, n / 4, 3 * n / 4) > 0.08);
        // Taken over the whole tile, the near-white share has to stay small; otherwise a white
        // background would pass the two checks above without any letters.
        Assert.True(NearWhiteShare(frost.Data, n, 0, n) < 0.2, "the background is not white");
        Assert.True(Difference(frost.Data, zebra) > 0.3);
        foreach (var (id, name) in Defaults())
            Assert.True(Difference(frost.Data, Decode(IconPainter.Paint(id, name)).Data) > 0.3, "the fallback looks like " + id);

        // A title with nothing the glyphs draw still gets a mark, not a bare tile.
        var other = Decode(IconPainter.Paint(null, "空の猫"));
        // Initials gives "" for this title, so the white found here can only come from the mark
        // drawn in place of letters.
        Assert.True(NearWhiteShare(other.Data, n, n / 4, 3 * n / 4) > 0.08);
    }

    /// <summary>
    /// At most two letters are taken, one from each word. Accents are dropped (É gives E), digits
    /// count, and a hyphen parts words as a space does. A word with nothing drawable is skipped
    /// without using up a place, so "猫 Run" gives R.
    /// </summary>
    [Theory]
    [InlineData("Frost Quest", "FQ")]
    [InlineData("frost quest", "FQ")]
    [InlineData("Éclair 9", "E9")]
    [InlineData("über Ölberg", "UO")]
    [InlineData("One Two Three", "OT")]
    [InlineData("  Sky-hopper  ", "SH")]
    [InlineData("X", "X")]
    [InlineData("空の猫", "")]
    [InlineData("猫 Run", "R")]
    [InlineData("", "")]
    public void Initials_are_the_first_drawable_letters_of_the_first_words(string title, string expected) =>
        Assert.Equal(expected, IconGlyphs.Initials(title));

    [Fact]
    public void Every_glyph_draws_something_and_no_two_look_alike()
    {
        const string all = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        var masks = new List<byte[]>();
        foreach (char ch in all)
        {
            Assert.True(IconGlyphs.CanDraw(ch));
            var canvas = new IconCanvas(64);
            canvas.Fill(IconGlyphs.Text(ch.ToString(), new(50, 50), 60, 8), IconColor.White);
            // The outline covers the whole picture, so no part of a glyph is cut off before it is
            // measured.
            var rgba = canvas.ToRgba(IconShape.RoundedBox(new(50, 50), 50, 50, 0));
            Assert.InRange(NearWhiteShare(rgba, 64, 0, 64), 0.05, 0.6);
            masks.Add(rgba);
        }
        // The limit is far lower than for whole icons because letters such as O and Q share most
        // of their strokes. Of 64 × 64 = 4096 pixels, at least 41 must differ.
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
                Assert.True(Difference(masks[i], masks[j]) > 0.01, $"'{all[i]}' and '{all[j]}' look alike");
        // Text throws on a character it cannot draw, whereas Initials leaves it out, so a caller
        // has to filter its text first.
        Assert.Throws<ArgumentException>(() => IconGlyphs.Text("空", new(50, 50), 30, 5));
    }
}

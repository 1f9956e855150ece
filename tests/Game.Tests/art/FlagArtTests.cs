/*
 * Checks the drawn country flags at three levels: single designs from FlagArt, the sprites and
 * table rows FlagAtlas builds from them, and the icon loader that puts a sprite on a UI image. The
 * loops treat Country as consecutive numbers from 0 with Unknown as the end marker, so an entry
 * placed after Unknown would go unchecked. Colour checks sample pixels well inside a stripe or
 * disc, away from blended edges. FlagAtlas.Instance is shared, so its sprites can be compared by
 * reference.
 */
using CountryFlags;
using Engine;
using SkyHopper.Art;

namespace SkyHopper.Tests.Art;

public sealed class FlagArtTests
{
    [Fact]
    public void Every_country_has_a_design_that_draws_and_fills_its_flag()
    {
        for (int i = 0; i < (int)Country.Unknown; i++)
        {
            var country = (Country)i;
            Assert.NotNull(FlagArt.DesignOf(country));
            var img = FlagArt.Draw(country, 60);
            // The width is asked for and the height follows at 3:2, so 60 gives 40.
            Assert.Equal(40, img.Height);
            // Every flag is painted near the hoist, half-way down (nothing left transparent by a design that failed to draw).
            Assert.True(img.GetPixel(12, 20).A > 0.9f, $"{country}: the flag is not painted");
        }
        Assert.Null(FlagArt.DesignOf(Country.Unknown));
    }

    [Fact]
    public void Flags_draw_their_real_colours_where_the_design_is_simple()
    {
        // Turns the 0–1 channels back into bytes, so results compare directly with hexadecimal
        // colour values.
        static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
        var ukraine = FlagArt.Draw(Country.Ukraine, 90);
        // At 90 × 60, row 0 is the top: row 10 lies in the upper half and row 50 in the lower.
        Assert.Equal((0x00, 0x57, 0xB7), Rgb(ukraine.GetPixel(45, 10)));
        Assert.Equal((0xFF, 0xD7, 0x00), Rgb(ukraine.GetPixel(45, 50)));
        var france = FlagArt.Draw(Country.France, 90);
        // Columns 10, 45 and 80 each fall in a different one of the three 30-pixel bands.
        Assert.Equal((0x00, 0x26, 0x54), Rgb(france.GetPixel(10, 30)));
        Assert.Equal((255, 255, 255), Rgb(france.GetPixel(45, 30)));
        Assert.Equal((0xCE, 0x11, 0x26), Rgb(france.GetPixel(80, 30)));
        var japan = FlagArt.Draw(Country.Japan, 90);
        Assert.Equal((0xBC, 0x00, 0x2D), Rgb(japan.GetPixel(45, 30)));
        Assert.Equal((255, 255, 255), Rgb(japan.GetPixel(5, 5)));
        var sweden = FlagArt.Draw(Country.Sweden, 90);
        Assert.Equal((0xFE, 0xCC, 0x02), Rgb(sweden.GetPixel(32, 5)));   // the cross, nearer the hoist
        Assert.Equal((0x00, 0x6A, 0xA7), Rgb(sweden.GetPixel(80, 5)));
    }

    // Territories that fly their country's flag.
    private static readonly string[] SameFlag =
    [
        "BouvetIsland,Norway,SvalbardandJanMayen",
        "UnitedStatesMinorOutlyingIslands,UnitedStatesofAmerica",
    ];

    /// <summary>
    /// Flags are grouped by a hash of their pixels, and the groups of two or more must equal
    /// SameFlag exactly. The test therefore fails on a new clash and also when a listed group stops
    /// matching. Names in an entry, and the entries themselves, must be in ordinal order, where
    /// capitals come first: "UnitedStatesMinor…" precedes "UnitedStatesof…".
    /// </summary>
    [Fact]
    public void No_two_countries_share_a_picture_unless_they_fly_one_flag()
    {
        var groups = Enumerable.Range(0, (int)Country.Unknown).Select(i => (Country)i)
            .GroupBy(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(FlagArt.Draw(c, 45).Pixels)))
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(",", g.Select(c => c.ToString()).Order(StringComparer.Ordinal)))
            .Order(StringComparer.Ordinal);
        Assert.Equal(SameFlag, groups);
    }

    [Fact]
    public void The_atlas_names_each_flag_by_its_code_and_fills_the_table_in_order()
    {
        var table = new AllFlagsObject();
        FlagAtlas.Instance.FillTable(table);
        Assert.Equal(251, table.allFlagsCountries.Count);
        // Row i must hold country i, because callers index the table with the enum's number, as
        // the next check does.
        for (int i = 0; i < 251; i++) Assert.Equal((Country)i, table.allFlagsCountries[i].country);
        Assert.Equal("UA", table.allFlagsCountries[(int)Country.Ukraine].spriteName);
        Assert.Same(FlagAtlas.Instance.Of(Country.Germany), FlagAtlas.Instance.GetSprite("DE"));
        Assert.Same(FlagAtlas.Instance.Of(Country.Bonaire), FlagAtlas.Instance.GetSprite("BQ"));
        // One code cannot name both entries: BQ leads to Bonaire, yet the other still has a sprite
        // of its own.
        Assert.NotSame(FlagAtlas.Instance.Of(Country.Bonaire), FlagAtlas.Instance.Of(Country.SintEustatiusandSaba));
        Assert.Null(FlagAtlas.Instance.GetSprite("ZZ"));
    }

    [Fact]
    public async Task The_tables_icon_loader_shows_a_countrys_flag_and_never_the_placeholder()
    {
        using var runtime = new Runtime();
        var table = new AllFlagsObject();
        FlagAtlas.Instance.FillTable(table);
        var image = new SceneObject("Flag").AddComponent<Engine.UI.Image>();
        // FillTable has to run first: it gives the table the loader used here.
        await table.ImageAtlasPackerForFlags!.GetSprite((int)Country.Kenya, image);
        runtime.RunFrames(1);
        Assert.Same(FlagAtlas.Instance.GetSprite("KE"), image.Sprite);
        await table.ImageAtlasPackerForFlags.GetSprite((int)Country.Unknown, image); // the placeholder: nothing changes
        runtime.RunFrames(1);
        Assert.Same(FlagAtlas.Instance.GetSprite("KE"), image.Sprite);
        // -1 marks a country without a sprite, which is how the loader can leave the image as it
        // was.
        Assert.Equal(-1, table.ImageAtlasPackerForFlags.BakedSearch[(int)Country.Unknown]);
    }

    [Fact]
    public void The_flag_sheet_is_written()
    {
        var dir = Environment.GetEnvironmentVariable("ART_SHEET_DIR") ?? Path.Combine(Path.GetTempPath(), "skyhopper-art");
        // ART_SHEET_DIR lets a person collect the sheet; without it the picture goes to the temp
        // folder.
        var path = Path.Combine(dir, "flag-sheet.png");
        FlagSheet.Render(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(path)[..4]);
    }
}

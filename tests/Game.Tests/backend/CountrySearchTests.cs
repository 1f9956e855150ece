using CountryFlags;
using Engine;

namespace SkyHopper.Tests.Backend;

public sealed class CountrySearchTests
{
    [Theory]
    [InlineData("UA", Country.Ukraine)]
    [InlineData("ua", Country.Ukraine)]
    [InlineData("uk-UA", Country.Ukraine)]
    [InlineData("de-DE", Country.Germany)]
    [InlineData("Germany", Country.Germany)]
    [InlineData("Poland", Country.Poland)]
    [InlineData("GBR", Country.UnitedKingdomofGreatBritainandNorthernIreland)]
    [InlineData("840", Country.UnitedStatesofAmerica)]
    [InlineData("en-us", Country.UnitedStatesofAmerica)]
    [InlineData("England", Country.UnitedKingdomofGreatBritainandNorthernIreland)] // an extra word
    [InlineData("Romania", Country.Romania)]        // holds "oman"; the extra word decides
    [InlineData("BQ", Country.Bonaire)]             // shared ISO row: the first value
    [InlineData("SH", Country.SaintHelena)]
    [InlineData("pl_PL", Country.Poland)]           // split at the low line
    [InlineData("Europe/Kyiv Ukrainian", Country.Ukraine)] // split at the solidus and the space
    public async Task A_text_finds_its_country(string text, Country expected)
    {
        var flags = new AllFlagsObject();
        Assert.Equal(expected, await flags.GetCountryFromString(text));
    }

    [Fact]
    public async Task Every_code_and_short_name_of_the_table_finds_its_own_country()
    {
        var flags = new AllFlagsObject();
        var wrong = new List<string>();
        for (int i = 0; i < 251; i++)
        {
            var country = (Country)i;
            var row = AllFlagsObject.getCountry(country)!;
            var texts = row.Where(w => w.Length is 2 or 3 && w.All(char.IsAsciiLetterUpper)).ToList();
            texts.Add(CountryTableTests.ShortName(country)!);
            foreach (var text in texts)
            {
                // The first value whose row holds the text exactly (shared ISO rows give the first of the pair).
                var owner = (Country)Enumerable.Range(0, 251).First(k => AllFlagsObject.getCountry((Country)k)!.Contains(text, StringComparer.Ordinal));
                // Several runs: between chunks the first to finish wins, so a text two chunks match would show as a flicker.
                for (int run = 0; run < 3; run++)
                {
                    var found = await flags.GetCountryFromString(text);
                    if (found != owner) { wrong.Add($"{text} -> {found} (expected {owner})"); break; }
                }
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public async Task An_empty_text_is_reported_and_gives_Unknown()
    {
        using var log = new LogCapture();
        var flags = new AllFlagsObject();
        Assert.Equal(Country.Unknown, await flags.GetCountryFromString(""));
        Assert.Equal(Country.Unknown, await flags.GetCountryFromString(null));
        Assert.Equal([" Provided String is null!", " Provided String is null!"], log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("qqqq zzzz")]
    [InlineData("x1")]
    [InlineData("--//__  ")]
    public async Task A_text_nothing_matches_gives_Unknown(string text)
    {
        var flags = new AllFlagsObject();
        Assert.Equal(Country.Unknown, await flags.GetCountryFromString(text));
    }

    [Fact]
    public void Candidates_are_the_whole_text_then_each_separators_pieces_once()
    {
        Assert.Equal(["de-de", "de"], AllFlagsObject.Candidates("de-DE"));
        Assert.Equal(["a-b_c/d e", "a", "b_c/d e", "a-b", "c/d e", "a-b_c", "d e", "a-b_c/d", "e"], AllFlagsObject.Candidates("A-b_C/d E"));
    }

    [Fact]
    public async Task Extra_words_win_over_the_rows_and_one_for_Unknown_sends_the_text_on()
    {
        var flags = new AllFlagsObject
        {
            m_allCountriesToBake = [new(Country.Japan, "Fatherland"), new(Country.Unknown, "de"), new(Country.France, "DE")],
        };
        Assert.Equal(Country.Japan, await flags.GetCountryFromString("fatherland"));
        // "de" is the word for Unknown: the map is left and the rows find Germany; the repeated "DE" keeps the first entry.
        Assert.Equal(Country.Germany, await flags.GetCountryFromString("de-DE"));
    }

    [Fact]
    public async Task The_word_map_is_not_built_while_the_table_is_regenerated()
    {
        var flags = new AllFlagsObject { isGenerating = true, m_allCountriesToBake = [new(Country.Japan, "Poland")] };
        Assert.Equal(Country.Poland, await flags.GetCountryFromString("Poland"));
        Assert.Empty(flags.m_bakedSearch);
        flags.isGenerating = false;
        Assert.Equal(Country.Japan, await flags.GetCountryFromString("Poland"));
        Assert.Single(flags.m_bakedSearch);
    }

    [Fact]
    public void A_long_word_matches_inside_a_candidate_a_short_one_only_whole()
    {
        Assert.True(AllFlagsObject.Matches(Country.Germany, ["germanys"]));   // "germany" inside
        Assert.False(AllFlagsObject.Matches(Country.Germany, ["deu1"]));      // "deu" is 3 letters: whole only
        Assert.True(AllFlagsObject.Matches(Country.Germany, ["deu"]));
        Assert.False(AllFlagsObject.Matches(Country.Unknown, ["unknown"]));
    }
}

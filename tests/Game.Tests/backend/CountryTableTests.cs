/*
 * Pins the order of the Country enumeration and the row of search words that
 * AllFlagsObject.getCountry gives for each value. Values 0 to 250 are countries with a row, and
 * 251 is Unknown, which has none. The tests go from the numbering to the shape of the rows and
 * then to the contents of chosen rows. ShortName, which CountrySearchTests uses too, finds the
 * word in a row that spells the value's own name.
 */
using CountryFlags;

namespace SkyHopper.Tests.Backend;

public sealed class CountryTableTests
{
    [Fact]
    public void The_enumeration_has_251_countries_then_Unknown()
    {
        var values = Enum.GetValues<Country>();
        Assert.Equal(252, values.Length);
        // Value equal to index for the whole array rules out gaps and two names sharing a number;
        // loops that cast 0 to 250 to Country depend on this.
        for (int i = 0; i < values.Length; i++) Assert.Equal(i, (int)values[i]);
        Assert.Equal(251, (int)Country.Unknown);
        Assert.Equal(Country.Unknown, values[^1]);
    }

    [Theory]
    [InlineData(Country.Afghanistan, 0)]
    [InlineData(Country.Bonaire, 27)]
    [InlineData(Country.SintEustatiusandSaba, 28)]
    [InlineData(Country.Germany, 84)]
    [InlineData(Country.Korea, 120)]
    [InlineData(Country.SaintHelena, 187)]
    [InlineData(Country.AscensionandTristandaCunha, 188)]
    [InlineData(Country.Ukraine, 234)]
    [InlineData(Country.UnitedStatesofAmerica, 237)]
    [InlineData(Country.Zimbabwe, 250)]
    public void Values_sit_where_the_order_puts_them(Country country, int value) => Assert.Equal(value, (int)country);

    [Fact]
    public void Every_row_has_2_to_24_distinct_words_with_its_alpha_codes_and_its_name()
    {
        var alpha2 = new Dictionary<string, Country>();
        var alpha3 = new Dictionary<string, Country>();
        for (int i = 0; i < 251; i++)
        {
            var country = (Country)i;
            var row = AllFlagsObject.getCountry(country);
            Assert.NotNull(row);
            Assert.InRange(row.Count, 2, 24);
            // Words are compared in lower case, so "DE" and "de" in one row would count as a
            // duplicate.
            Assert.Equal(row.Count, row.Select(w => w.ToLowerInvariant()).Distinct().Count());

            // A code is recognised by its shape alone: Ukraine's "UA" counts, its language code
            // "uk" does not because it is lower case.
            var twos = row.Where(w => w.Length == 2 && w.All(char.IsAsciiLetterUpper)).ToList();
            var threes = row.Where(w => w.Length == 3 && w.All(char.IsAsciiLetterUpper)).ToList();
            Assert.True(twos.Count == 1, $"{country} has {twos.Count} alpha-2 codes");
            Assert.True(threes.Count == 1, $"{country} has {threes.Count} alpha-3 codes");
            // TryAdd skips a code that is already present where Add would throw, so a shared row
            // passes here and shows up only in the totals after the loop.
            alpha2.TryAdd(twos[0], country);
            alpha3.TryAdd(threes[0], country);

            // Numeric codes are text with their leading zeros, as in "004". A row without one
            // passes, since there is then nothing to check; Aland Islands is such a row.
            Assert.All(row.Where(w => w.All(char.IsAsciiDigit)), n => Assert.Equal(3, n.Length));
            Assert.NotNull(ShortName(country));
        }
        // Two ISO rows are shared by two values each; every other code belongs to one country.
        Assert.Equal(249, alpha2.Count);
        // 251 values less one repeat for each of the two shared pairs leaves 249.
        Assert.Equal(249, alpha3.Count);
    }

    /// <summary>
    /// The result is null and not an empty row, so a caller must check for it or stop at 250.
    /// </summary>
    [Fact]
    public void Unknown_has_no_row() => Assert.Null(AllFlagsObject.getCountry(Country.Unknown));

    /// <summary>
    /// Complete rows, compared after an ordinal sort: word order is free, but letter case, accents
    /// and an extra word count. "Afghāni" and "Afghani" are two separate words.
    /// </summary>
    public static TheoryData<Country, string[]> SpelledRows => new()
    {
        { Country.Afghanistan, ["Pashto", "pus", "Afghanistan", "Afghāni", "Afghani", "AF", "AFG", "004"] },
        { Country.AlandIslands, ["Aland Islands", "AX", "ALA"] },
        { Country.Andorra, ["Catalan", "cat", "ca-ES", "Andorra", "AD", "AND", "020"] },
        { Country.Germany, ["German", "Germany", "DE", "DEU", "276", "de-DE"] },
        { Country.Ukraine, ["Ukrainian", "Ukraine", "UA", "UKR", "804", "uk-UA", "uk"] },
        { Country.UnitedStatesofAmerica, ["United States of America", "Hawaiian", "haw", "US", "USA", "840", "en-us"] },
    };

    [Theory]
    [MemberData(nameof(SpelledRows))]
    public void Rows_given_word_for_word_are_exactly_those_words(Country country, string[] words) =>
        Assert.Equal(words.Order(StringComparer.Ordinal), AllFlagsObject.getCountry(country)!.Order(StringComparer.Ordinal));

    [Fact]
    public void India_has_its_languages_codes_region_and_identifiers()
    {
        var row = AllFlagsObject.getCountry(Country.India)!;
        // 24 is also the upper limit in the test of every row, so one more word for India means
        // changing both numbers.
        Assert.Equal(24, row.Count);
        foreach (var w in new[] { "Marathi", "Malayalam", "Gujarati", "Hindi", "Kannada", "Tamil", "Telugu", "Gujarat", "India", "IN", "IND", "356" })
            Assert.Contains(w, row);
    }

    [Theory]
    [InlineData(Country.France, "FR", "FRA", "250")]
    [InlineData(Country.UnitedKingdomofGreatBritainandNorthernIreland, "GB", "GBR", "826")]
    [InlineData(Country.Poland, "PL", "POL", "616")]
    [InlineData(Country.Japan, "JP", "JPN", "392")]
    [InlineData(Country.Brazil, "BR", "BRA", "076")]
    [InlineData(Country.Switzerland, "CH", "CHE", "756")]
    [InlineData(Country.SouthAfrica, "ZA", "ZAF", "710")]
    public void Rows_hold_their_iso_codes(Country country, string a2, string a3, string numeric)
    {
        var row = AllFlagsObject.getCountry(country)!;
        Assert.Contains(a2, row);
        Assert.Contains(a3, row);
        Assert.Contains(numeric, row);
    }

    /// <summary>The row's word whose letters are the value's name's letters: its English short name.</summary>
    internal static string? ShortName(Country country)
    {
        // Drops spaces and punctuation so that a spelled name can equal an identifier: "United
        // States of America" becomes "UnitedStatesofAmerica".
        static string Letters(string s) => new(s.Where(char.IsAsciiLetterOrDigit).ToArray());
        var key = Letters(country.ToString()).ToLowerInvariant();
        // Gives null when no word matches. Unknown must not be passed in, because it has no row to
        // search.
        return AllFlagsObject.getCountry(country)!.FirstOrDefault(w => Letters(w).ToLowerInvariant() == key);
    }
}

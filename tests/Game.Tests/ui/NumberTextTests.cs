/*
 * Checks NumberText.Short in two ways: fixed values around the changes of unit and of decimals,
 * and 20,000 generated values whose text is turned back into a number by Read and compared with
 * the input.
 */
using System.Globalization;
using SkyHopper.UI;

namespace SkyHopper.Tests.UI;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9_999L, "9999")]
    [InlineData(10_000L, "10.0K")]
    [InlineData(12_345L, "12.3K")]
    [InlineData(99_999L, "99.9K")]
    [InlineData(100_000L, "100K")]
    [InlineData(999_999L, "999K")]
    [InlineData(1_000_000L, "1.00M")]
    [InlineData(1_239_999L, "1.23M")]
    [InlineData(2_147_483_647L, "2.14B")]
    [InlineData(999_999_999_999_999L, "999T")]
    public void Short_counts_keep_three_figures_and_are_cut_not_rounded(long value, string expected) =>
        Assert.Equal(expected, NumberText.Short(value));

    [Fact]
    public void Every_short_count_is_at_most_five_characters_never_more_than_the_value_and_within_one_percent()
    {
        // The fixed seed repeats the same values on every run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int i = 0; i < 20_000; i++)
        {
            // The first hundred values climb from ShortFrom; the rest are spread evenly over the
            // powers of ten from 1 up to 10^12, so small counts are tested as often as huge ones.
            long value = i < 100 ? NumberText.ShortFrom + i : (long)Math.Pow(10, random.NextDouble() * 12) ;
            var text = NumberText.Short(value);
            Assert.True(text.Length <= 5, text);
            double shown = Read(text);
            // Cutting may only lower the value: 10,099 shown as 10.0K reads as 10,000, above the
            // limit of about 9,997.
            Assert.True(shown <= value && shown >= value * 0.99 - 1, value + " shown as " + text);
        }
    }

    private static double Read(string text)
    {
        // A final digit gives -1 and means a plain number; "2.14B" gives 2, hence 2.14 · 1000^3.
        int unit = "KMBT".IndexOf(text[^1]);
        if (unit < 0) return double.Parse(text, CultureInfo.InvariantCulture);
        return double.Parse(text[..^1], CultureInfo.InvariantCulture) * Math.Pow(1000, unit + 1);
    }
}

using System.Globalization;

namespace SkyHopper.UI;

/// <summary>
/// Decimal texts of whole numbers, made once and kept, so that counters redrawn during play (score,
/// coins, count-ups) allocate nothing after the first time a number is shown.
/// </summary>
public static class NumberText
{
    private const int CachedCount = 4096;
    // Shared by every runtime of the process: an entry is only ever the text of its index, so two
    // threads filling one slot at once store equal strings and nothing can be seen half made.
    private static readonly string?[] Cache = new string?[CachedCount];

    public static string Of(long value)
    {
        if (value >= 0 && value < CachedCount)
        {
            int i = (int)value;
            return Cache[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Below this a count is shown whole; from here on it is abbreviated (12.3K).</summary>
    public const long ShortFrom = 10_000;

    /// <summary>
    /// A count for a small box: whole below 10,000, else three significant digits and K, M or B
    /// (12.3K, 123K, 1.23M, 2.14B). Cut, never rounded up, so the text never shows more than there is.
    /// At most five characters.
    /// </summary>
    public static string Short(long value)
    {
        if (value < ShortFrom) return Of(value);
        ReadOnlySpan<char> units = "KMBT";
        long scale = 1000;
        int unit = 0;
        while (unit < units.Length - 1 && value >= scale * 1000) { scale *= 1000; unit++; }
        long whole = value / scale;
        string digits;
        if (whole >= 100) digits = whole.ToString(CultureInfo.InvariantCulture);
        else
        {
            int decimals = whole >= 10 ? 1 : 2;
            long tenths = value / (scale / (decimals == 1 ? 10 : 100));
            digits = (tenths / (decimals == 1 ? 10 : 100)).ToString(CultureInfo.InvariantCulture) + "." +
                     (tenths % (decimals == 1 ? 10 : 100)).ToString(decimals == 1 ? "0" : "00", CultureInfo.InvariantCulture);
        }
        return digits + units[unit];
    }
}

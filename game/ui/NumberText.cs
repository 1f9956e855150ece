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
}

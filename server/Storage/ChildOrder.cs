using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyHopper.Server.Storage;

/// <summary>
/// How children are ordered by a child value: first those without it (null), then false, true, numbers
/// (ascending), texts (ordinal, by UTF-8 bytes), then objects and lists; equal values by key (ordinal).
/// Both stores order this way, in SQL where an index serves and here otherwise.
/// </summary>
public static class ChildOrder
{
    public const int NullRank = 0;
    public const int FalseRank = 1;
    public const int TrueRank = 2;
    public const int NumberRank = 3;
    public const int TextRank = 4;
    public const int ObjectRank = 5;

    public static int Rank(JsonNode? value)
    {
        if (value is null) return NullRank;
        return value.GetValueKind() switch
        {
            JsonValueKind.False => FalseRank,
            JsonValueKind.True => TrueRank,
            JsonValueKind.Number => NumberRank,
            JsonValueKind.String => TextRank,
            JsonValueKind.Null or JsonValueKind.Undefined => NullRank,
            _ => ObjectRank,
        };
    }

    /// <summary>Compares two values of the order (keys not considered).</summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        if (ra == NumberRank) return CompareNumbers(a!.AsValue(), b!.AsValue());
        if (ra == TextRank) return CompareText(a!.GetValue<string>(), b!.GetValue<string>());
        return 0;
    }

    /// <summary>Ordinal comparison by UTF-8 bytes (what SQLite's BINARY collation and PostgreSQL's "C" collation do).</summary>
    public static int CompareText(string a, string b)
    {
        // UTF-16 ordinal order differs from UTF-8 byte order only where surrogates meet U+E000..U+FFFF.
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char ca = a[i], cb = b[i];
            if (ca == cb) continue;
            bool sa = char.IsSurrogate(ca), sb = char.IsSurrogate(cb);
            if (sa != sb && (ca >= '\uE000' || cb >= '\uE000')) return sa ? 1 : -1;
            return ca.CompareTo(cb);
        }
        return a.Length.CompareTo(b.Length);
    }

    private static int CompareNumbers(JsonValue a, JsonValue b)
    {
        if (a.TryGetValue(out long la) && b.TryGetValue(out long lb)) return la.CompareTo(lb);
        return ToDouble(a).CompareTo(ToDouble(b));
    }

    public static double ToDouble(JsonValue v)
    {
        if (v.TryGetValue(out double d)) return d;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out decimal m)) return (double)m;
        return double.Parse(v.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

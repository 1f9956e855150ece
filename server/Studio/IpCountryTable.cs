/*
 * Answers which country an IP address belongs to, from a text list of address ranges. Load reads
 * the file and passes its lines to Parse, which checks each one and turns both ends into 128-bit
 * numbers. The private constructor then sorts the ranges, refuses overlaps and splits them into
 * parallel arrays. Find converts its address through the same ToNumber and searches those arrays,
 * which stay unchanged after construction.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace SkyHopper.Server.Studio;

/// <summary>
/// Address ranges to countries, read from the operator's CSV file and searched by binary search.
/// IPv4 ranges are kept as IPv4-mapped IPv6 numbers, so one sorted list answers both kinds.
/// </summary>
public sealed class IpCountryTable : ICountryTable
{
    /// <summary>
    /// Index i means the same range in all three arrays; starts ascend, and ends are inclusive.
    /// </summary>
    private readonly UInt128[] _starts;
    private readonly UInt128[] _ends;
    private readonly (string Code, string Name)[] _countries;

    private IpCountryTable(List<(UInt128 Start, UInt128 End, string Code, string Name)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        // Once sorted, comparing neighbours is enough to prove that no two ranges overlap, which
        // Find relies on to test a single candidate. Because ends are inclusive, sharing even one
        // address counts as an overlap.
        for (int i = 1; i < ranges.Count; i++)
        {
            if (ranges[i].Start <= ranges[i - 1].End)
                throw new OptionsException("The country table has overlapping ranges (" + ranges[i - 1].Code + " and " + ranges[i].Code + ").");
        }
        _starts = ranges.Select(r => r.Start).ToArray();
        _ends = ranges.Select(r => r.End).ToArray();
        _countries = ranges.Select(r => (r.Code, r.Name)).ToArray();
    }

    public int Count => _starts.Length;

    /// <exception cref="OptionsException">The file is missing or a line is not a range (the message names the line).</exception>
    public static IpCountryTable Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException("Cannot read the country table " + path + ": " + e.Message);
        }
        return Parse(lines, path);
    }

    public static IpCountryTable Parse(IReadOnlyList<string> lines, string name = "the country table")
    {
        var ranges = new List<(UInt128, UInt128, string, string)>();
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split(',').Select(f => f.Trim().Trim('"').Trim()).ToArray();
            string where = name + " line " + (n + 1).ToString(CultureInfo.InvariantCulture);
            // Checked before the header test below, so a header line needs three fields too.
            if (fields.Length < 3) throw new OptionsException(where + ": expected first,last,CC[,name].");
            if (!IPAddress.TryParse(fields[0], out var first) || !IPAddress.TryParse(fields[1], out var last))
            {
                // A header line ("start,end,country") is allowed as the first line.
                if (ranges.Count == 0 && n == FirstContentLine(lines)) continue;
                throw new OptionsException(where + ": '" + fields[0] + "' or '" + fields[1] + "' is not an address.");
            }
            var code = fields[2].ToUpperInvariant();
            if (code.Length != 2 || !code.All(char.IsAsciiLetterUpper)) throw new OptionsException(where + ": '" + fields[2] + "' is not a two-letter country code.");
            UInt128 a = ToNumber(first), b = ToNumber(last);
            // Equal ends pass: a range may hold a single address.
            if (b < a) throw new OptionsException(where + ": the range ends before it starts.");
            ranges.Add((a, b, code, fields.Length > 3 ? fields[3] : ""));
        }
        return new IpCountryTable(ranges);
    }

    /// <summary>The country of <paramref name="address"/>, or none when no range holds it.</summary>
    public (string Code, string Name)? Find(IPAddress address)
    {
        var x = ToNumber(address);
        // Finds the last range starting at or before x. With starts 10, 20, 30 and x = 25, mid 1
        // sets found to 1, mid 2 is too high, and the loop ends. An empty table skips the loop and
        // leaves found at -1.
        int lo = 0, hi = _starts.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] <= x) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        // The start alone does not prove a match, as x may lie in the gap after that range.
        return found >= 0 && x <= _ends[found] ? _countries[found] : null;
    }

    /// <summary>
    /// Skips blank and comment lines by the same test as Parse, so the two must change together.
    /// </summary>
    private static int FirstContentLine(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var t = lines[i].Trim();
            if (t.Length > 0 && t[0] != '#') return i;
        }
        return -1;
    }

    internal static UInt128 ToNumber(IPAddress address)
    {
        var v6 = address.AddressFamily == AddressFamily.InterNetwork ? address.MapToIPv6() : address;
        var bytes = v6.GetAddressBytes();
        UInt128 x = 0;
        foreach (var b in bytes) x = (x << 8) | b;
        return x;
    }
}

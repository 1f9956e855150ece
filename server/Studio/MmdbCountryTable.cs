using System.Net;
using System.Net.Sockets;
using MaxMind.Db;

namespace SkyHopper.Server.Studio;

/// <summary>
/// The operator's country table as a MaxMind DB file (".mmdb"), read whole into memory with the MaxMind.Db
/// reader, so the file may be replaced while the service runs. Records name their country either the way
/// country databases usually do ({"country": {"iso_code": "DE", "names": {"en": "Germany"}}}, else the same
/// under "registered_country") or flat ({"country_code": "DE", "country_name": "Germany"}, or "country" as a
/// two-letter text). A record of another shape, or with no two-letter code, holds no country.
/// </summary>
public sealed class MmdbCountryTable : ICountryTable
{
    // Addresses looked up at load: a file whose tree or data cannot be walked fails here, not on a request.
    private static readonly IPAddress[] Probes =
        [IPAddress.Parse("1.1.1.1"), IPAddress.Parse("8.8.8.8"), IPAddress.Parse("203.0.113.1"), IPAddress.Parse("2001:db8::1"), IPAddress.Parse("2a00::1")];

    private readonly Reader _reader;
    private readonly string _name;
    private readonly ILogger _log;
    private int _failuresLogged;

    private MmdbCountryTable(Reader reader, string name, ILogger log)
    {
        _reader = reader;
        _name = name;
        _log = log;
    }

    /// <summary>"4" or "6": the address family the file's tree is built for (an IPv4 file answers no IPv6 address).</summary>
    public int IPVersion => _reader.Metadata.IPVersion;

    /// <exception cref="OptionsException">The file cannot be read or is not a usable MaxMind DB file.</exception>
    public static MmdbCountryTable Load(string path, ILogger log)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException("Cannot read the country table " + path + ": " + e.Message);
        }
        return Parse(bytes, path, log);
    }

    /// <exception cref="OptionsException">The bytes are not a usable MaxMind DB file.</exception>
    public static MmdbCountryTable Parse(byte[] bytes, string name, ILogger log)
    {
        Reader reader;
        try
        {
            reader = new Reader(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (e is IOException || IsBadFile(e))
        {
            throw new OptionsException("The country table " + name + " is not a MaxMind DB (.mmdb) file: " + e.Message);
        }
        try
        {
            if (reader.Metadata.IPVersion is not (4 or 6))
                throw new OptionsException("The country table " + name + " names IP version " + reader.Metadata.IPVersion + "; a MaxMind DB file is built for 4 or 6.");
            var table = new MmdbCountryTable(reader, name, log);
            foreach (var probe in Probes)
            {
                if (probe.AddressFamily == AddressFamily.InterNetworkV6 && table.IPVersion == 4) continue;
                try { _ = table.Lookup(probe); }
                catch (Exception e) when (IsBadFile(e))
                {
                    throw new OptionsException("The country table " + name + " is damaged: looking up " + probe + " failed: " + e.Message);
                }
            }
            return table;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    public (string Code, string Name)? Find(IPAddress address)
    {
        try
        {
            return Lookup(address);
        }
        catch (Exception e) when (IsBadFile(e))
        {
            // A damaged part of the file the checks at load did not reach: that address is not in the table.
            // Logged once per table, so a busy service does not repeat it for every caller.
            if (Interlocked.Exchange(ref _failuresLogged, 1) == 0)
                _log.LogError("The country table {Name} is damaged: a lookup failed ({Problem}); such addresses are answered as not in the table", _name, e.Message);
            return null;
        }
    }

    private (string Code, string Name)? Lookup(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetworkV6 && IPVersion == 4) return null;
        var record = _reader.Find<Dictionary<string, object>>(address);
        return record == null ? null : CountryOf(record);
    }

    internal static (string Code, string Name)? CountryOf(IReadOnlyDictionary<string, object> record)
    {
        foreach (var key in (ReadOnlySpan<string>)["country", "registered_country"])
        {
            if (record.TryGetValue(key, out var value) && value is IReadOnlyDictionary<string, object> country
                && country.TryGetValue("iso_code", out var iso) && TwoLetters(iso) is { } code)
            {
                string name = country.TryGetValue("names", out var names) && names is IReadOnlyDictionary<string, object> byLanguage
                    && byLanguage.TryGetValue("en", out var en) && en is string english ? english : "";
                return (code, name);
            }
        }
        string? flatCode = record.TryGetValue("country_code", out var given) ? TwoLetters(given) : null;
        if (flatCode == null && record.TryGetValue("country", out var text)) flatCode = TwoLetters(text);
        if (flatCode == null) return null;
        return (flatCode, record.TryGetValue("country_name", out var n) && n is string flatName ? flatName : "");
    }

    private static string? TwoLetters(object? value) =>
        value is string { Length: 2 } text && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]) ? text.ToUpperInvariant() : null;

    // What a damaged file makes the reader throw: its own errors, and the range and cast errors of a
    // pointer or size that leads outside the file or to data of the wrong type.
    private static bool IsBadFile(Exception e) =>
        e is InvalidDatabaseException or DeserializationException or ArgumentException or InvalidCastException
            or IndexOutOfRangeException or OverflowException or NullReferenceException or KeyNotFoundException or InvalidOperationException;
}

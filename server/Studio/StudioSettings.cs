namespace SkyHopper.Server.Studio;

/// <summary>The studio web service's files (Server:Studio:... in the settings). Both are read again when they change.</summary>
public sealed class StudioSettings
{
    /// <summary>
    /// An IP-to-country table the operator supplies: a MaxMind DB file (".mmdb"), or a CSV file of address
    /// ranges, one per line, "first,last,CC[,Country name]" (IPv4 or IPv6 addresses, ISO alpha-2 code;
    /// '#' starts a comment). None: the country comes from the request's Accept-Language region.
    /// </summary>
    public string? CountryTable { get; set; }

    /// <summary>"mmdb" or "csv": the country table's format; empty goes by its extension (".mmdb", else CSV).</summary>
    public string? CountryTableFormat { get; set; }

    /// <summary>The games catalogue the studio edits (JSON, see docs/server.md); the built-in one when none.
    /// Its icons are PNG files in the folder "icons" beside it.</summary>
    public string? GamesCatalogue { get; set; }
}

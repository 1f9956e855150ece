using System.Net;

namespace SkyHopper.Server.Studio;

/// <summary>The operator's IP-to-country table, whatever file it came from.</summary>
public interface ICountryTable
{
    /// <summary>The country of <paramref name="address"/> (ISO alpha-2 code, English name or ""), or none when the table does not hold it. Never throws.</summary>
    (string Code, string Name)? Find(IPAddress address);

    /// <summary>
    /// Reads the table at <paramref name="path"/>: a MaxMind DB file (".mmdb") or the range CSV.
    /// <paramref name="format"/> "mmdb" or "csv" says which; empty goes by the file's extension.
    /// </summary>
    /// <exception cref="OptionsException">The file cannot be read or is not a table of the format (the message says why).</exception>
    public static ICountryTable Load(string path, string? format, ILogger log)
    {
        string kind = string.IsNullOrWhiteSpace(format)
            ? (path.EndsWith(".mmdb", StringComparison.OrdinalIgnoreCase) ? "mmdb" : "csv")
            : format.Trim().ToLowerInvariant();
        return kind switch
        {
            "mmdb" => MmdbCountryTable.Load(path, log),
            "csv" => IpCountryTable.Load(path),
            _ => throw new OptionsException("Server:Studio:CountryTableFormat: '" + format + "' is not a table format; use mmdb or csv (or leave it empty to go by the file's extension)."),
        };
    }
}

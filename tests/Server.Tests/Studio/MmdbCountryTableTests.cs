/*
 * Checks how country tables are read from MaxMind DB bytes built in memory, and how a running
 * service answers when such a table is sound or damaged. The unit tests hand bytes to
 * MmdbCountryTable.Parse, or a file to ICountryTable.Load, then look at the entry found, the
 * OptionsException or the captured log. The two server fixtures write their table in Configure,
 * which runs before the host is created, and the last two test classes ask those services over
 * HTTP. The calls arrive from loopback, so the loopback record in each file decides the answer.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SkyHopper.Server.Studio;
using SkyHopper.Server.Tests.Support;
using SkyHopper.Tests.Shared;

namespace SkyHopper.Server.Tests.Studio;

/// <summary>Country tables in MaxMind DB files, written by the test's own <see cref="MmdbWriter"/>.</summary>
public sealed class MmdbCountryTableTests
{
    /// <summary>
    /// The record holds decoys around the wanted values: a two-letter continent code that must not
    /// pass for the country, a number between the texts, and a German name ahead of the English
    /// one. A reader that took the first name would answer "x".
    /// </summary>
    private static Dictionary<string, object> Nested(string code, string name) => new()
    {
        ["continent"] = new Dictionary<string, object> { ["code"] = "EU" },
        ["country"] = new Dictionary<string, object> { ["iso_code"] = code, ["geoname_id"] = 42u, ["names"] = new Dictionary<string, object> { ["de"] = "x", ["en"] = name } },
    };

    /// <summary>One network per record shape the table reads, and some it does not.</summary>
    internal static byte[] SampleFile() => new MmdbWriter()
        .Add("203.0.113.0/24", Nested("UA", "Ukraine"))
        .Add("203.0.113.128/25", Nested("PL", "Poland"))                      // inside the /24: the narrower wins
        .Add("198.51.100.0/24", new Dictionary<string, object> { ["country_code"] = "fr", ["country_name"] = "France" })
        .Add("192.0.2.0/24", new Dictionary<string, object> { ["country"] = "JP" })
        .Add("2001:db8::/32", new Dictionary<string, object> { ["registered_country"] = new Dictionary<string, object> { ["iso_code"] = "DE" } })
        .Add("10.0.0.0/8", new Dictionary<string, object> { ["continent"] = new Dictionary<string, object> { ["code"] = "EU" } })
        .Add("100.64.0.0/10", new Dictionary<string, object> { ["country"] = new Dictionary<string, object> { ["iso_code"] = "EUR" } })
        .Build();

    /// <summary>
    /// Rows sit on the edges of the networks: .127 is the last address before the /25 that starts
    /// at .128, and 2001:db8:1::5 shares its first 32 bits with 2001:db8::/32 while 2001:db9::1
    /// does not. Null in both columns expects no entry.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "UA", "Ukraine")]
    [InlineData("203.0.113.127", "UA", "Ukraine")]
    [InlineData("203.0.113.128", "PL", "Poland")]
    [InlineData("::ffff:203.0.113.7", "UA", "Ukraine")]     // how a dual-stack socket names an IPv4 caller
    [InlineData("198.51.100.3", "FR", "France")]           // flat record, code made upper case
    [InlineData("192.0.2.200", "JP", "")]                  // "country" as a text
    [InlineData("2001:db8:1::5", "DE", "")]                // only the registered country
    [InlineData("10.9.8.7", null, null)]                   // a record without a country
    [InlineData("100.64.0.1", null, null)]                 // a code that is not two letters
    [InlineData("8.8.4.4", null, null)]                    // not in the file
    [InlineData("2001:db9::1", null, null)]
    public void Lookup_reads_the_country_of_the_network_holding_the_address(string address, string? code, string? name)
    {
        var table = MmdbCountryTable.Parse(SampleFile(), "sample.mmdb", NullLogger.Instance);
        var found = table.Find(IPAddress.Parse(address));
        // The ?. turns a missing entry into null, which the null rows expect. An empty name is a
        // different result: the country was found but its record has no name.
        Assert.Equal(code, found?.Code);
        Assert.Equal(name, found?.Name);
    }

    [Fact]
    public void An_IPv4_file_answers_IPv4_addresses_and_no_IPv6_one()
    {
        var bytes = new MmdbWriter(ipVersion: 4).Add("203.0.113.0/24", Nested("UA", "Ukraine")).Build();
        var table = MmdbCountryTable.Parse(bytes, "v4.mmdb", NullLogger.Instance);
        Assert.Equal(4, table.IPVersion);
        Assert.Equal("UA", table.Find(IPAddress.Parse("203.0.113.9"))?.Code);
        // The mapped form carries the IPv4 address in its last 32 bits, so it must get the same
        // answer as the plain one.
        Assert.Equal("UA", table.Find(IPAddress.Parse("::ffff:203.0.113.9"))?.Code);
        Assert.Null(table.Find(IPAddress.Parse("2001:db8::1")));
    }

    /// <summary>
    /// The first text of each row is a key for BadFile and the second a part of the message
    /// expected. A new row needs its own arm in that switch, or the test stops at
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "is not a MaxMind DB (.mmdb) file" },
        { "text", "is not a MaxMind DB (.mmdb) file" },
        { "no metadata", "is not a MaxMind DB (.mmdb) file" },
        { "probed network dangles", "is damaged: looking up 1.1.1.1" },
    };

    private static byte[] WithoutMetadata()
    {
        var bytes = SampleFile();
        // Searched from the end because the metadata follows the tree and data, where the same
        // three bytes could also occur. The slice below leaves out the marker itself.
        int marker = bytes.AsSpan().LastIndexOf([(byte)0xAB, (byte)0xCD, (byte)0xEF]);
        // LastIndexOf gives -1 when nothing matches, and 0 would leave an empty array, which is
        // already the "empty" case.
        Assert.True(marker > 0);
        return bytes[..marker];
    }

    private static byte[] BadFile(string kind) => kind switch
    {
        "empty" => [],
        "text" => "first,last,CC\n1.0.0.0,1.0.0.255,AU\n"u8.ToArray(),
        // The tree and data without the marker and metadata at the end (a download cut short).
        "no metadata" => WithoutMetadata(),
        "probed network dangles" => new MmdbWriter().Add("1.0.0.0/8", MmdbWriter.Dangling).Add("203.0.113.0/24", Nested("UA", "Ukraine")).Build(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_is_refused_with_the_reason(string kind, string reason)
    {
        var e = Assert.Throws<OptionsException>(() => MmdbCountryTable.Parse(BadFile(kind), "bad.mmdb", NullLogger.Instance));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains("bad.mmdb", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_record_the_load_did_not_reach_answers_none_and_is_logged_once()
    {
        var logs = new LogCapture();
        using var factory = LoggerFactory.Create(l => l.AddProvider(logs));
        var bytes = new MmdbWriter().Add("198.18.0.0/15", MmdbWriter.Dangling).Add("198.51.100.0/24", Nested("FR", "France")).Build();
        var table = MmdbCountryTable.Parse(bytes, "half.mmdb", factory.CreateLogger("t"));

        Assert.Null(table.Find(IPAddress.Parse("198.18.0.1")));
        Assert.Null(table.Find(IPAddress.Parse("198.19.255.2")));
        Assert.Equal("FR", table.Find(IPAddress.Parse("198.51.100.1"))?.Code); // the rest of the file still answers
        // Two lookups failed but one line is expected. The level can be matched with StartsWith
        // because LogCapture writes it first.
        Assert.Single(logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("half.mmdb is damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("countries.mmdb", "", true)]
    [InlineData("countries.MMDB", null, true)]
    [InlineData("countries.dat", "mmdb", true)]
    [InlineData("countries.mmdb", "CSV", false)]   // the setting wins over the extension
    [InlineData("countries.csv", null, false)]
    public void The_format_goes_by_the_setting_else_the_extension(string fileName, string? format, bool readsAsMmdb)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, fileName);
        // The content is MaxMind data whatever the file is called, so success or failure shows
        // which reader was chosen. A null or empty setting leaves the choice to the extension, and
        // case does not matter.
        File.WriteAllBytes(path, SampleFile());
        if (readsAsMmdb)
        {
            Assert.IsType<MmdbCountryTable>(ICountryTable.Load(path, format, NullLogger.Instance));
        }
        else
        {
            // Read as CSV, the binary file fails at its first line.
            var e = Assert.Throws<OptionsException>(() => ICountryTable.Load(path, format, NullLogger.Instance));
            Assert.Contains(" line ", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_unknown_format_setting_is_refused()
    {
        // No x.mmdb is written, so the setting has to be refused without a readable file.
        var e = Assert.Throws<OptionsException>(() => ICountryTable.Load("x.mmdb", "geoip", NullLogger.Instance));
        Assert.Contains("CountryTableFormat", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>A service whose country table is an .mmdb file holding the loopback network (the test's own address) as Ukraine.</summary>
public sealed class MmdbTableServer : TestServer
{
    private readonly TempFolder _files = new();

    protected override void Configure(BackendOptions options)
    {
        var path = Path.Combine(_files.Path, "countries.mmdb");
        // Loopback is listed in both its IPv4 and IPv6 forms, so the answer does not hang on which
        // one the service sees.
        File.WriteAllBytes(path, new MmdbWriter()
            .Add("127.0.0.0/8", new Dictionary<string, object> { ["country"] = new Dictionary<string, object> { ["iso_code"] = "UA", ["names"] = new Dictionary<string, object> { ["en"] = "Ukraine" } } })
            .Add("::1/128", new Dictionary<string, object> { ["country"] = new Dictionary<string, object> { ["iso_code"] = "UA" } })
            .Build());
        options.Studio.CountryTable = path;
    }

    public override async Task DisposeAsync()
    {
        // The base stops the host first, so the table is not deleted under a running service.
        await base.DisposeAsync();
        _files.Dispose();
    }
}

/// <summary>An .mmdb table whose loopback record is damaged (its pointer leads outside the file).</summary>
public sealed class DamagedMmdbServer : TestServer
{
    private readonly TempFolder _files = new();

    protected override void Configure(BackendOptions options)
    {
        var path = Path.Combine(_files.Path, "countries.mmdb");
        File.WriteAllBytes(path, new MmdbWriter().Add("127.0.0.0/8", MmdbWriter.Dangling).Build());
        options.Studio.CountryTable = path;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _files.Dispose();
    }
}

public sealed class AddressFromMmdbTests(MmdbTableServer server) : IClassFixture<MmdbTableServer>
{
    [Fact]
    public async Task An_address_in_the_mmdb_table_gets_its_country_whatever_the_language()
    {
        // The language alone would suggest DE, so UA proves that the table goes first.
        var info = await AddressCall.Ask(server.Client, language: "de-DE");
        Assert.Equal("success", (string)info["status"]!);
        Assert.Equal("UA", (string)info["countryCode"]!);
        Assert.Equal("Ukraine", (string)info["country"]!);
    }
}

public sealed class DamagedMmdbTests(DamagedMmdbServer server) : IClassFixture<DamagedMmdbServer>
{
    [Fact]
    public async Task A_damaged_record_falls_back_to_the_language_and_never_fails_the_request()
    {
        var info = await AddressCall.Ask(server.Client, language: "pt-BR");
        Assert.Equal("BR", (string)info["countryCode"]!);
        // Without a language there is nothing to fall back to, so the body says "fail", yet the
        // call still gets an answer.
        var none = await AddressCall.Ask(server.Client);
        Assert.Equal("fail", (string)none["status"]!);
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
    }
}

/*
 * Checks how GET /api/address settles on a country, and how IpCountryTable parses and searches its
 * ranges. TableServer writes its Table text to a temporary file and hands the path to the options;
 * its subclasses change only the text or the trusted proxies. The endpoint tests go through
 * AddressCall.Ask, which asserts the shape of the answer and returns its ipInfo part. The tests'
 * requests come from loopback, so whether a fixture's table holds that range, and whether loopback
 * is a trusted proxy, decides what each test expects. The last class calls the table directly,
 * without a server.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Studio;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Studio;

/// <summary>A service whose operator table holds the loopback range (this test's own address) and one documentation range.</summary>
public class TableServer : TestServer
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the folder exists whenever
    /// Configure is called.
    /// </summary>
    private readonly TempFolder _files = new();

    protected virtual string Table => "# first,last,code,name\n127.0.0.0,127.255.255.255,PL,Poland\n203.0.113.0,203.0.113.255,UA,Ukraine\n";

    protected override void Configure(BackendOptions options)
    {
        // The file is written before its path goes into the options, so it is there whenever the
        // server comes to read it.
        var path = Path.Combine(_files.Path, "countries.csv");
        File.WriteAllText(path, Table);
        options.Studio.CountryTable = path;
        // Runs last, so a subclass can still change an option set above.
        ConfigureMore(options);
    }

    protected virtual void ConfigureMore(BackendOptions options) { }

    public override async Task DisposeAsync()
    {
        // The server is shut down first, so the table's folder is not removed while the server may
        // still be using it.
        await base.DisposeAsync();
        _files.Dispose();
    }
}

/// <summary>The table knows only 203.0.113.0/24; the loopback caller is not in it and no proxy is trusted.</summary>
public sealed class UntrustedPeerServer : TableServer
{
    protected override string Table => "start,end,country\n203.0.113.0,203.0.113.255,UA\n";
}

/// <summary>The same table behind a trusted proxy (loopback).</summary>
public sealed class TrustedProxyServer : TableServer
{
    protected override string Table => "203.0.113.0,203.0.113.255,UA,Ukraine\n2001:db8::,2001:db8::ffff,DE,Germany\n";

    /// <summary>
    /// The test client itself connects from loopback, so trusting that address makes it play the
    /// proxy, and its X-Forwarded-For header counts.
    /// </summary>
    protected override void ConfigureMore(BackendOptions options) => options.TrustedProxies = ["127.0.0.1"];
}

internal static class AddressCall
{
    /// <summary>
    /// Sends one request and returns "ipInfo". A null argument leaves its header out altogether.
    /// The status must be 200 even when no country is found: that failure is told in the body, not
    /// by the HTTP status.
    /// </summary>
    public static async Task<JsonObject> Ask(HttpClient client, string? language = null, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/address");
        // Added without validation because Add would throw on a malformed value such as ";;;", and
        // the server would never get to see it.
        if (language != null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        // The shape the game reads: "message" and "ipInfo" with four texts.
        Assert.IsType<string>((string?)body["message"]);
        var info = body["ipInfo"]!.AsObject();
        // A missing key and a JSON null both fail here, but an empty text passes: countryCode is
        // "" when no country is known.
        foreach (var key in new[] { "status", "message", "country", "countryCode" }) Assert.NotNull((string?)info[key]);
        return info;
    }
}

public sealed class AddressFromTableTests(TableServer server) : IClassFixture<TableServer>
{
    [Fact]
    public async Task An_address_in_the_operator_table_gets_its_country_whatever_the_language()
    {
        // The language alone would give DE, so the PL expected below shows that the table comes
        // first.
        var info = await AddressCall.Ask(server.Client, language: "de-DE");
        Assert.Equal("success", (string?)info["status"]);
        Assert.Equal("PL", (string?)info["countryCode"]);
        Assert.Equal("Poland", (string?)info["country"]);
    }

    [Fact]
    public async Task A_forwarded_header_from_an_untrusted_peer_is_not_believed()
    {
        // 203.0.113.7 is Ukraine in the table, but the peer (loopback) is no trusted proxy: the peer's own address counts.
        var info = await AddressCall.Ask(server.Client, forwardedFor: "203.0.113.7");
        Assert.Equal("PL", (string?)info["countryCode"]);
    }
}

public sealed class AddressNotInTableTests(UntrustedPeerServer server) : IClassFixture<UntrustedPeerServer>
{
    /// <summary>
    /// Row one: de-DE has no q, which counts as 1, and beats the others. Row two: pt-BR also counts
    /// as 1 and wins over en at 0.8, though it comes later. Row three: the script part Hant is
    /// passed over and the region TW is taken.
    /// </summary>
    [Theory]
    [InlineData("de-DE,de;q=0.9,en;q=0.5", "DE")]
    [InlineData("en;q=0.8, pt-BR", "BR")]        // the most preferred tag with a region
    [InlineData("zh-Hant-TW", "TW")]
    public async Task With_the_address_unknown_the_language_region_is_the_answer(string language, string code)
    {
        var info = await AddressCall.Ask(server.Client, language: language);
        Assert.Equal("success", (string?)info["status"]);
        Assert.Equal(code, (string?)info["countryCode"]);
    }

    /// <summary>
    /// Four ways to have no usable region: no header, a language alone, a region written as digits
    /// (419) rather than two letters, and a header with no tag in it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("de")]
    [InlineData("es-419")]
    [InlineData(";;;")]
    public async Task With_neither_the_code_is_empty_and_the_message_says_why(string? language)
    {
        var info = await AddressCall.Ask(server.Client, language: language);
        Assert.Equal("fail", (string?)info["status"]);
        Assert.Equal("", (string?)info["countryCode"]);
        Assert.Contains("not in the address table", (string?)info["message"], StringComparison.Ordinal);
    }

    /// <summary>
    /// No language is sent, so nothing else can fill in a code: UA would mean the header was
    /// believed, and the empty code shows that the loopback peer was looked up instead.
    /// </summary>
    [Fact]
    public async Task A_forged_forwarded_address_does_not_pick_the_country()
    {
        var info = await AddressCall.Ask(server.Client, forwardedFor: "203.0.113.7");
        Assert.Equal("", (string?)info["countryCode"]);
    }
}

public sealed class AddressBehindProxyTests(TrustedProxyServer server) : IClassFixture<TrustedProxyServer>
{
    [Theory]
    [InlineData("203.0.113.7", "UA")]
    [InlineData("2001:db8::12", "DE")]
    [InlineData("198.51.100.1, 203.0.113.7", "UA")] // the address the proxy saw is the last one
    public async Task The_trusted_proxys_forwarded_address_is_looked_up(string forwarded, string code)
    {
        var info = await AddressCall.Ask(server.Client, forwardedFor: forwarded);
        Assert.Equal(code, (string?)info["countryCode"]);
    }
}

public sealed class AddressWithoutTableTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Without_a_table_the_language_decides_and_the_message_says_there_is_no_table()
    {
        Assert.Equal("FR", (string?)(await AddressCall.Ask(server.Client, language: "fr-FR"))["countryCode"]);
        // No table and no language: the message must name the missing table, unlike the "not in
        // the address table" given when a table was searched in vain.
        var none = await AddressCall.Ask(server.Client);
        Assert.Equal("", (string?)none["countryCode"]);
        Assert.Contains("No address table is set", (string?)none["message"], StringComparison.Ordinal);
    }
}

public sealed class IpCountryTableTests
{
    [Theory]
    [InlineData("1.2.3.4,1.2.3.9", "expected first,last,CC")]
    [InlineData("1.2.3.4,1.2.3.9,USA", "not a two-letter country code")]
    [InlineData("1.2.3.9,1.2.3.4,US", "ends before it starts")]
    [InlineData("1.2.3.4,1.2.3.9,US\nx,y,US", "is not an address")]
    [InlineData("1.2.3.0,1.2.3.9,US\n1.2.3.5,1.2.3.20,CA", "overlapping")]
    public void A_bad_table_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<OptionsException>(() => IpCountryTable.Parse(text.Split('\n')));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("10.0.0.0", "AA")]
    [InlineData("10.0.0.255", "AA")]
    [InlineData("10.0.1.0", null)]
    [InlineData("10.0.2.0", "BB")]
    [InlineData("9.255.255.255", null)]
    [InlineData("::ffff:10.0.0.4", "AA")]
    [InlineData("2001:db8::1", "CC")]
    public void Lookup_finds_the_range_holding_the_address(string address, string? code)
    {
        // BB is listed before AA, so the lookup may not depend on the rows being given in order.
        var table = IpCountryTable.Parse(["10.0.2.0,10.0.2.255,BB", "10.0.0.0,10.0.0.255,AA", "2001:db8::,2001:db8::ff,CC"]);
        Assert.Equal(code, table.Find(IPAddress.Parse(address))?.Code);
    }
}

using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.HouseAds;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.HouseAds;

/// <summary>Behind a trusted load balancer (loopback), with 5 reports a minute per address.</summary>
public sealed class ReportLimitServer : TestServer
{
    public const int Limit = 5;

    protected override void Configure(BackendOptions options)
    {
        options.TrustedProxies = ["127.0.0.1"];
        options.HouseAds.MaxReportsPerMinutePerAddress = Limit;
    }
}

/// <summary>
/// The house ads' impression and click reports and the report's read are open to anyone: each caller's
/// address may make a few a minute, then is refused (429) until its minute is over, while other callers
/// and the fills go on.
/// </summary>
public sealed class HouseAdReportLimitTests(ReportLimitServer server) : IClassFixture<ReportLimitServer>
{
    private Task<HttpResponseMessage> From(string address, HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Forwarded-For", address);
        return server.Client.SendAsync(request);
    }

    private async Task<long> Impressions(string id, string from)
    {
        using var answer = await From(from, HttpMethod.Get, "/ads/v1/report");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var rows = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsArray();
        return (long)rows.Single(r => (string)r!["creative"]! == id)!["impressions"]!;
    }

    [Fact]
    public async Task An_address_past_its_reports_a_minute_is_refused_and_counts_nothing_while_others_go_on()
    {
        const string flooder = "203.0.113.7", player = "198.51.100.20";
        string id = (string)JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=interstitial"))!["creative"]!;
        long before = await Impressions(id, "192.0.2.1");

        // Impressions, a click and a read of the report draw on one allowance.
        for (int i = 0; i < ReportLimitServer.Limit - 2; i++)
            Assert.Equal(HttpStatusCode.NoContent, (await From(flooder, HttpMethod.Post, "/ads/v1/impressions?creative=" + id)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await From(flooder, HttpMethod.Post, "/ads/v1/clicks?creative=" + id)).StatusCode);
        Assert.Equal(before + ReportLimitServer.Limit - 2, await Impressions(id, flooder));

        foreach (var path in new[] { "/ads/v1/impressions?creative=" + id, "/ads/v1/clicks?creative=" + id, "/ads/v1/report" })
        {
            using var refused = await From(flooder, path.EndsWith("report", StringComparison.Ordinal) ? HttpMethod.Get : HttpMethod.Post, path);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("THROTTLED", await TestServer.ErrorCode(refused));
            var retry = refused.Headers.RetryAfter?.Delta;
            Assert.True(retry is { } r && r > TimeSpan.Zero && r <= TimeSpan.FromMinutes(1), "Retry-After within the minute: " + retry);
        }

        // The refused reports counted nothing; another address reports and reads as before; the fill is not limited.
        Assert.Equal(before + ReportLimitServer.Limit - 2, await Impressions(id, player));
        Assert.Equal(HttpStatusCode.NoContent, (await From(player, HttpMethod.Post, "/ads/v1/impressions?creative=" + id)).StatusCode);
        for (int i = 0; i < ReportLimitServer.Limit + 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await From(flooder, HttpMethod.Get, "/ads/v1/fill?format=rewarded")).StatusCode);
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]                              // IPv4 over a dual-stack socket
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]          // one machine may take any address of its /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void A_caller_is_counted_by_its_IPv4_address_or_its_IPv6_network(string address, string counted) =>
        Assert.Equal(counted, HouseAdsApi.Caller(IPAddress.Parse(address)));
}

/*
 * Asks a loopback HTTP server with a canned answer for the player's country and checks both the
 * returned text and the error log. Each test points an AllFlagsObject at the server's root and
 * awaits GetCountryCodeZelAPI. An answer of the expected shape gives a string, which may be empty;
 * an HTTP error, a dead port or an unusable body gives null and logs errors, so null and "" must
 * stay distinct.
 */
using CountryFlags;
using Engine;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Backend;

public sealed class CountryLookupTests
{
    /// <summary>
    /// The code wins when it is filled; with an empty code the name "Poland" is returned; with both
    /// empty the result is "" and not null.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"ok","ipInfo":{"status":"success","message":"","country":"Ukraine","countryCode":"UA"}}""", "UA")]
    [InlineData("""{"message":"ok","ipInfo":{"status":"success","message":"","country":"Poland","countryCode":""}}""", "Poland")]
    [InlineData("""{"message":"ok","ipInfo":{"status":"fail","message":"no table","country":"","countryCode":""}}""", "")]
    public async Task The_answer_is_the_code_else_the_country_name(string body, string expected)
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, body));
        var flags = new AllFlagsObject(http.Root);
        Assert.Equal(expected, await flags.GetCountryCodeZelAPI());
        // Comparing the whole list also proves that one lookup makes exactly one request.
        Assert.Equal(["/api/address"], http.Paths);
    }

    [Fact]
    public async Task An_http_error_gives_none_and_logs_the_code_then_the_error()
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(503, """{"error":"down"}"""));
        using var log = new LogCapture();
        var flags = new AllFlagsObject(http.Root);
        Assert.Null(await flags.GetCountryCodeZelAPI());
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("503", errors[0]);
        Assert.StartsWith("Error while Downloading : ", errors[1], StringComparison.Ordinal);
        // The prefix alone is not enough: some detail of the failure must follow it.
        Assert.True(errors[1].Length > "Error while Downloading : ".Length);
    }

    [Fact]
    public async Task No_connection_gives_none_and_logs_code_0()
    {
        string root;
        using (var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, "{}"))) root = http.Root; // a port nobody listens on now
        using var log = new LogCapture();
        Assert.Null(await new AllFlagsObject(root).GetCountryCodeZelAPI());
        // Without a connection there is no HTTP status, so the code logged first is 0.
        Assert.Equal("0", log.Messages(LogLevel.Error).First());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error while Downloading : ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("<html>not json</html>")]
    [InlineData("""{"message":"ok"}""")]
    [InlineData("""{"message":"ok","ipInfo":"UA"}""")]
    public async Task An_answer_that_is_not_the_expected_json_gives_none_with_an_error(string body)
    {
        // The status is 200 throughout, so the failure has to come from reading the body: no JSON,
        // no ipInfo, or an ipInfo that is a string and not an object.
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, body));
        using var log = new LogCapture();
        Assert.Null(await new AllFlagsObject(http.Root).GetCountryCodeZelAPI());
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Error while Downloading : ", StringComparison.Ordinal));
    }
}

/*
 * Tests remote configuration at two levels. RemoteConfigTests and DevelopmentFetchTests send
 * fetches over HTTP to a running server, while RemoteConfigFileTests calls the parser, the
 * built-in values and the interval setting directly. The HTTP tests of a class share one server,
 * and with it the file, the clock and the record of who fetched when. They therefore use new
 * client ids, and a test that edits the file puts it back.
 */
using System.Net;
using System.Net.Http.Json;
using SkyHopper.Server.RemoteConfig;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.RemoteConfig;

/// <summary>A server reading a remote-configuration file the test edits, with the production interval (12 h).</summary>
public sealed class RemoteConfigServer : TestServer
{
    public string ConfigPath => Path.Combine(DataDir, "remote-config.json");

    public override async Task InitializeAsync()
    {
        // Written before the base class starts the server, so the file is in place when the server
        // first looks for it.
        Write("""{"templateVersion":"3","parameters":{"version":"2","UnityAdsPercentage":0.25,"balance":{"POINTS_PICK_UP_COIN":60}}}""");
        await base.InitializeAsync();
    }

    /// <summary>
    /// Replaces the whole file and stamps it n seconds ahead on the nth call. Two writes within one
    /// clock tick thus still get different times, and the server can notice the second.
    /// </summary>
    public void Write(string json)
    {
        File.WriteAllText(ConfigPath, json);
        // Make the change visible even within the file system's time resolution.
        File.SetLastWriteTimeUtc(ConfigPath, DateTime.UtcNow.AddSeconds(Interlocked.Increment(ref _writes)));
    }

    /// <summary>
    /// Number of writes so far. It only grows, so a later write gets a later time stamp than the
    /// one before.
    /// </summary>
    private int _writes;

    protected override void Configure(BackendOptions options) => options.RemoteConfig = ConfigPath;
}

public sealed class RemoteConfigTests(RemoteConfigServer server) : IClassFixture<RemoteConfigServer>
{
    /// <summary>
    /// Shape of the answer as the tests read it. Values are all text, whatever their type in the
    /// file.
    /// </summary>
    public sealed record Fetched(Dictionary<string, string> Values, string TemplateVersion, DateTimeOffset FetchTime);

    private Task<HttpResponseMessage> Fetch(string clientId) => server.Client.PostAsJsonAsync("remote-config/fetch", new { clientId });

    /// <summary>
    /// A new id for each call, because an id that another test had used could still be inside its
    /// 12 hours on the shared server.
    /// </summary>
    private static string NewClient() => "device-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task A_fetch_answers_the_files_values_as_text_its_version_and_the_fetch_time()
    {
        var response = await Fetch(NewClient());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var fetched = (await response.Content.ReadFromJsonAsync<Fetched>())!;
        Assert.Equal("3", fetched.TemplateVersion);
        // Exact equality works as long as the server's test clock does not move between the fetch
        // and this line.
        Assert.Equal(server.Clock.GetUtcNow(), fetched.FetchTime);
        Assert.Equal("2", fetched.Values["version"]);
        // Numbers keep their written form as text, and the object below becomes compact JSON text
        // that the client parses itself.
        Assert.Equal("0.25", fetched.Values["UnityAdsPercentage"]);
        Assert.Equal("""{"POINTS_PICK_UP_COIN":60}""", fetched.Values["balance"]);
    }

    [Fact]
    public async Task Fetching_again_within_the_interval_is_throttled_until_the_end_time()
    {
        string client = NewClient();
        var firstAt = server.Clock.GetUtcNow();
        Assert.Equal(HttpStatusCode.OK, (await Fetch(client)).StatusCode);
        // 11 of the 12 hours pass, so the refusal must name firstAt plus 12 hours as the end and 1
        // hour as the time to wait.
        server.Clock.Advance(TimeSpan.FromHours(11));

        var again = await Fetch(client);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        var error = (await TestServer.JsonOf(again))!["error"]!;
        Assert.Equal("THROTTLED", error["code"]!.GetValue<string>());
        Assert.Equal(firstAt.AddHours(12), error["until"]!.GetValue<DateTimeOffset>());
        Assert.Equal(TimeSpan.FromHours(1), again.Headers.RetryAfter!.Delta);

        // Another installation is not held back by this one.
        Assert.Equal(HttpStatusCode.OK, (await Fetch(NewClient())).StatusCode);

        // Now exactly 12 hours after the first fetch: the end time itself is already allowed. That
        // success starts a new interval, so the fetch right after it is refused.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await Fetch(client)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Fetch(client)).StatusCode);
    }

    [Fact]
    public async Task An_edited_file_is_served_at_the_next_fetch_and_a_broken_edit_keeps_the_last_good_values()
    {
        try
        {
            // The version is a number here and a string in the fixture's file; both are served as
            // text.
            server.Write("""{"templateVersion":4,"parameters":{"version":"5","MinSessionsForAds":"3"}}""");
            var fetched = (await (await Fetch(NewClient())).Content.ReadFromJsonAsync<Fetched>())!;
            Assert.Equal("4", fetched.TemplateVersion);
            // The new file replaces the old values as a whole: balance and UnityAdsPercentage are
            // gone, not merged in.
            Assert.Equal(new Dictionary<string, string> { ["MinSessionsForAds"] = "3", ["version"] = "5" }, fetched.Values);

            // Cut off in the middle, as a half-saved file would be. The fetch still succeeds with
            // version 4, and the failure shows up in the log alone.
            server.Write("""{"templateVersion":5,"parameters":{"version":""");
            var kept = (await (await Fetch(NewClient())).Content.ReadFromJsonAsync<Fetched>())!;
            Assert.Equal("4", kept.TemplateVersion);
            Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("cannot be used"));
        }
        finally
        {
            // Runs even when an assertion fails, because the other tests on this server expect
            // version 3 and its values.
            server.Write("""{"templateVersion":"3","parameters":{"version":"2","UnityAdsPercentage":0.25,"balance":{"POINTS_PICK_UP_COIN":60}}}""");
        }
    }

    /// <summary>
    /// No id, an empty one, one of spaces and a body that is not JSON are all the caller's error.
    /// Without an id there is nothing to throttle by.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"clientId":""}""")]
    [InlineData("""{"clientId":"   "}""")]
    [InlineData("not json")]
    public async Task A_fetch_without_a_client_id_is_400(string body)
    {
        // Sent as raw text because PostAsJsonAsync would turn "not json" into a valid JSON string.
        var response = await server.Client.PostAsync("remote-config/fetch", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}

public sealed class RemoteConfigFileTests
{
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"values":{}}""", "\"parameters\"")]
    [InlineData("""{"parameters":{"a":"1"},"extra":1}""", "unknown entry \"extra\"")]
    [InlineData("""{"parameters":{"a":null}}""", "has no value")]
    [InlineData("""{"parameters":{},"templateVersion":[1]}""", "templateVersion")]
    public void A_file_that_is_not_a_configuration_is_refused_with_its_reason(string json, string reason)
    {
        // The second argument is the name that opens the message, so an operator can see which
        // file was refused.
        var e = Assert.Throws<OptionsException>(() => RemoteConfigSource.Parse(json, "remote.json"));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("remote.json", e.Message);
    }

    /// <summary>
    /// The version is derived from the content: equal values give an equal version, and changing
    /// "1" to "2" gives another. The name "x" stays the same, so the values alone make the
    /// difference.
    /// </summary>
    [Fact]
    public void Without_a_template_version_the_version_follows_the_values()
    {
        var a = RemoteConfigSource.Parse("""{"parameters":{"a":"1"}}""", "x");
        var same = RemoteConfigSource.Parse("""{"parameters":{"a":"1"}}""", "x");
        var other = RemoteConfigSource.Parse("""{"parameters":{"a":"2"}}""", "x");
        Assert.Equal(a.Version, same.Version);
        Assert.NotEqual(a.Version, other.Version);
    }

    [Fact]
    public void The_built_in_values_carry_every_key_the_game_reads()
    {
        // A null path selects the values built into the server.
        var template = new RemoteConfigSource(null, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance).Current;
        // Ordinal order puts capitals before small letters, hence balance after
        // UnityAdsPercentage. A key added to or removed from the built-in values has to be changed
        // here too.
        Assert.Equal(["MinSessionsForAds", "UnityAdsPercentage", "balance", "storeUrl", "version"], template.Values.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("0.5", template.Values["UnityAdsPercentage"]);
        Assert.StartsWith("{", template.Values["balance"]);
    }

    [Theory]
    [InlineData("Development", null, 0)]
    [InlineData("Production", null, 12)]
    [InlineData("Development", 2, 2)]
    public void The_minimum_interval_is_12_hours_0_in_development_unless_set(string environment, int? setHours, int expectedHours)
    {
        // Null means not set, and the environment then decides: 0 hours in Development, 12 in
        // Production. A set value wins, as the 2 hours in Development show.
        var settings = new RemoteConfigSettings { MinimumFetchInterval = setHours is int h ? TimeSpan.FromHours(h) : null };
        Assert.Equal(TimeSpan.FromHours(expectedHours), settings.EffectiveInterval(environment));
    }
}

/// <summary>With no minimum interval (development), every fetch is answered.</summary>
public sealed class DevelopmentServer : TestServer
{
    protected override void Configure(BackendOptions options) => options.Environment = "Development";
}

public sealed class DevelopmentFetchTests(DevelopmentServer server) : IClassFixture<DevelopmentServer>
{
    [Fact]
    public async Task Development_fetches_are_never_throttled()
    {
        // The same id five times without moving the clock; with any interval above zero the second
        // fetch would be refused.
        for (int i = 0; i < 5; i++)
        {
            var response = await server.Client.PostAsJsonAsync("remote-config/fetch", new { clientId = "same-device" });
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }
}

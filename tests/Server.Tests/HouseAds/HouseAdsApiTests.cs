/*
 * Exercises the house ads endpoints over HTTP: filling a slot with a creative, counting
 * impressions and clicks, and reporting them. Most classes share one running server through a
 * class fixture, so the rotation and the counts carry over from test to test, and the checks
 * compare sets or differences rather than fixed totals. Small fixtures replace the games catalogue
 * to reach the cases with no or few showable games. The restart test at the end starts its own
 * hosts, because it must stop one and open another on the same folder.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.HouseAds;

/// <summary>A server whose games catalogue is the test's own file.</summary>
public abstract class CatalogueServer : TestServer
{
    /// <summary>
    /// Created by a field initialiser, which in C# runs before the base constructor, so the folder
    /// exists whenever the base class calls Configure.
    /// </summary>
    private readonly TempFolder _files = new();

    /// <summary>
    /// Read while the server is being configured, so an override should not depend on state set in
    /// its own constructor.
    /// </summary>
    protected abstract string Catalogue { get; }

    protected override void Configure(BackendOptions options)
    {
        var path = Path.Combine(_files.Path, "games.json");
        File.WriteAllText(path, Catalogue);
        options.Studio.GamesCatalogue = path;
    }

    public override async Task DisposeAsync()
    {
        // The server stops first, then its catalogue folder goes; the other order would remove the
        // file under a running server.
        await base.DisposeAsync();
        _files.Dispose();
    }
}

/// <summary>
/// The file is well formed and merely lists no games, so an empty fill comes from the lack of
/// creatives and not from a load error.
/// </summary>
public sealed class EmptyCatalogueServer : CatalogueServer
{
    protected override string Catalogue => """{ "timestamp": 1, "games": [] }""";
}

/// <summary>Three games: one with no store link and one with no icon, so only "b" can be shown.</summary>
public sealed class PartlyShowableServer : CatalogueServer
{
    protected override string Catalogue => """
        { "timestamp": 1, "games": [
          { "_id": "a", "name": "No Link", "icon": "a.png", "platforms": [] },
          { "_id": "b", "name": "Showable", "icon": "b.png", "platforms": [ { "platform": "GooglePlay", "link": "https://example.com/b" } ] },
          { "_id": "c", "name": "No Icon", "platforms": [ { "platform": "GooglePlay", "link": "https://example.com/c" } ] } ] }
        """;
}

public sealed class HouseAdsApiTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The two rows fix what sets the formats apart: an interstitial closes after 3 seconds with no
    /// duration or reward, while a rewarded ad runs 5 seconds and closes only then.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 3, 0, false)]
    [InlineData("rewarded", 5, 5, true)]
    public async Task Fill_answers_a_creative_of_the_studios_titles_in_turn(string format, int closable, int duration, bool rewarded)
    {
        var titles = new List<string>();
        // Twelve fills must be enough to go once round the catalogue. With more than twelve games,
        // this test and the self-exclusion test below would need more rounds.
        for (int i = 0; i < 12; i++)
        {
            var ad = JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=" + format))!;
            Assert.Equal(format, (string)ad["format"]!);
            Assert.Equal(closable, (int)ad["closableAfterSeconds"]!);
            Assert.Equal(duration, (int)ad["durationSeconds"]!);
            Assert.Equal(rewarded, (bool)ad["rewarded"]!);
            Assert.StartsWith("https://", (string)ad["link"]!, StringComparison.Ordinal);
            // Image paths may contain spaces, which are escaped before the request. Fetching the
            // image shows that the link leads to a real PNG.
            using var icon = await server.Client.GetAsync(((string)ad["image"]!).Replace(" ", "%20", StringComparison.Ordinal));
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            titles.Add((string)ad["title"]!);
        }
        var games = JsonNode.Parse(await server.Client.GetStringAsync("/api/v1.0/games"))!["games"]!.AsArray();
        // Both sides are sorted, so the starting point of the rotation does not matter. Only the
        // shown titles are made distinct, so two games with the same name would fail here, as
        // would a game that cannot be shown.
        Assert.Equal(games.Select(g => (string)g!["name"]!).Order(), titles.Distinct().Order()); // every title, in turn
    }

    /// <summary>
    /// Both ids stand for the same game, so the store id has to be matched to its catalogue entry
    /// for the exclusion to work.
    /// </summary>
    [Theory]
    [InlineData("sky-hopper")]           // the catalogue id
    [InlineData("com.zel.skyhopper")]    // a store id of one of its platforms
    public async Task A_game_naming_itself_is_never_filled_with_its_own_creative(string app)
    {
        var creatives = new HashSet<string>();
        for (int i = 0; i < 12; i++)
            creatives.Add((string)JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=interstitial&app=" + app))!["creative"]!);
        Assert.DoesNotContain("sky-hopper", creatives);
        var games = JsonNode.Parse(await server.Client.GetStringAsync("/api/v1.0/games"))!["games"]!.AsArray();
        // Exactly one game is left out: the others must all still turn up within the twelve fills.
        Assert.Equal(games.Count - 1, creatives.Count);
    }

    /// <summary>
    /// One id is present but empty, the other far too long; both get 400, not a fill that ignores
    /// the parameter.
    /// </summary>
    [Theory]
    [InlineData("?format=interstitial&app=")]
    [InlineData("?format=rewarded&app=" + "x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x200x")]
    public async Task A_bad_app_id_is_refused_with_a_clear_error(string query)
    {
        using var response = await server.Client.GetAsync("/ads/v1/fill" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("app must be", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// No format, an unknown one, a wrong capital and a trailing NUL character: the name must match
    /// exactly, with no trimming or case folding.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?format=banner")]
    [InlineData("?format=Interstitial")]
    [InlineData("?format=rewarded%00")]
    public async Task A_bad_format_is_refused_with_a_clear_error(string query)
    {
        using var response = await server.Client.GetAsync("/ads/v1/fill" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!;
        // The message has to name an accepted format, so the caller can correct the request.
        Assert.Contains("interstitial", (string)error["message"]!, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Impressions_and_clicks_count_per_creative_and_a_missing_creative_is_not_found()
    {
        var ad = JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=interstitial"))!;
        string id = (string)ad["creative"]!;
        // Taken first because other tests may have used this server. If the counts were (4, 1),
        // two impressions and one click must give (6, 2). Tests within one class do not run in
        // parallel, so nothing else adds to them in between.
        var before = await Counts(id);

        Assert.Equal(HttpStatusCode.NoContent, (await server.Client.PostAsync("/ads/v1/impressions?creative=" + id, null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await server.Client.PostAsync("/ads/v1/impressions?creative=" + id, null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await server.Client.PostAsync("/ads/v1/clicks?creative=" + id, null)).StatusCode);
        Assert.Equal((before.impressions + 2, before.clicks + 1), await Counts(id));

        // An unknown creative is 404 and the answer repeats its id, while a request without the
        // parameter is 400.
        using var missing = await server.Client.PostAsync("/ads/v1/clicks?creative=no-such-game", null);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains("no-such-game", await missing.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.PostAsync("/ads/v1/impressions", null)).StatusCode);
    }

    private async Task<(long impressions, long clicks)> Counts(string id)
    {
        var rows = JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/report"))!.AsArray();
        // Throws unless exactly one row has this id, so the report must list a creative even
        // before its first impression.
        var row = rows.Single(r => (string)r!["creative"]! == id)!;
        return ((long)row["impressions"]!, (long)row["clicks"]!);
    }
}

public sealed class EmptyCatalogueTests(EmptyCatalogueServer server) : IClassFixture<EmptyCatalogueServer>
{
    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public async Task An_empty_catalogue_fills_nothing(string format)
    {
        using var response = await server.Client.GetAsync("/ads/v1/fill?format=" + format);
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // "Nothing to show" is a success with an empty body, which a caller must check before it
        // parses JSON.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }
}

public sealed class PartlyShowableCatalogueTests(PartlyShowableServer server) : IClassFixture<PartlyShowableServer>
{
    [Fact]
    public async Task Only_games_with_an_icon_and_a_store_link_become_creatives()
    {
        // Three fills match the three games in the catalogue, so "a" or "c" would show up if
        // either took a turn.
        for (int i = 0; i < 3; i++)
        {
            var ad = JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=rewarded"))!;
            Assert.Equal("b", (string)ad["creative"]!);
        }
        // Games that cannot be shown are unknown to the counters as well, although the catalogue
        // lists them.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.PostAsync("/ads/v1/impressions?creative=a", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.PostAsync("/ads/v1/impressions?creative=c", null)).StatusCode);
    }

    [Fact]
    public async Task A_catalogue_of_only_the_asking_game_fills_nothing()
    {
        // Only "b" can be shown, and "b" is asking, so excluding it leaves nothing and the answer
        // is 204 rather than its own ad.
        using var response = await server.Client.GetAsync("/ads/v1/fill?format=rewarded&app=b");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }
}

public sealed class HouseAdCountsAcrossRestartsTests
{
    private static BackendOptions Options(string folder)
    {
        var options = new BackendOptions { DataDir = folder, Urls = "http://127.0.0.1:0" };
        options.Identity.PasswordIterations = 1000;
        return options;
    }

    /// <summary>
    /// Keyed by creative id; a creative listed twice would make the dictionary throw and fail the
    /// test.
    /// </summary>
    private static async Task<Dictionary<string, (long impressions, long clicks)>> Report(HttpClient client) =>
        JsonNode.Parse(await client.GetStringAsync("/ads/v1/report"))!.AsArray()
            .ToDictionary(r => (string)r!["creative"]!, r => ((long)r!["impressions"]!, (long)r!["clicks"]!));

    [Fact]
    public async Task The_report_survives_a_restart_of_the_server()
    {
        using var folder = new TempFolder();
        string shown;
        // The block ends the first host before the second starts, since a data folder takes one
        // server at a time.
        await using (var first = new BackendHost(Options(folder.Path)))
        {
            await first.StartAsync();
            using var client = new HttpClient { BaseAddress = first.BaseAddress };
            shown = (string)JsonNode.Parse(await client.GetStringAsync("/ads/v1/fill?format=interstitial"))!["creative"]!;
            for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NoContent, (await client.PostAsync("/ads/v1/impressions?creative=" + shown, null)).StatusCode);
            Assert.Equal(HttpStatusCode.NoContent, (await client.PostAsync("/ads/v1/clicks?creative=" + shown, null)).StatusCode);
            // Counts show in the report at once, before any shutdown.
            Assert.Equal((3, 1), (await Report(client))[shown]);
        }

        await using var second = new BackendHost(Options(folder.Path));
        await second.StartAsync();
        using var again = new HttpClient { BaseAddress = second.BaseAddress };
        var report = await Report(again);
        Assert.Equal((3, 1), report[shown]);
        Assert.All(report.Where(r => r.Key != shown), r => Assert.Equal((0L, 0L), r.Value)); // every other creative listed, never counted
        // A further click moves (3, 1) to (3, 2), which shows that counting goes on from the
        // stored totals instead of starting again or overwriting them.
        Assert.Equal(HttpStatusCode.NoContent, (await again.PostAsync("/ads/v1/clicks?creative=" + shown, null)).StatusCode);
        Assert.Equal((3, 2), (await Report(again))[shown]);
    }
}

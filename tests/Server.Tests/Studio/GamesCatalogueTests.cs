/*
 * Checks the games catalogue from both ends: over HTTP with the built-in list, and directly
 * through GamesCatalogue with lists made up here. The HTTP tests fetch /api/v1.0/games first and
 * then follow the icon paths found in it, so list and icons are shown to agree. The direct tests
 * load a games.json from a temporary folder with an icons folder beside it, or pass JSON text to
 * Parse and expect an OptionsException that names the fault.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Studio;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Studio;

public sealed class BuiltInCatalogueTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task The_catalogue_answers_in_the_games_shape_with_platforms_as_a_json_text()
    {
        var body = JsonNode.Parse(await server.Client.GetStringAsync("/api/v1.0/games"))!.AsObject();
        var games = body["games"]!.AsArray();
        Assert.Equal(games.Count, (int)body["total"]!);
        Assert.True((long)body["timestamp"]! > 0);
        Assert.True(games.Count >= 3);
        foreach (var game in games)
        {
            // Only the name has to hold text; "_id" and "gameIconPath" must be present but may be
            // empty.
            Assert.False(string.IsNullOrEmpty((string?)game!["name"]));
            Assert.NotNull((string?)game["_id"]);
            Assert.NotNull((string?)game["gameIconPath"]);
            var platforms = JsonNode.Parse((string)game["platforms"]!)!.AsArray(); // a text holding an array
            Assert.All(platforms, p => Assert.StartsWith("http", (string)p!["link"]!, StringComparison.Ordinal));
        }
        Assert.Contains(games, g => ((string)g!["platforms"]!).Contains("tvOS AppStore", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_icon_of_the_catalogue_is_served_as_a_png_and_others_are_not()
    {
        var body = JsonNode.Parse(await server.Client.GetStringAsync("/api/v1.0/games"))!;
        // Holds hashes of the pictures, not their dimensions. Equal pictures fall together into
        // one entry, so a count above 1 at the end proves that the games do not all share one
        // icon.
        var sizes = new HashSet<string>();
        foreach (var game in body["games"]!.AsArray())
        {
            var thumb = (string)game!["gameThumb"]!;
            Assert.StartsWith(GamesCatalogue.IconsPath, thumb, StringComparison.Ordinal);
            Assert.Contains(' ', thumb); // the names have spaces; the game escapes them
            using var response = await server.Client.GetAsync(thumb.Replace(" ", "%20", StringComparison.Ordinal));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var png = await response.Content.ReadAsByteArrayAsync();
            // The PNG signature is checked as well, since the content type alone would not show
            // that the bytes are a picture.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            sizes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(png)));
        }
        Assert.True(sizes.Count > 1, "every game got the same icon");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/api/v1.0/icons/nothing.png")).StatusCode);
        // The slashes are sent as %2F so that the client does not fold the ".." parts away before
        // sending; the server itself has to answer 404 to a name that climbs out of the icons.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/api/v1.0/icons/..%2F..%2Fappsettings.json")).StatusCode);
    }
}

public sealed class StudioCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so every case gets a folder
    /// of its own and Dispose removes it.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_studios_own_icon_file_is_served_as_it_is()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "icons"));
        // A single-pixel picture cannot be mistaken for one painted by IconPainter, so equal bytes
        // below prove that the studio's file was used.
        var own = IconPainter.Png(1, 1, [1, 2, 3, 255]);
        File.WriteAllBytes(Path.Combine(_folder.Path, "icons", "My Game.png"), own);
        var file = Path.Combine(_folder.Path, "games.json");
        File.WriteAllText(file, """{"timestamp":5,"games":[{"_id":"a","name":"My Game","icon":"My Game.png","platforms":[{"platform":"GooglePlay","link":"https://example.com/a","gameID":"a"}]}]}""");
        var catalogue = GamesCatalogue.Load(file);
        Assert.True(catalogue.TryGetIcon("My Game.png", out var served));
        Assert.Equal(own, served);
        var game = JsonNode.Parse(catalogue.AnswerJson)!["games"]![0]!;
        Assert.Equal("/api/v1.0/icons/My Game.png", (string?)game["gameThumb"]);
    }

    /// <summary>
    /// The "icon" must be a bare PNG file name: the first row has a folder part, the second another
    /// extension. The last row breaks off in the middle of the array, so it fails as JSON before
    /// any entry is looked at.
    /// </summary>
    [Theory]
    [InlineData("""{"games":[{"name":"A","icon":"../secret.png"}]}""", "PNG file name")]
    [InlineData("""{"games":[{"name":"A","icon":"a.gif"}]}""", "PNG file name")]
    [InlineData("""{"games":[{"name":"A"},{"name":"A"}]}""", "used twice")]
    [InlineData("""{"games":[{"name":""}]}""", "no \"name\"")]
    [InlineData("""{"games":[{"name":"A","platforms":[{"platform":"GooglePlay","link":"javascript:alert(1)"}]}]}""", "not a store address")]
    [InlineData("""{"total":1}""", "no \"games\"")]
    [InlineData("""{"games":[""", "not valid JSON")]
    public void A_bad_catalogue_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<OptionsException>(() => GamesCatalogue.Parse(json, null));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}

/*
 * Tests that a running service takes up edits to its country table and games catalogue without a
 * restart, and keeps the last good version when an edit cannot be read. EditedFilesServer writes
 * both files before the host starts, and MmdbEditedServer swaps the table for a binary one. Each
 * test then alternates a save with a request and checks the answer and the log. The steps build on
 * each other: after a bad save, the expected answer is the one from the last good save, so their
 * order matters.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Studio;
using SkyHopper.Server.Tests.Support;
using SkyHopper.Tests.Shared;

namespace SkyHopper.Server.Tests.Studio;

/// <summary>
/// A service over a country table and a games catalogue in a folder the test edits while it runs. Each
/// test class has its own, since the tests change the files.
/// </summary>
public class EditedFilesServer : TestServer
{
    private readonly TempFolder _files = new();
    /// <summary>
    /// Shared by Save and TouchFolder and never reset, so each stamp lies further ahead of the
    /// clock than the one before.
    /// </summary>
    private int _saves;

    public string Folder => _files.Path;

    public string TablePath => Path.Combine(_files.Path, TableName);

    public string CataloguePath => Path.Combine(_files.Path, "games.json");

    /// <summary>
    /// Configure sets no format, so the extension picks the reader. A class that overrides this
    /// must override WriteTable to match.
    /// </summary>
    protected virtual string TableName => "countries.csv";

    protected virtual void WriteTable() => File.WriteAllText(TablePath, "127.0.0.0,127.255.255.255,PL,Poland\n");

    public const string FirstCatalogue = """
        { "timestamp": 1, "games": [
          { "_id": "moon", "name": "Moon Bakery", "icon": "moon.png", "platforms": [ { "platform": "GooglePlay", "link": "https://example.com/moon" } ] } ] }
        """;

    /// <summary>
    /// Runs while the options are made, before the host exists, so both files are in place when the
    /// service first loads them.
    /// </summary>
    protected override void Configure(BackendOptions options)
    {
        WriteTable();
        File.WriteAllText(CataloguePath, FirstCatalogue);
        options.Studio.CountryTable = TablePath;
        options.Studio.GamesCatalogue = CataloguePath;
    }

    /// <summary>
    /// Saves a file as the studio's editor would, a moment after the last save: file systems stamp times
    /// in steps of a few milliseconds, and two saves of one length within a step look alike.
    /// </summary>
    public void Save(string path, byte[] content)
    {
        File.WriteAllBytes(path, content);
        // Set after the write, which would otherwise stamp the current time. The first save is
        // dated one second ahead, the second two, so even saves in the same instant differ by
        // about a second.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(++_saves));
    }

    public void Save(string path, string content) => Save(path, System.Text.Encoding.UTF8.GetBytes(content));

    public void TouchFolder(string path) => Directory.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(++_saves));

    public override async Task DisposeAsync()
    {
        // The host must stop before the folder holding its files goes.
        await base.DisposeAsync();
        _files.Dispose();
    }
}

public sealed class MmdbEditedServer : EditedFilesServer
{
    protected override string TableName => "countries.mmdb";

    protected override void WriteTable() => File.WriteAllBytes(TablePath, LoopbackIn("PL"));

    /// <summary>
    /// Also used by the tests to make replacements, which differ from the first table in the
    /// country code alone.
    /// </summary>
    public static byte[] LoopbackIn(string code) => new MmdbWriter()
        .Add("127.0.0.0/8", new Dictionary<string, object> { ["country"] = new Dictionary<string, object> { ["iso_code"] = code } })
        .Build();
}

public sealed class CountryTableReloadTests(EditedFilesServer server) : IClassFixture<EditedFilesServer>
{
    /// <summary>
    /// Asks without a language, so the code can come from the table and not from the language
    /// fallback.
    /// </summary>
    private async Task<string> Code() => (string)(await AddressCall.Ask(server.Client))["countryCode"]!;

    [Fact]
    public async Task An_edited_table_is_used_at_the_next_request_and_a_bad_edit_keeps_the_last_good_one()
    {
        Assert.Equal("PL", await Code());

        server.Save(server.TablePath, "127.0.0.0,127.255.255.255,UA,Ukraine\n");
        Assert.Equal("UA", await Code());

        // A half-written or mistyped table: logged with the reason, the last good one answers.
        server.Save(server.TablePath, "127.0.0.0,127.255.255.255,UKR,Ukraine\n");
        Assert.Equal("UA", await Code());
        // Asked a second time with the bad file still there, so that the Single below proves the
        // problem is logged once and not at each request.
        Assert.Equal("UA", await Code());
        var problem = Assert.Single(server.Logs.Lines, l => l.Contains("changed but cannot be used", StringComparison.Ordinal));
        Assert.StartsWith("Error", problem, StringComparison.Ordinal);
        Assert.Contains("The country table " + server.TablePath, problem, StringComparison.Ordinal);
        Assert.Contains("not a two-letter country code", problem, StringComparison.Ordinal);

        // Taken away, the last good table stays too; put back, it is read again.
        File.Delete(server.TablePath);
        Assert.Equal("UA", await Code());
        server.Save(server.TablePath, "127.0.0.0,127.255.255.255,SE,Sweden\n");
        Assert.Equal("SE", await Code());
        // Contains rather than Single, as both the UA and the SE table were reloads.
        Assert.Contains(server.Logs.Lines, l => l.Contains("Reloaded the country table", StringComparison.Ordinal));
    }
}

public sealed class MmdbReloadTests(MmdbEditedServer server) : IClassFixture<MmdbEditedServer>
{
    private async Task<string> Code() => (string)(await AddressCall.Ask(server.Client))["countryCode"]!;

    [Fact]
    public async Task A_replaced_mmdb_table_is_used_and_a_damaged_replacement_is_not()
    {
        Assert.Equal("PL", await Code());

        // Replaced the way a download is put in place: written beside it, then moved over it.
        var fresh = Path.Combine(server.Folder, "download.tmp");
        server.Save(fresh, MmdbEditedServer.LoopbackIn("UA"));
        // A move keeps the write time, so the table takes over the forward stamp that Save gave
        // the temporary file.
        File.Move(fresh, server.TablePath, overwrite: true);
        Assert.Equal("UA", await Code());

        // The first 100 bytes lose the metadata at the end, without which the file is not
        // recognised. DE would show up if the cut file were used after all.
        server.Save(server.TablePath, MmdbEditedServer.LoopbackIn("DE")[..100]);
        Assert.Equal("UA", await Code());
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal)
            && l.Contains("changed but cannot be used", StringComparison.Ordinal) && l.Contains("not a MaxMind DB", StringComparison.Ordinal));
    }
}

public sealed class CatalogueReloadTests(EditedFilesServer server) : IClassFixture<EditedFilesServer>
{
    /// <summary>
    /// Returns the whole list, so comparing it also proves that a dropped game is gone.
    /// </summary>
    private async Task<string[]> Names() =>
        [.. JsonNode.Parse(await server.Client.GetStringAsync("/api/v1.0/games"))!["games"]!.AsArray().Select(g => (string)g!["name"]!)];

    [Fact]
    public async Task An_edited_catalogue_is_served_with_its_icons_and_ads_and_a_bad_edit_keeps_the_last_good_one()
    {
        Assert.Equal(["Moon Bakery"], await Names());
        Assert.Equal("moon", (string)JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=interstitial"))!["creative"]!);

        server.Save(server.CataloguePath, """
            { "timestamp": 2, "games": [
              { "_id": "sun", "name": "Sun Diver", "icon": "sun.png", "platforms": [ { "platform": "GooglePlay", "link": "https://example.com/sun" } ] } ] }
            """);
        Assert.Equal(["Sun Diver"], await Names());
        // Asked three times, since a single answer could be "sun" by chance if the old game were
        // still in the draw.
        for (int i = 0; i < 3; i++)
            Assert.Equal("sun", (string)JsonNode.Parse(await server.Client.GetStringAsync("/ads/v1/fill?format=rewarded"))!["creative"]!);
        // Icons and impressions follow the catalogue too: the dropped game is now unknown to both,
        // while the new one is accepted.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/api/v1.0/icons/moon.png")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.PostAsync("/ads/v1/impressions?creative=moon", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await server.Client.PostAsync("/ads/v1/impressions?creative=sun", null)).StatusCode);

        // The studio puts the real icon beside the catalogue: served in place of the drawn one.
        var drawn = await server.Client.GetByteArrayAsync("/api/v1.0/icons/sun.png");
        var icons = Path.Combine(server.Folder, "icons");
        Directory.CreateDirectory(icons);
        // Two pixels by one at four bytes each make the 8 bytes given.
        var real = IconPainter.Png(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        File.WriteAllBytes(Path.Combine(icons, "sun.png"), real);
        // The icon was written without Save, so the folder gets a forward stamp to make the change
        // visible.
        server.TouchFolder(icons);
        var served = await server.Client.GetByteArrayAsync("/api/v1.0/icons/sun.png");
        Assert.Equal(real, served);
        // Guards the check above: had the drawn icon been the same bytes, equality would prove
        // nothing.
        Assert.NotEqual(drawn, served);

        // The text breaks off inside a string, so it cannot parse and Sun Diver has to stay.
        server.Save(server.CataloguePath, """{ "timestamp": 3, "games": [ { "name": "Half saved""");
        Assert.Equal(["Sun Diver"], await Names());
        Assert.Contains(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal)
            && l.Contains("The games catalogue " + server.CataloguePath + " changed but cannot be used", StringComparison.Ordinal)
            && l.Contains("is not valid JSON", StringComparison.Ordinal));
    }
}

using CountryFlags;
using SkyHopper.Server;
using SkyHopper.Tests.Shared;

namespace SkyHopper.Tests.Backend;

/// <summary>
/// The game's country lookup against a backend whose operator supplies an .mmdb country table that holds
/// the loopback network (this test's own address), and replaces it while the backend runs.
/// </summary>
public sealed class CountryFromTheOperatorTableTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-countries-" + Guid.NewGuid().ToString("N"));
    private BackendHost _host = null!;
    private int _saves;

    private string TablePath => Path.Combine(_folder, "countries.mmdb");

    private static byte[] LoopbackIn(string code, string name) => new MmdbWriter()
        .Add("127.0.0.0/8", new Dictionary<string, object>
        {
            ["country"] = new Dictionary<string, object> { ["iso_code"] = code, ["names"] = new Dictionary<string, object> { ["en"] = name } },
        })
        .Build();

    private void Replace(byte[] bytes)
    {
        File.WriteAllBytes(TablePath, bytes);
        // A save a moment after the last one (file times move in steps of a few milliseconds).
        File.SetLastWriteTimeUtc(TablePath, DateTime.UtcNow.AddSeconds(++_saves));
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(TablePath, LoopbackIn("UA", "Ukraine"));
        var options = new BackendOptions { DataDir = Path.Combine(_folder, "data"), Urls = "http://127.0.0.1:0" };
        options.Identity.PasswordIterations = 1000;
        options.Studio.CountryTable = TablePath;
        _host = new BackendHost(options);
        await _host.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_table_decides_over_the_device_locale_and_a_replaced_table_is_used_at_the_next_lookup()
    {
        var flags = new AllFlagsObject(_host.BaseAddress.AbsoluteUri) { AcceptLanguage = "de-DE" };
        Assert.Equal("UA", await flags.GetCountryCodeZelAPI());
        Assert.Equal(Country.Ukraine, await flags.GetCountryFromString(await flags.GetCountryCodeZelAPI()));

        Replace(LoopbackIn("SE", "Sweden"));
        Assert.Equal("SE", await flags.GetCountryCodeZelAPI());

        // A replacement cut short: the backend keeps the last good table, the game sees no change.
        Replace(LoopbackIn("JP", "Japan")[..64]);
        Assert.Equal("SE", await flags.GetCountryCodeZelAPI());
    }
}

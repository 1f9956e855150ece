using CountryFlags;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Backend;

/// <summary>
/// The game's own backend answers the country lookup: with no address table (the embedded server has
/// none) it goes by the region of the language the game sends, and without one it answers no code.
/// </summary>
public sealed class CountryFromTheBackendTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Theory]
    [InlineData("de-DE", "DE")]
    [InlineData("uk-UA", "UA")]
    [InlineData(null, "")]
    public async Task The_device_locale_gives_the_country(string? locale, string expected)
    {
        var flags = new AllFlagsObject(server.BaseAddress.AbsoluteUri) { AcceptLanguage = locale };
        Assert.Equal(expected, await flags.GetCountryCodeZelAPI());
    }
}

namespace SkyHopper.Server.Studio;

/// <summary>The studio web service's data, loaded once at start: the operator's country table (if any) and the games catalogue.</summary>
public sealed class StudioService(IpCountryTable? countryTable, GamesCatalogue catalogue)
{
    public IpCountryTable? CountryTable { get; } = countryTable;

    public GamesCatalogue Catalogue { get; } = catalogue;

    /// <exception cref="OptionsException">A file named in the settings cannot be used.</exception>
    public static StudioService Load(StudioSettings settings) =>
        new(string.IsNullOrWhiteSpace(settings.CountryTable) ? null : IpCountryTable.Load(settings.CountryTable),
            GamesCatalogue.Load(string.IsNullOrWhiteSpace(settings.GamesCatalogue) ? null : settings.GamesCatalogue));
}

namespace SkyHopper.Server.Studio;

/// <summary>
/// The studio web service's data: the operator's country table (if any) and the games catalogue. Each is
/// read at start (a bad file stops the start) and read again when its file changes; a change that cannot
/// be used is logged and the last good one stays in use.
/// </summary>
public sealed class StudioService
{
    private readonly WatchedFile<ICountryTable>? _countryTable;
    private readonly WatchedFile<GamesCatalogue>? _catalogue;
    private readonly GamesCatalogue? _builtInCatalogue;

    private StudioService(WatchedFile<ICountryTable>? countryTable, WatchedFile<GamesCatalogue>? catalogue, GamesCatalogue? builtIn)
    {
        _countryTable = countryTable;
        _catalogue = catalogue;
        _builtInCatalogue = builtIn;
    }

    /// <summary>The country table now, or none when the operator supplies none.</summary>
    public ICountryTable? CountryTable => _countryTable?.Current;

    /// <summary>The games catalogue now.</summary>
    public GamesCatalogue Catalogue => _catalogue?.Current ?? _builtInCatalogue!;

    /// <exception cref="OptionsException">A file named in the settings cannot be used.</exception>
    public static StudioService Load(StudioSettings settings, ILoggerFactory logging)
    {
        var log = logging.CreateLogger<StudioService>();
        WatchedFile<ICountryTable>? table = null;
        if (!string.IsNullOrWhiteSpace(settings.CountryTable))
        {
            string format = settings.CountryTableFormat ?? "";
            table = new WatchedFile<ICountryTable>(settings.CountryTable, "the country table", path => ICountryTable.Load(path, format, log), log);
        }
        if (string.IsNullOrWhiteSpace(settings.GamesCatalogue))
            return new StudioService(table, null, GamesCatalogue.Load(null));
        // The icons are read with the catalogue, so a file added to or taken from their folder counts as a change too.
        var catalogue = new WatchedFile<GamesCatalogue>(settings.GamesCatalogue, "the games catalogue", GamesCatalogue.Load, log,
            path => WatchedFile<GamesCatalogue>.FileStamp(path) + " " + WatchedFile<GamesCatalogue>.FileStamp(GamesCatalogue.IconsFolderOf(path)));
        return new StudioService(table, catalogue, null);
    }
}

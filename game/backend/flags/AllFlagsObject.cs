using System.Text.Json;
using Engine;
using Engine.Net;

namespace CountryFlags;

/// <summary>
/// The country table: the built-in words of every <see cref="Country"/>, the flag pictures, the extra
/// search words, the studio web service's country lookup and the tolerant search that turns a stored
/// country text (normally an ISO alpha-2 code, sometimes a name) back into a country.
/// One instance is made at start-up and shared; the search may run from any thread once made.
/// </summary>
public sealed class AllFlagsObject
{
    /// <summary>The service path that answers the caller's country.</summary>
    public const string ADDRESS_LINK = "/api/address";

    /// <summary>How often the lookup looks whether its request is done.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>Country values per background search (the last chunk of 252 takes the remaining 12).</summary>
    public const int ItemsPerChunk = 20;

    private static readonly char[] Separators = ['-', '_', '/', ' '];

    // The built-in rows lower-cased once; the searches only read them.
    private static readonly string[][] LowerRows = LowerAll();

    // Every value of Country in order, for the chunked search (Unknown last: its row is none).
    private static readonly Country[] AllValues = Enum.GetValues<Country>();

    private readonly object _bakeGate = new();

    /// <summary>The flag pictures, in <see cref="Country"/> order once the flag art is made.</summary>
    public List<CountryFlags> allFlagsCountries = [];

    /// <summary>Extra search words; each word must be distinct. They win over the built-in rows.</summary>
    public List<CountryListToCountry> m_allCountriesToBake = ExtraCountryWords.Create();

    /// <summary>Lower-cased extra words to countries, built from <see cref="m_allCountriesToBake"/> on the first search.</summary>
    public Dictionary<string, Country> m_bakedSearch = new(StringComparer.Ordinal);

    /// <summary>True while the table is being regenerated; the word map is not built then.</summary>
    public bool isGenerating;

    /// <summary>Loads flag pictures from the flag atlas by country value.</summary>
    public ZEL.Tools.MoreGames.ILoadIconAsync? ImageAtlasPackerForFlags;

    /// <param name="serviceRoot">The studio web service's root address, e.g. "http://127.0.0.1:5080"; none when offline.</param>
    public AllFlagsObject(string? serviceRoot = null)
    {
        ServiceRoot = serviceRoot;
    }

    /// <summary>The studio web service's root address (a setting); with none the lookup answers none.</summary>
    public string? ServiceRoot { get; set; }

    /// <summary>
    /// The device's locale tag ("de-DE"), sent as the request's Accept-Language: the service falls back on
    /// its region when it has no address table. None sends no language.
    /// </summary>
    public string? AcceptLanguage { get; set; }

    /// <summary>The built-in words of <paramref name="country"/>, or none for <see cref="Country.Unknown"/> or a value outside the enumeration.</summary>
    public static IReadOnlyList<string>? getCountry(Country country)
    {
        int i = (int)country;
        return i >= 0 && i < CountryWordTable.Rows.Count ? CountryWordTable.Rows[i] : null;
    }

    /// <summary>
    /// Asks the studio web service where the device's address is. Answers the service's two-letter
    /// code, or its country name when it sends no code; none on a network or HTTP error, on an answer
    /// that is not the expected JSON, or when no service is set. Never throws.
    /// </summary>
    public async Task<string?> GetCountryCodeZelAPI()
    {
        if (string.IsNullOrWhiteSpace(ServiceRoot))
        {
            Log.Warning("Error while Downloading : no studio web service is set");
            return null;
        }
        var get = WebRequest.Get(ServiceRoot.TrimEnd('/') + ADDRESS_LINK);
        if (!string.IsNullOrWhiteSpace(AcceptLanguage)) get.SetRequestHeader("Accept-Language", AcceptLanguage);
        using var request = get.Send();
        // No time limit of its own: the request's transport timeout ends it.
        while (!request.IsDone) await Task.Delay(PollInterval);

        if (request.Error != null)
        {
            Log.Error(request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Error("Error while Downloading : " + request.Error);
            return null;
        }

        MessageReceiver? answer;
        try
        {
            answer = JsonSerializer.Deserialize<MessageReceiver>(request.Text);
        }
        catch (JsonException e)
        {
            Log.Error("Error while Downloading : the answer is not valid JSON (" + e.Message + ")");
            return null;
        }
        var info = answer?.ipInfo;
        if (info == null)
        {
            Log.Error("Error while Downloading : the answer has no \"ipInfo\"");
            return null;
        }
        return string.IsNullOrEmpty(info.countryCode) ? info.country : info.countryCode;
    }

    /// <summary>
    /// The country <paramref name="text"/> stands for, or <see cref="Country.Unknown"/>. The extra words
    /// are looked up first; then the built-in rows are searched in 13 parallel chunks and the first chunk
    /// to find a country wins (within a chunk the lowest value wins).
    /// </summary>
    public async Task<Country> GetCountryFromString(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error(" Provided String is null!");
            return Country.Unknown;
        }
        var candidates = Candidates(text);

        CheckBakedSearch();
        Dictionary<string, Country> baked;
        lock (_bakeGate) baked = m_bakedSearch;
        foreach (var candidate in candidates)
        {
            if (!baked.TryGetValue(candidate, out var found)) continue;
            if (found != Country.Unknown) return found;
            break; // an extra word for Unknown sends the text on to the built-in rows
        }

        // Searched as Country? so that "no chunk found one" (null) is not the enumeration's default (Afghanistan).
        var result = await AsyncFilterListAndFind.getResultFromThreads<Country, Country?>(
            AllValues,
            (from, to, list) => () => SearchChunk(list, from, to, candidates),
            c => c is { } found && found != Country.Unknown,
            ItemsPerChunk).ConfigureAwait(false);
        return result ?? Country.Unknown;
    }

    /// <summary>Builds <see cref="m_bakedSearch"/> from <see cref="m_allCountriesToBake"/> when it is empty and the table is not being regenerated.</summary>
    public void CheckBakedSearch()
    {
        lock (_bakeGate)
        {
            if (m_bakedSearch.Count > 0 || isGenerating) return;
            // Built aside and swapped in whole, so a search on another thread never reads a half-filled map.
            var map = new Dictionary<string, Country>(StringComparer.Ordinal);
            foreach (var entry in m_allCountriesToBake)
            {
                if (string.IsNullOrEmpty(entry.stringToCheck)) continue;
                // The words must be distinct; a repeated one keeps its first country.
                map.TryAdd(entry.stringToCheck.ToLowerInvariant(), entry.country);
            }
            m_bakedSearch = map;
        }
    }

    /// <summary>The whole text lower-cased, then its pieces split at each separator in turn, each once.</summary>
    internal static List<string> Candidates(string text)
    {
        var lower = text.ToLowerInvariant();
        var list = new List<string> { lower };
        foreach (var separator in Separators)
        {
            foreach (var piece in lower.Split(separator))
            {
                // An empty piece (two separators in a row) can match nothing; it is not kept.
                if (piece.Length > 0 && !list.Contains(piece)) list.Add(piece);
            }
        }
        return list;
    }

    /// <summary>The lowest value in [from, to) whose row matches a candidate, else Unknown.</summary>
    internal static Country SearchChunk(IReadOnlyList<Country> values, int from, int to, List<string> candidates)
    {
        for (int i = from; i < to; i++)
        {
            if (Matches(values[i], candidates)) return values[i];
        }
        return Country.Unknown;
    }

    /// <summary>A row matches when one of its words equals a candidate, or is longer than 3 characters and inside one.</summary>
    internal static bool Matches(Country country, List<string> candidates)
    {
        int index = (int)country;
        if (index < 0 || index >= LowerRows.Length) return false;
        foreach (var word in LowerRows[index])
        {
            foreach (var candidate in candidates)
            {
                if (candidate == word || (word.Length > 3 && candidate.Contains(word, StringComparison.Ordinal))) return true;
            }
        }
        return false;
    }

    private static string[][] LowerAll()
    {
        var rows = CountryWordTable.Rows;
        var lower = new string[rows.Count][];
        for (int i = 0; i < rows.Count; i++)
        {
            lower[i] = new string[rows[i].Length];
            for (int k = 0; k < rows[i].Length; k++) lower[i][k] = rows[i][k].ToLowerInvariant();
        }
        return lower;
    }
}

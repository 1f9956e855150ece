using System.Text.Json.Nodes;
using SkyHopper.Server.Storage;
using SkyHopper.Server.Studio;

namespace SkyHopper.Server.HouseAds;

/// <summary>
/// The studio's own ad network: one creative per title of the games catalogue that has an icon and a
/// store link, filled in turn, and the impressions and clicks reported for each. The creatives follow the
/// catalogue the studio service serves now (an edit of the catalogue changes them at the next request), so
/// the two always name the same games. Counts are kept in the store, so the report survives a restart and
/// every instance on one database counts into the same totals.
/// </summary>
public sealed class HouseAdNetwork
{
    /// <summary>How long an interstitial stays before it may be closed, and how long a rewarded video runs, in seconds.</summary>
    public const int InterstitialClosableAfter = 3;
    public const int RewardedDuration = 5;

    /// <param name="apps">The game's catalogue id and its store ids on every platform: a game asking for an ad
    /// under any of them is never shown its own.</param>
    public sealed record Creative(string id, string title, string image, string link)
    {
        public IReadOnlySet<string> apps { get; init; } = new HashSet<string>(StringComparer.Ordinal) { id };
    }

    private readonly Func<GamesCatalogue> _catalogue;
    private readonly IHouseAdStore _counts;
    // The creatives with the catalogue they were made from, swapped whole (one reference) when it changes.
    private sealed record Built(GamesCatalogue Catalogue, Creative[] Creatives);
    private volatile Built? _built;
    private int _turn = -1;

    /// <param name="catalogue">The catalogue now (looked at on every call).</param>
    /// <param name="counts">Where impressions and clicks are kept.</param>
    public HouseAdNetwork(Func<GamesCatalogue> catalogue, IHouseAdStore counts)
    {
        _catalogue = catalogue;
        _counts = counts;
    }

    /// <summary>The creatives of the catalogue now.</summary>
    public IReadOnlyList<Creative> Creatives
    {
        get
        {
            var catalogue = _catalogue();
            var built = _built;
            if (built != null && ReferenceEquals(built.Catalogue, catalogue)) return built.Creatives;
            // Two requests meeting a new catalogue at once both build the same list; either may be kept.
            var creatives = CreativesOf(catalogue);
            _built = new Built(catalogue, creatives);
            return creatives;
        }
    }

    /// <summary>The creatives of a catalogue: its games that have an icon and at least one store link, in its order.</summary>
    public static Creative[] CreativesOf(GamesCatalogue catalogue)
    {
        var list = new List<Creative>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var games = JsonNode.Parse(catalogue.AnswerJson)?["games"]?.AsArray() ?? [];
        foreach (var game in games)
        {
            string name = (string?)game?["name"] ?? "";
            string image = (string?)game?["gameThumb"] ?? "";
            string id = (string?)game?["_id"] is { Length: > 0 } given ? given : name;
            // The catalogue keeps each game's platforms as a JSON text.
            var platforms = JsonNode.Parse((string?)game?["platforms"] ?? "[]")?.AsArray() ?? [];
            string link = platforms.Select(p => (string?)p?["link"] ?? "").FirstOrDefault(l => l.StartsWith("http", StringComparison.Ordinal)) ?? "";
            if (name.Length == 0 || image.Length == 0 || link.Length == 0 || !seen.Add(id)) continue;
            var apps = new HashSet<string>(StringComparer.Ordinal) { id };
            foreach (var platform in platforms)
                if ((string?)platform?["gameID"] is { Length: > 0 } gameId) apps.Add(gameId);
            list.Add(new Creative(id, name, image, link) { apps = apps });
        }
        return [.. list];
    }

    /// <summary>The next creative in turn, or none when the catalogue has nothing to show.</summary>
    /// <param name="app">The asking game's catalogue or store id, if it gave one: its own creative is passed
    /// over (a game advertising itself to its own player earns nothing), so a catalogue of only that game
    /// fills nothing.</param>
    public Creative? Fill(string? app = null)
    {
        var creatives = Creatives;
        for (int tries = 0; tries < creatives.Count; tries++)
        {
            uint turn = (uint)Interlocked.Increment(ref _turn);
            var creative = creatives[(int)(turn % (uint)creatives.Count)];
            if (app == null || !creative.apps.Contains(app)) return creative;
        }
        return null;
    }

    /// <summary>Counts an impression or a click of a creative; false for a creative the network does not have now.</summary>
    public async Task<bool> ReportAsync(string creativeId, bool click, CancellationToken cancellationToken)
    {
        if (!Creatives.Any(c => c.id == creativeId)) return false;
        await _counts.CountHouseAdAsync(creativeId, click, cancellationToken);
        return true;
    }

    /// <summary>Each creative of the catalogue now with its totals (zero for one never counted).</summary>
    public async Task<IReadOnlyList<(Creative Creative, HouseAdCounts Counts)>> CountsAsync(CancellationToken cancellationToken)
    {
        var creatives = Creatives;
        var counts = await _counts.ReadHouseAdCountsAsync(cancellationToken);
        return [.. creatives.Select(c => (c, counts.GetValueOrDefault(c.id)))];
    }
}

using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SkyHopper.Server.Studio;

namespace SkyHopper.Server.HouseAds;

/// <summary>
/// The studio's own ad network: one creative per title of the games catalogue that has an icon and a
/// store link, filled in turn, and the impressions and clicks reported for each. Built once at start
/// from the catalogue the studio service loaded, so the two always name the same games. Counts are
/// kept in memory for the life of the instance.
/// </summary>
public sealed class HouseAdNetwork
{
    /// <summary>How long an interstitial stays before it may be closed, and how long a rewarded video runs, in seconds.</summary>
    public const int InterstitialClosableAfter = 3;
    public const int RewardedDuration = 5;

    public sealed record Creative(string id, string title, string image, string link);

    private readonly Creative[] _creatives;
    private readonly Dictionary<string, Counts> _counts;
    private int _turn = -1;

    private sealed class Counts
    {
        public long Impressions;
        public long Clicks;
    }

    public HouseAdNetwork(IReadOnlyList<Creative> creatives)
    {
        _creatives = [.. creatives];
        _counts = _creatives.ToDictionary(c => c.id, _ => new Counts(), StringComparer.Ordinal);
    }

    public IReadOnlyList<Creative> Creatives => _creatives;

    /// <summary>The creatives of a catalogue: its games that have an icon and at least one store link, in its order.</summary>
    public static HouseAdNetwork FromCatalogue(GamesCatalogue catalogue)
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
            list.Add(new Creative(id, name, image, link));
        }
        return new HouseAdNetwork(list);
    }

    /// <summary>The next creative in turn, or none when the catalogue has nothing to show.</summary>
    public Creative? Fill()
    {
        if (_creatives.Length == 0) return null;
        uint turn = (uint)Interlocked.Increment(ref _turn);
        return _creatives[turn % (uint)_creatives.Length];
    }

    /// <summary>Counts an impression or a click of a creative; false for a creative the network does not have.</summary>
    public bool Report(string creativeId, bool click)
    {
        if (!_counts.TryGetValue(creativeId, out var counts)) return false;
        if (click) Interlocked.Increment(ref counts.Clicks);
        else Interlocked.Increment(ref counts.Impressions);
        return true;
    }

    public (long impressions, long clicks) CountsOf(string creativeId) =>
        _counts.TryGetValue(creativeId, out var c) ? (Interlocked.Read(ref c.Impressions), Interlocked.Read(ref c.Clicks)) : (0, 0);
}

using System.Text.Json;
using Engine;

namespace ZEL.Tools.MoreGames;

/// <summary>One game of the catalogue as received.</summary>
public sealed class APIGameItem
{
    public string _id { get; set; } = "";
    public string name { get; set; } = "";
    public string gameThumb { get; set; } = "";
    public string gameIconPath { get; set; } = "";

    /// <summary>A JSON text (inside the JSON) holding an array of platform objects.</summary>
    public string platforms { get; set; } = "";

    /// <summary>
    /// The icon's address: "gameThumb" as it is when it holds "https://" or "http://", else on the service
    /// root (unless the root is in it already); every space then becomes "%20".
    /// </summary>
    public string GetIconUrl()
    {
        var url = gameThumb ?? "";
        if (!url.Contains("https://", StringComparison.Ordinal) && !url.Contains("http://", StringComparison.Ordinal))
        {
            var root = GamesLoader.ROOT_LINK.TrimEnd('/');
            if (!url.Contains(root, StringComparison.Ordinal)) url = root + (url.StartsWith('/') ? "" : "/") + url;
        }
        return url.Replace(" ", "%20", StringComparison.Ordinal);
    }

    /// <summary>The platforms: the "platforms" text parsed as the value of a "data" key. A text that is not a JSON array gives none (logged).</summary>
    public List<PlatformData> ParsePlatforms()
    {
        if (string.IsNullOrWhiteSpace(platforms)) return [];
        try
        {
            // Parsed as an array and wrapped afterwards rather than by pasting the text into a JSON object,
            // so a text with extra JSON after the array cannot add keys to the wrapper.
            var list = JsonSerializer.Deserialize<List<PlatformData>>(platforms, GamesLoader.Json);
            var wrapped = new PlatformsData { data = list ?? [] };
            wrapped.data.RemoveAll(p => p == null);
            return wrapped.data;
        }
        catch (JsonException e)
        {
            Log.Warning("[MORE GAMES] the platforms of \"" + name + "\" are not a JSON list: " + e.Message);
            return [];
        }
    }
}

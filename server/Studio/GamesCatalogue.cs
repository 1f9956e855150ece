using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyHopper.Server.Studio;

/// <summary>
/// The studio's games catalogue: read from the studio's file (or the built-in one), checked,
/// and turned into the answer of GET /api/v1.0/games. Icons are PNG files named in the catalogue, read
/// from the folder "icons" beside the file; a named icon that is missing there (and every icon of the
/// built-in catalogue) is drawn by <see cref="IconPainter"/> when it is first asked for, so a start or a
/// reload does not wait for pictures nobody has fetched yet. Only icons the catalogue names are served,
/// so a request can never reach another file.
/// </summary>
public sealed class GamesCatalogue
{
    public const string IconsPath = "/api/v1.0/icons/";

    private readonly Dictionary<string, Lazy<byte[]>> _icons;

    private GamesCatalogue(string answerJson, Dictionary<string, Lazy<byte[]>> icons)
    {
        AnswerJson = answerJson;
        _icons = icons;
    }

    /// <summary>The body of GET /api/v1.0/games.</summary>
    public string AnswerJson { get; }

    public bool TryGetIcon(string fileName, out byte[] png)
    {
        png = null!;
        if (!_icons.TryGetValue(fileName, out var icon)) return false;
        png = icon.Value;
        return true;
    }

    public sealed class FileGame
    {
        [JsonPropertyName("_id")] public string? Id { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
        /// <summary>A PNG file name in the icons folder, or an absolute http(s) address.</summary>
        [JsonPropertyName("icon")] public string? Icon { get; set; }
        [JsonPropertyName("platforms")] public List<FilePlatform>? Platforms { get; set; }
    }

    public sealed class FilePlatform
    {
        [JsonPropertyName("platform")] public string? Platform { get; set; }
        [JsonPropertyName("link")] public string? Link { get; set; }
        [JsonPropertyName("gameID")] public string? GameId { get; set; }
    }

    public sealed class FileCatalogue
    {
        [JsonPropertyName("timestamp")] public long Timestamp { get; set; }
        [JsonPropertyName("games")] public List<FileGame>? Games { get; set; }
    }

    /// <exception cref="OptionsException">The file cannot be read or is not a valid catalogue (the message says why).</exception>
    public static GamesCatalogue Load(string? path)
    {
        string text;
        string? iconsFolder = null;
        if (path == null) text = DefaultFiles.Read("games.json");
        else
        {
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OptionsException("Cannot read the games catalogue " + path + ": " + e.Message);
            }
            iconsFolder = IconsFolderOf(path);
        }
        return Parse(text, iconsFolder, path ?? "the built-in games catalogue");
    }

    /// <summary>The folder "icons" beside the catalogue file.</summary>
    public static string IconsFolderOf(string path) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", "icons");

    public static GamesCatalogue Parse(string text, string? iconsFolder, string name = "the games catalogue")
    {
        FileCatalogue? file;
        try { file = JsonSerializer.Deserialize<FileCatalogue>(text, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new OptionsException(name + " is not valid JSON: " + e.Message); }
        if (file?.Games == null) throw new OptionsException(name + " has no \"games\" list.");

        var icons = new Dictionary<string, Lazy<byte[]>>(StringComparer.Ordinal);
        var games = new List<object>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Games.Count; i++)
        {
            var g = file.Games[i];
            string where = name + ", game " + (i + 1);
            if (string.IsNullOrWhiteSpace(g.Name)) throw new OptionsException(where + " has no \"name\".");
            if (!names.Add(g.Name)) throw new OptionsException(where + ": the name \"" + g.Name + "\" is used twice (names match list items to games).");
            var platforms = new List<object>();
            foreach (var p in g.Platforms ?? [])
            {
                if (string.IsNullOrWhiteSpace(p.Platform) || string.IsNullOrWhiteSpace(p.Link))
                    throw new OptionsException(where + ": every platform needs \"platform\" and \"link\".");
                if (!Uri.TryCreate(p.Link, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https" or "market" or "itms-apps"))
                    throw new OptionsException(where + ": \"" + p.Link + "\" is not a store address.");
                platforms.Add(new Dictionary<string, string> { ["platform"] = p.Platform, ["link"] = p.Link, ["gameID"] = p.GameId ?? "" });
            }

            string thumb = "";
            if (!string.IsNullOrWhiteSpace(g.Icon))
            {
                if (g.Icon.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || g.Icon.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                    thumb = g.Icon;
                else
                {
                    if (g.Icon != Path.GetFileName(g.Icon) || g.Icon.Contains('\\') || !g.Icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || g.Icon.StartsWith('.'))
                        throw new OptionsException(where + ": the icon \"" + g.Icon + "\" must be a PNG file name in the icons folder (no folders).");
                    var own = ReadIcon(iconsFolder, g.Icon, where);
                    string id = g.Id ?? "", title = g.Name;
                    icons[g.Icon] = own != null ? new Lazy<byte[]>(own) : new Lazy<byte[]>(() => IconPainter.Paint(id, title));
                    // A path on the service root, written as the studio named the file (spaces and all): the game escapes it.
                    thumb = IconsPath + g.Icon;
                }
            }
            games.Add(new Dictionary<string, object>
            {
                ["_id"] = g.Id ?? "",
                ["name"] = g.Name,
                ["gameThumb"] = thumb,
                ["gameIconPath"] = thumb,
                // The game reads the platforms as a JSON text inside the JSON, not as an array.
                ["platforms"] = JsonSerializer.Serialize(platforms),
            });
        }
        var answer = new Dictionary<string, object> { ["total"] = games.Count, ["timestamp"] = file.Timestamp, ["games"] = games };
        return new GamesCatalogue(JsonSerializer.Serialize(answer, BackendJson.Options), icons);
    }

    private static byte[]? ReadIcon(string? folder, string file, string where)
    {
        if (folder == null) return null;
        var path = Path.Combine(folder, file);
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException(where + ": cannot read " + path + ": " + e.Message);
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.AsSpan().StartsWith(signature)) throw new OptionsException(where + ": " + path + " is not a PNG file.");
        return bytes;
    }
}

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyHopper.Server.RemoteConfig;

/// <summary>
/// The remote configuration: key → text values from a JSON file the studio edits,
/// {"templateVersion": "7", "parameters": {"key": "text", ...}}. A parameter given as a number, boolean,
/// object or list is kept as its JSON text. Without "templateVersion" the version is a digest of the
/// parameters. The file is looked at on every fetch and read again when it has changed; a change that
/// does not read keeps the last good values (and is logged), a bad file at start stops the start.
/// </summary>
public sealed class RemoteConfigSource
{
    public sealed record Template(string Version, IReadOnlyDictionary<string, string> Values);

    private readonly Template? _builtIn;
    private readonly WatchedFile<Template>? _file;

    /// <param name="path">The studio's file; null serves the built-in values.</param>
    /// <exception cref="OptionsException">The file cannot be read or is not a configuration.</exception>
    public RemoteConfigSource(string? path, ILogger log)
    {
        if (path is null)
        {
            _builtIn = Parse(DefaultFiles.Read("remote-config.json"), "the built-in remote configuration");
            return;
        }
        _file = new WatchedFile<Template>(path, "the remote-configuration file", Load, log);
    }

    /// <summary>The values now, after reading the file again if it changed.</summary>
    public Template Current => _file?.Current ?? _builtIn!;

    private static Template Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OptionsException("Cannot read the remote-configuration file " + path + ": " + e.Message);
        }
        return Parse(text, path);
    }

    /// <exception cref="OptionsException">The text is not a remote configuration.</exception>
    public static Template Parse(string text, string source)
    {
        JsonNode? document;
        try { document = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new OptionsException(source + " is not valid JSON: " + e.Message); }
        if (document is not JsonObject top || top["parameters"] is not JsonObject parameters)
            throw new OptionsException(source + " must be an object with a \"parameters\" object of key → value.");
        foreach (var (key, _) in top)
            if (key is not ("parameters" or "templateVersion"))
                throw new OptionsException(source + ": unknown entry \"" + key + "\"; the file holds \"templateVersion\" and \"parameters\".");

        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            if (key.Length == 0 || key.Length > 256 || key.Any(char.IsControl))
                throw new OptionsException(source + ": parameter key \"" + key + "\" must be 1 to 256 characters without control characters.");
            if (value is null) throw new OptionsException(source + ": parameter \"" + key + "\" has no value.");
            values[key] = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : value.ToJsonString();
        }

        string version;
        var given = top["templateVersion"];
        if (given is null)
        {
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(values)));
            version = Convert.ToHexStringLower(digest)[..16];
        }
        else if (given is JsonValue gv && gv.GetValueKind() is JsonValueKind.String or JsonValueKind.Number)
        {
            version = gv.GetValueKind() == JsonValueKind.String ? gv.GetValue<string>() : gv.ToJsonString();
        }
        else
        {
            throw new OptionsException(source + ": \"templateVersion\" must be text or a number.");
        }
        return new Template(version, values);
    }
}

using System.Text.Json;

namespace SkyHopper.Content;

/// <summary>
/// One language's texts: a flat JSON object of key → text, as a translator edits it
/// (content/texts/CODE.json, UTF-8). Keys are the same in every language; English is the base.
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> _texts;

    private TextTable(string code, Dictionary<string, string> texts)
    {
        Code = code;
        _texts = texts;
    }

    /// <summary>The language code the table was loaded for ("en", "de", ...).</summary>
    public string Code { get; }

    public IReadOnlyDictionary<string, string> Texts => _texts;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>Reads content/texts/CODE.json from a folder. A missing file gives an empty table; a broken one throws <see cref="InvalidDataException"/> naming the file and the place.</summary>
    public static TextTable Load(string folder, string code)
    {
        var path = Path.Combine(folder, code + ".json");
        if (!File.Exists(path)) return new TextTable(code, new Dictionary<string, string>(StringComparer.Ordinal));
        return Parse(code, File.ReadAllText(path), path);
    }

    /// <summary>Parses a table's text. <paramref name="source"/> names it in error messages.</summary>
    public static TextTable Parse(string code, string json, string source)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException(source + ": a text table is one JSON object of \"key\": \"text\" pairs.");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                long line = LineOf(json, reader.TokenStartIndex);
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw new InvalidDataException(source + ", line " + line + ": the text of \"" + key + "\" must be a string in double quotes.");
                if (key.Trim().Length == 0)
                    throw new InvalidDataException(source + ", line " + line + ": a key is empty.");
                if (!texts.TryAdd(key, reader.GetString()!))
                    throw new InvalidDataException(source + ", line " + line + ": \"" + key + "\" is given twice.");
            }
            if (reader.Read()) throw new InvalidDataException(source + ": text follows the closing brace.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(source + ", line " + ((e.LineNumber ?? 0) + 1) + ": " + e.Message, e);
        }
        return new TextTable(code, texts);
    }

    private static long LineOf(string json, long byteIndex)
    {
        // The reader counts bytes; the texts are short, so count the lines up to that byte.
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        long line = 1;
        for (long i = 0; i < byteIndex && i < bytes.Length; i++) if (bytes[i] == '\n') line++;
        return line;
    }
}

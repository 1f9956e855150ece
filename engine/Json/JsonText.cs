/*
 * Turns text into a parsed document and writing callbacks into text, with one set of options for
 * both JSON classes, so they accept and produce the same dialect. Parser failures leave as
 * JsonDataException. The Write overloads lend a callback a writer over a memory buffer and decode
 * the finished bytes, while Describe words value kinds for error messages.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>Parsing and writing settings shared by <see cref="JsonUtility"/> and <see cref="Json"/>.</summary>
internal static class JsonText
{
    /// <summary>Deepest nesting accepted in either direction; deeper input is an error, not a stack overflow.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Strict JSON: a trailing comma or a comment makes the parser throw, as does nesting beyond
    /// the limit.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth,
    };

    // The texts go to the preference store, the cloud and logs, never into HTML: keep non-ASCII readable.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
        MaxDepth = MaxDepth + 1,
    };

    /// <summary>
    /// The caller must dispose the document, and must copy values out first, because its elements
    /// are unreadable afterwards.
    /// </summary>
    public static JsonDocument Parse(string? text)
    {
        if (text == null) throw new JsonDataException("JSON text is missing (null).");
        if (string.IsNullOrWhiteSpace(text)) throw new JsonDataException("JSON text is empty.");
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new JsonDataException("Malformed JSON text: " + e.Message, e);
        }
    }

    public static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it, so the buffer may only be read after this statement.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Passing the state along lets callers use static lambdas, which allocate no closure.
    /// </summary>
    public static string Write<TState>(TState state, Action<Utf8JsonWriter, TState> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) write(writer, state);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}

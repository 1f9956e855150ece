using System.Text.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server;

/// <summary>Reads request bodies within a size limit: too large is a 413, not JSON is a 400, before anything is done with them.</summary>
public static class RequestBody
{
    /// <summary>The body's bytes, or an error to answer (413 when it is larger than <paramref name="limit"/>).</summary>
    public static async Task<(byte[]? Bytes, IResult? Error)> ReadAsync(HttpRequest request, long limit)
    {
        if (request.ContentLength is long declared && declared > limit) return (null, TooLarge(limit));
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            if (read == 0) break;
            if (buffer.Length + read > limit) return (null, TooLarge(limit));
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>The body as a JSON value (null for the JSON literal null), or an error to answer.</summary>
    public static async Task<(JsonNode? Value, IResult? Error)> ReadJsonAsync(HttpRequest request, long limit)
    {
        var (bytes, error) = await ReadAsync(request, limit);
        if (error != null) return (null, error);
        if (bytes!.Length == 0) return (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The request needs a JSON body."));
        try
        {
            return (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = Database.DataPath.MaxDepth + 2 }), null);
        }
        catch (JsonException e)
        {
            return (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The body is not valid JSON: " + e.Message));
        }
        catch (ArgumentException e)
        {
            return (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The body is not valid JSON: " + e.Message));
        }
    }

    /// <summary>A JSON object body read into <typeparamref name="T"/> (web naming), or an error to answer.</summary>
    public static async Task<(T? Value, IResult? Error)> ReadObjectAsync<T>(HttpRequest request, long limit, bool allowEmpty = false) where T : class
    {
        var (bytes, error) = await ReadAsync(request, limit);
        if (error != null) return (null, error);
        if (bytes!.Length == 0)
        {
            if (allowEmpty) return (null, null);
            return (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The request needs a JSON object body."));
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, BackendJson.Options);
            return value is null
                ? (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The request needs a JSON object body."))
                : (value, null);
        }
        catch (JsonException e)
        {
            return (null, ApiError.Result(400, ErrorCodes.InvalidJson, "The body is not a valid request: " + e.Message));
        }
    }

    private static IResult TooLarge(long limit) =>
        ApiError.Result(413, ErrorCodes.PayloadTooLarge, "The body is larger than " + limit + " bytes.");

    /// <summary>Text of a value for an error message, cut short.</summary>
    public static string Preview(JsonNode? value)
    {
        var text = JsonTree.ToText(value);
        return text.Length <= 60 ? text : text[..60] + "...";
    }
}

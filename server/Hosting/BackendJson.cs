using System.Text.Json;

namespace SkyHopper.Server;

/// <summary>JSON settings of the service's own bodies (the tree's values are passed through as they are).</summary>
public static class BackendJson
{
    /// <summary>Web naming (camelCase); quotes and other characters that HTML would mind are not escaped (the answers are JSON, never HTML).</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}

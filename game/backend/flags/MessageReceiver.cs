using System.Text.Json.Serialization;

namespace CountryFlags;

/// <summary>The studio web service's answer to "/api/address".</summary>
public sealed class MessageReceiver
{
    [JsonPropertyName("message")] public string? message { get; set; }
    [JsonPropertyName("ipInfo")] public Response? ipInfo { get; set; }
}

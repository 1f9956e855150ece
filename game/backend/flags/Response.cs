using System.Text.Json.Serialization;

namespace CountryFlags;

/// <summary>Where the caller's address is, as the studio web service found it.</summary>
public sealed class Response
{
    [JsonPropertyName("status")] public string? status { get; set; }
    [JsonPropertyName("message")] public string? message { get; set; }
    [JsonPropertyName("country")] public string? country { get; set; }
    [JsonPropertyName("countryCode")] public string? countryCode { get; set; }
}

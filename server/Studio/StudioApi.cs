using Microsoft.Net.Http.Headers;

namespace SkyHopper.Server.Studio;

/// <summary>
/// The studio web service: GET /api/address (where the caller is), GET /api/v1.0/games (the games
/// catalogue) and GET /api/v1.0/icons/{file} (the catalogue's icons as PNG).
/// The caller's address is the connection's, or the forwarded one when the connection comes from a
/// trusted proxy (Server:TrustedProxies; the host applies that before any endpoint runs).
/// </summary>
public static class StudioApi
{
    public sealed record AddressAnswer(string message, AddressInfo ipInfo);

    public sealed record AddressInfo(string status, string message, string country, string countryCode);

    public static IEndpointRouteBuilder MapStudio(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/address", Address);
        app.MapGet("/api/v1.0/games", Games);
        app.MapGet("/api/v1.0/icons/{file}", Icon);
        return app;
    }

    private static IResult Address(HttpContext context, StudioService studio)
    {
        var address = context.Connection.RemoteIpAddress;
        var table = studio.CountryTable;
        if (table != null && address != null && table.Find(address) is { } hit)
            return Answer("country from the address table", "success", "", hit.Name, hit.Code);

        var region = LanguageRegion(context.Request.Headers.AcceptLanguage.ToString());
        if (region != null)
        {
            string why = table == null ? "no address table is set" : "the address is not in the address table";
            return Answer("country from the request's language (" + why + ")", "success", "", "", region);
        }
        string reason = table == null
            ? "No address table is set and the request's Accept-Language names no region."
            : "The address is not in the address table and the request's Accept-Language names no region.";
        return Answer("country unknown", "fail", reason, "", "");
    }

    private static IResult Answer(string message, string status, string detail, string country, string code) =>
        Results.Json(new AddressAnswer(message, new AddressInfo(status, detail, country, code)));

    /// <summary>
    /// The region of the most preferred language tag that has one ("de-DE" → "DE", "zh-Hant-TW" → "TW"),
    /// or none. Only two-letter regions count (a numeric one such as "es-419" names no country).
    /// </summary>
    internal static string? LanguageRegion(string header)
    {
        if (string.IsNullOrWhiteSpace(header) || header.Length > 1024) return null;
        if (!StringWithQualityHeaderValue.TryParseList(header.Split(','), out var tags)) return null;
        foreach (var tag in tags.OrderByDescending(t => t.Quality ?? 1.0))
        {
            var parts = tag.Value.ToString().Split('-', '_');
            for (int i = 1; i < parts.Length; i++)
            {
                if (parts[i].Length == 2 && parts[i].All(char.IsAsciiLetter)) return parts[i].ToUpperInvariant();
            }
        }
        return null;
    }

    private static IResult Games(StudioService studio) =>
        Results.Text(studio.Catalogue.AnswerJson, "application/json; charset=utf-8");

    // The icon of the catalogue as it is now: after an edit, the new catalogue's icons.
    private static IResult Icon(string file, StudioService studio) =>
        studio.Catalogue.TryGetIcon(file, out var png)
            ? Results.Bytes(png, "image/png")
            : ApiError.Result(404, ErrorCodes.NotFound, "No icon named \"" + file + "\" is in the games catalogue.");
}

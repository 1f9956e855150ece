using System.Globalization;
using SkyHopper.Server.Identity;

namespace SkyHopper.Server.RemoteConfig;

/// <summary>
/// Fetching the remote configuration: POST /remote-config/fetch {"clientId": "..."} answers the values, the
/// template version and the fetch time. A client (one installation) that fetches again before the minimum
/// interval has passed since its last answered fetch is refused with THROTTLED and the time it may fetch again.
/// </summary>
public static class RemoteConfigApi
{
    public sealed record FetchRequest(string? ClientId);

    public sealed record FetchResponse(IReadOnlyDictionary<string, string> Values, string TemplateVersion, DateTimeOffset FetchTime);

    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/remote-config").MapPost("/fetch", Fetch);
        return app;
    }

    private static async Task<IResult> Fetch(HttpRequest request, BackendServices services)
    {
        var (body, error) = await RequestBody.ReadObjectAsync<FetchRequest>(request, 4096);
        if (error != null) return error;
        if (string.IsNullOrWhiteSpace(body!.ClientId) || body.ClientId.Length > 256)
            return ApiError.Result(400, ErrorCodes.InvalidRequest, "clientId (1 to 256 characters, one per installation) is required.");

        var now = services.Clock.GetUtcNow();
        var interval = services.Options.RemoteConfigFetch.EffectiveInterval(services.Options.Environment);
        if (interval > TimeSpan.Zero)
        {
            // The client id may be a device identifier; the counter keeps only its digest.
            var hit = await services.Store.HitAsync("remote-config:" + TokenService.Digest(body.ClientId), now, interval, request.HttpContext.RequestAborted);
            if (hit.Hits > 1)
            {
                long seconds = Math.Max(1, (long)Math.Ceiling((hit.WindowEnd - now).TotalSeconds));
                return ApiError.Result(429, ErrorCodes.Throttled, "Fetched too recently; fetch again after " + hit.WindowEnd.ToString("O", CultureInfo.InvariantCulture) + ".",
                    new Dictionary<string, string> { ["Retry-After"] = seconds.ToString(CultureInfo.InvariantCulture) }, hit.WindowEnd);
            }
        }
        var template = services.RemoteConfig.Current;
        return Results.Json(new FetchResponse(template.Values, template.Version, now), BackendJson.Options);
    }
}

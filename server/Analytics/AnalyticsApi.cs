using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Analytics;

/// <summary>
/// The game's analytics and the studio's view of them.
/// POST /analytics/v1/events: one batch (see <see cref="AnalyticsBatch"/>), checked whole before anything is
/// kept; a batch id kept before is answered 200 with "duplicate": true and counts once.
/// GET /analytics/v1/summary?days=30&amp;service=Firebase: the figures, with "Authorization: Bearer STUDIO_KEY".
/// GET /dashboard: the studio's page of charts (it asks for the key and reads the summary).
/// </summary>
public static class AnalyticsApi
{
    public sealed record IngestResponse(int Accepted, bool Duplicate);

    /// <summary>Registers the analytics store on the database the service's options name.</summary>
    public static IServiceCollection AddAnalyticsStore(this IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton<IAnalyticsStore>(_ => options.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase)
            ? new PostgresAnalyticsStore(options.Connection ?? "")
            : new SqliteAnalyticsStore(Path.Combine(options.DataDir ?? "", StoreFactory.SqliteFileName), options.FullSync));
        return services;
    }

    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/analytics/v1");
        group.MapPost("/events", Ingest);
        group.MapGet("/summary", Summary);
        app.MapGet("/dashboard", () => Page(DashboardPage.Html, "text/html; charset=utf-8"));
        app.MapGet("/dashboard/dashboard.js", () => Page(DashboardPage.Script, "text/javascript; charset=utf-8"));
        return app;
    }

    private static IResult Page(string content, string type) => new PageResult(content, type);

    private static async Task<IResult> Ingest(HttpRequest request, BackendServices services, IAnalyticsStore store, ILogger<IngestResponse> log)
    {
        var limits = services.Options.Analytics;
        var (body, error) = await RequestBody.ReadJsonAsync(request, limits.MaxBatchBytes);
        if (error != null) return error;
        var now = services.Clock.GetUtcNow();
        if (limits.MaxBatchesPerMinutePerAddress > 0)
        {
            // Counted per address in the store, so every instance on one database shares the count.
            string bucket = "analytics-address:" + (request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            var hit = await services.Store.HitAsync(bucket, now, TimeSpan.FromMinutes(1), request.HttpContext.RequestAborted);
            if (hit.Hits > limits.MaxBatchesPerMinutePerAddress)
            {
                long wait = Math.Max(1, (long)Math.Ceiling((hit.WindowEnd - now).TotalSeconds));
                return ApiError.Result(429, ErrorCodes.Throttled, "Too many batches from this address; send again later.",
                    new Dictionary<string, string> { ["Retry-After"] = wait.ToString(CultureInfo.InvariantCulture) }, hit.WindowEnd);
            }
        }
        var (batch, problem) = AnalyticsBatch.Parse(body, limits, now);
        if (problem != null) return ApiError.Result(400, ErrorCodes.InvalidRequest, problem);
        bool kept = await store.AddBatchAsync(batch!, now, request.HttpContext.RequestAborted);
        if (kept) log.LogDebug("Analytics batch of {Count} events from {Service}", batch!.Events.Count, batch.Service);
        return Results.Json(new IngestResponse(kept ? batch!.Events.Count : 0, !kept), BackendJson.Options);
    }

    private static async Task<IResult> Summary(HttpRequest request, BackendServices services, IAnalyticsStore store)
    {
        string? key = services.Options.Analytics.StudioKey;
        if (string.IsNullOrEmpty(key))
            return ApiError.Result(403, ErrorCodes.PermissionDenied, "The studio key is not set on this server (setting Server:Analytics:StudioKey).");
        if (!KeyMatches(request, key))
            return ApiError.Result(401, ErrorCodes.PermissionDenied, "The studio key is missing or wrong (send Authorization: Bearer KEY).");

        int days = 30;
        if (request.Query.TryGetValue("days", out var daysText)
            && (!int.TryParse(daysText, NumberStyles.None, CultureInfo.InvariantCulture, out days) || days < 1 || days > 366))
            return ApiError.Result(400, ErrorCodes.InvalidQuery, "days must be a whole number from 1 to 366.");
        string? service = request.Query["service"];
        if (string.IsNullOrEmpty(service)) service = null;
        else if (Array.IndexOf(AnalyticsBatch.Services, service) < 0)
            return ApiError.Result(400, ErrorCodes.InvalidQuery, "service must be one of " + string.Join(", ", AnalyticsBatch.Services) + ".");

        // Whole UTC days: today and the days before it.
        var now = services.Clock.GetUtcNow();
        var to = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1);
        var summary = await store.SummaryAsync(to.AddDays(-days), to, service, request.HttpContext.RequestAborted);
        request.HttpContext.Response.Headers.CacheControl = "no-store";
        return Results.Json(summary, BackendJson.Options);
    }

    /// <summary>Compares digests in fixed time, so the answer's timing tells nothing about the key.</summary>
    private static bool KeyMatches(HttpRequest request, string key)
    {
        string header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    /// <summary>The dashboard's files: scripts from this server only, never framed, no referrer sent on.</summary>
    private sealed class PageResult(string content, string type) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var h = context.Response.Headers;
            h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; connect-src 'self'; style-src 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'none'";
            h["Referrer-Policy"] = "no-referrer";
            h.XContentTypeOptions = "nosniff";
            context.Response.ContentType = type;
            return context.Response.WriteAsync(content);
        }
    }
}

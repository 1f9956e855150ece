using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace SkyHopper.Server.HouseAds;

/// <summary>
/// The house-ad network: GET /ads/v1/fill?format=interstitial|rewarded[&app=ID] answers the next creative
/// (200) other than the asking game's own (app: its catalogue or store id), or no fill (204); POST /ads/v1/impressions and /ads/v1/clicks with ?creative=ID count one (204, or
/// 404 for a creative the network does not have); GET /ads/v1/report lists the counts kept in the store.
/// The reports and the report's read are open to anyone, so each caller's address may make only
/// <see cref="HouseAdsSettings.MaxReportsPerMinutePerAddress"/> of them a minute (429 beyond it).
/// </summary>
public static class HouseAdsApi
{
    public sealed record FillAnswer(string creative, string format, string title, string image, string link,
        int closableAfterSeconds, int durationSeconds, bool rewarded);

    public sealed record ReportRow(string creative, string title, long impressions, long clicks);

    /// <summary>The rate-limit policy of the reports and the report's read: a fixed minute per caller's address.</summary>
    public const string ReportsPolicy = "house-ad-reports";

    /// <summary>The reports' limit per address (ASP.NET Core's rate limiter), from <paramref name="settings"/>; none at 0.</summary>
    public static IServiceCollection AddHouseAdLimits(this IServiceCollection services, HouseAdsSettings settings)
    {
        int limit = settings.MaxReportsPerMinutePerAddress;
        return services.AddRateLimiter(o =>
        {
            o.OnRejected = async (context, cancel) =>
            {
                var headers = new Dictionary<string, string>();
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    headers["Retry-After"] = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await ApiError.Result(429, ErrorCodes.Throttled, "Too many ad reports from this address; report again later.", headers)
                    .ExecuteAsync(context.HttpContext);
            };
            o.AddPolicy(ReportsPolicy, context => limit <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(Caller(context.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limit,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
    }

    /// <summary>
    /// The caller a limit counts: an IPv4 address as it is (also when it came over IPv6), an IPv6 address by
    /// its /64 network, since one machine may take any address of its network.
    /// </summary>
    public static string Caller(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static IEndpointRouteBuilder MapHouseAds(this IEndpointRouteBuilder app)
    {
        var ads = app.MapGroup("/ads/v1");
        ads.MapGet("/fill", Fill);
        ads.MapPost("/impressions", (string? creative, HouseAdNetwork network, CancellationToken cancel) => Report(creative, click: false, network, cancel))
            .RequireRateLimiting(ReportsPolicy);
        ads.MapPost("/clicks", (string? creative, HouseAdNetwork network, CancellationToken cancel) => Report(creative, click: true, network, cancel))
            .RequireRateLimiting(ReportsPolicy);
        ads.MapGet("/report", async (HouseAdNetwork network, CancellationToken cancel) =>
            Results.Json((await network.CountsAsync(cancel)).Select(r => new ReportRow(r.Creative.id, r.Creative.title, r.Counts.Impressions, r.Counts.Clicks)).ToArray(),
                BackendJson.Options))
            .RequireRateLimiting(ReportsPolicy);
        return app;
    }

    private static IResult Fill(string? format, string? app, HouseAdNetwork network)
    {
        if (app != null && (app.Length == 0 || app.Length > 200))
            return ApiError.Result(400, ErrorCodes.InvalidRequest, "app must be the asking game's id (1 to 200 characters) or left out.");
        bool rewarded;
        switch (format)
        {
            case "interstitial": rewarded = false; break;
            case "rewarded": rewarded = true; break;
            default:
                return ApiError.Result(400, ErrorCodes.InvalidRequest, "format must be \"interstitial\" or \"rewarded\".");
        }
        var creative = network.Fill(app);
        if (creative == null) return Results.NoContent();
        return Results.Json(new FillAnswer(creative.id, format, creative.title, creative.image, creative.link,
            rewarded ? HouseAdNetwork.RewardedDuration : HouseAdNetwork.InterstitialClosableAfter,
            rewarded ? HouseAdNetwork.RewardedDuration : 0, rewarded), BackendJson.Options);
    }

    private static async Task<IResult> Report(string? creative, bool click, HouseAdNetwork network, CancellationToken cancel)
    {
        if (string.IsNullOrWhiteSpace(creative) || creative.Length > 200)
            return ApiError.Result(400, ErrorCodes.InvalidRequest, "creative must name the creative that was shown.");
        return await network.ReportAsync(creative, click, cancel)
            ? Results.NoContent()
            : ApiError.Result(404, ErrorCodes.NotFound, "No creative \"" + creative + "\" is in the house-ad network.");
    }
}

namespace SkyHopper.Server.HouseAds;

/// <summary>
/// The house-ad network: GET /ads/v1/fill?format=interstitial|rewarded[&app=ID] answers the next creative
/// (200) other than the asking game's own (app: its catalogue or store id), or no fill (204); POST /ads/v1/impressions and /ads/v1/clicks with ?creative=ID count one (204, or
/// 404 for a creative the network does not have); GET /ads/v1/report lists the counts kept in the store.
/// </summary>
public static class HouseAdsApi
{
    public sealed record FillAnswer(string creative, string format, string title, string image, string link,
        int closableAfterSeconds, int durationSeconds, bool rewarded);

    public sealed record ReportRow(string creative, string title, long impressions, long clicks);

    public static IEndpointRouteBuilder MapHouseAds(this IEndpointRouteBuilder app)
    {
        var ads = app.MapGroup("/ads/v1");
        ads.MapGet("/fill", Fill);
        ads.MapPost("/impressions", (string? creative, HouseAdNetwork network, CancellationToken cancel) => Report(creative, click: false, network, cancel));
        ads.MapPost("/clicks", (string? creative, HouseAdNetwork network, CancellationToken cancel) => Report(creative, click: true, network, cancel));
        ads.MapGet("/report", async (HouseAdNetwork network, CancellationToken cancel) =>
            Results.Json((await network.CountsAsync(cancel)).Select(r => new ReportRow(r.Creative.id, r.Creative.title, r.Counts.Impressions, r.Counts.Clicks)).ToArray(),
                BackendJson.Options));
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

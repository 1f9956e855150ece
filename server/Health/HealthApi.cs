namespace SkyHopper.Server.Health;

/// <summary>
/// GET /healthz: the process answers (the game's reachability probe, a load balancer's liveness check).
/// GET /readyz: the store answers too (a load balancer's readiness check); 503 when it does not.
/// </summary>
public static class HealthApi
{
    public sealed record Status(string status);

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Results.Json(new Status("ok")));
        app.MapGet("/readyz", Ready);
        return app;
    }

    private static async Task<IResult> Ready(BackendServices services, ILogger<Status> log, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await services.Store.PingAsync(timeout.Token);
            return Results.Json(new Status("ready"));
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            log.LogWarning("Readiness check failed: the store did not answer ({Problem})", e.GetType().Name + ": " + e.Message);
            return ApiError.Result(503, ErrorCodes.NotReady, "The store does not answer.");
        }
    }
}

using System.Diagnostics;

namespace SkyHopper.Server;

/// <summary>
/// One Debug line per request: method, path, status and time. The query is never written (it may carry an
/// ID token as "auth="). Turn it on with Logging:LogLevel:SkyHopper.Server.RequestLog = Debug.
/// </summary>
public sealed class RequestLog
{
    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILogger<RequestLog>>();
        if (!log.IsEnabled(LogLevel.Debug)) return;
        app.Use(async (context, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                log.LogDebug("{Method} {Path} answered {Status} in {Milliseconds:F1} ms",
                    context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        });
    }
}

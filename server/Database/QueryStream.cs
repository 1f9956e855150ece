using System.Text;
using SkyHopper.Server.Identity;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Database;

/// <summary>
/// A change stream (server-sent events) of an ordered, limited query: first a "put" at "/" of the query's
/// answer (what the plain GET with the same query answers), then, whenever a committed change may have
/// altered it, the query runs again (at most once per <c>Server:Database:QueryStreamInterval</c>, so a burst
/// of writes costs one run) and a "put" of the new answer is sent when it differs. Keep-alives, token
/// expiry ("auth_revoked", then "cancel" when the location is no longer readable without the token) and the
/// end of the stream when changes may have been missed are as in <see cref="ChangeStream"/>. Streams of
/// the same query share its runs (<see cref="SharedQueryRuns"/>).
/// </summary>
public sealed class QueryStream(BackendServices services, DataPath path, ChildQuery query, TokenCheck? token) : IResult
{
    public async Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        response.Headers["X-Accel-Buffering"] = "no";
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var done = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var cancel = done.Token;

        using var watch = new QueryWatch(services.Store, path, query, services.Options.Database.QueryStreamInterval, services.Clock, services.QueryRuns);
        var text = new StringBuilder();
        try
        {
            ChangeStream.AppendEvent(text, "put", "/", await watch.FirstAsync(cancel));
            await ChangeStream.Send(response, text, cancel);

            var keepAlive = services.Options.Database.KeepAliveInterval;
            while (!cancel.IsCancellationRequested)
            {
                var wait = keepAlive;
                if (token != null)
                {
                    var untilExpiry = token.ExpiresAt - services.Clock.GetUtcNow();
                    if (untilExpiry <= TimeSpan.Zero)
                    {
                        ChangeStream.AppendEvent(text, "auth_revoked", "credential is no longer valid");
                        if (!services.Rules.CanRead(path, null)) ChangeStream.AppendEvent(text, "cancel", "Permission denied");
                        await ChangeStream.Send(response, text, cancel);
                        return;
                    }
                    if (untilExpiry < wait) wait = untilExpiry;
                }

                bool ready;
                using (var timeout = new CancellationTokenSource(wait, services.Clock))
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token))
                {
                    try { ready = await watch.WaitForChangeAsync(either.Token); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { ready = false; }
                    if (!ready && !timeout.IsCancellationRequested && !cancel.IsCancellationRequested) return; // changes may have been missed: the reader reconnects
                }
                if (!ready)
                {
                    if (token == null || token.ExpiresAt > services.Clock.GetUtcNow()) ChangeStream.AppendEvent(text, "keep-alive", null);
                }
                else if (await watch.NextAsync(cancel) is { } answer)
                {
                    ChangeStream.AppendEvent(text, "put", "/", answer);
                }
                if (text.Length > 0) await ChangeStream.Send(response, text, cancel);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The reader went away or the service is stopping.
        }
        catch (IOException)
        {
            // The connection broke while writing.
        }
    }
}

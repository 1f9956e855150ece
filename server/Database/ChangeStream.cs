using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using SkyHopper.Server.Identity;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Database;

/// <summary>
/// A change stream (server-sent events) of one location: first a "put" of the whole value at "/", then a
/// "put" or "patch" for each committed write that touches the location, with paths relative to it;
/// "keep-alive" when nothing happened for the keep-alive interval; when the reader's ID token expires,
/// "auth_revoked", then "cancel" if the location is no longer readable without it, and the stream ends.
/// A reader too slow to keep up (its queue of changes overflows) is cut off; it reconnects and gets a
/// fresh first "put".
/// </summary>
public sealed class ChangeStream(BackendServices services, DataPath path, TokenCheck? token) : IResult
{
    /// <summary>Changes waiting for a slow reader before it is cut off.</summary>
    private const int QueueLimit = 10_000;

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

        var queue = Channel.CreateBounded<DataChange>(new BoundedChannelOptions(QueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        bool overflowed = false;
        // Subscribe before the first read, so nothing committed in between is missed (a change already in
        // the first value is sent again, which changes nothing for the reader).
        using var subscription = services.Store.SubscribeChanges(change =>
        {
            if (change.Kind == DataChangeKind.Resync)
            {
                // Changes may be missing: end the stream like an overflow, so the reader reconnects and reads afresh.
                overflowed = true;
                queue.Writer.TryComplete();
                return;
            }
            if (!Touches(change.Path)) return;
            if (!queue.Writer.TryWrite(change))
            {
                overflowed = true;
                queue.Writer.TryComplete();
            }
        });

        var text = new StringBuilder();
        try
        {
            var initial = await services.Store.GetAsync(path, cancel);
            AppendEvent(text, "put", "/", initial);
            await Send(response, text, cancel);

            var keepAlive = services.Options.Database.KeepAliveInterval;
            while (!cancel.IsCancellationRequested)
            {
                var wait = keepAlive;
                if (token != null)
                {
                    var untilExpiry = token.ExpiresAt - services.Clock.GetUtcNow();
                    if (untilExpiry <= TimeSpan.Zero)
                    {
                        AppendEvent(text, "auth_revoked", "credential is no longer valid");
                        if (!services.Rules.CanRead(path, null)) AppendEvent(text, "cancel", "Permission denied");
                        await Send(response, text, cancel);
                        return;
                    }
                    if (untilExpiry < wait) wait = untilExpiry;
                }

                bool ready;
                using (var timeout = new CancellationTokenSource(wait, services.Clock))
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, timeout.Token))
                {
                    try { ready = await queue.Reader.WaitToReadAsync(either.Token); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { ready = false; }
                    if (!ready && !timeout.IsCancellationRequested && !cancel.IsCancellationRequested) return; // queue closed: overflowed
                }
                if (!ready)
                {
                    if (token == null || token.ExpiresAt > services.Clock.GetUtcNow()) AppendEvent(text, "keep-alive", null);
                }
                else
                {
                    while (queue.Reader.TryRead(out var change)) AppendChange(text, change);
                }
                if (overflowed) return;
                if (text.Length > 0) await Send(response, text, cancel);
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

    /// <summary>True when a write at <paramref name="changed"/> can change this stream's value.</summary>
    private bool Touches(DataPath changed) => path.Contains(changed) || changed.Contains(path);

    private void AppendChange(StringBuilder text, DataChange change)
    {
        if (path.Contains(change.Path))
        {
            // At or below the stream's location: forwarded with a relative path.
            var relative = change.Path.Suffix(path.Depth);
            AppendEvent(text, change.Kind == DataChangeKind.Put ? "put" : "patch", relative.ToString(), change.Value);
            return;
        }
        // Above the location: the location's new value is what the write left there.
        JsonNode? value;
        if (change.Kind == DataChangeKind.Put)
        {
            value = JsonTree.Descend(change.Value, path.Keys, change.Path.Depth);
        }
        else
        {
            string key = path[change.Path.Depth];
            if (change.Value is not JsonObject children || !children.ContainsKey(key)) return; // a sibling changed
            value = JsonTree.Descend(children[key], path.Keys, change.Path.Depth + 1);
        }
        AppendEvent(text, "put", "/", value);
    }

    internal static void AppendEvent(StringBuilder text, string name, string eventPath, JsonNode? data) =>
        AppendEvent(text, name, eventPath, JsonTree.ToText(data));

    /// <summary>An event whose data is already JSON text (compact, one line).</summary>
    internal static void AppendEvent(StringBuilder text, string name, string eventPath, string json)
    {
        text.Append("event: ").Append(name).Append("\ndata: {\"path\":");
        text.Append(System.Text.Json.JsonSerializer.Serialize(eventPath));
        text.Append(",\"data\":").Append(json).Append("}\n\n");
    }

    internal static void AppendEvent(StringBuilder text, string name, string? message)
    {
        text.Append("event: ").Append(name).Append("\ndata: ");
        text.Append(message is null ? "null" : System.Text.Json.JsonSerializer.Serialize(message)).Append("\n\n");
    }

    internal static async Task Send(HttpResponse response, StringBuilder text, CancellationToken cancel)
    {
        await response.WriteAsync(text.ToString(), cancel);
        await response.Body.FlushAsync(cancel);
        text.Clear();
    }
}

/*
 * Turns a posted JSON body into a checked batch record, or into a text saying why it is refused.
 * Parse checks the envelope (ids, service, size of the list), then hands each entry to ParseEvent,
 * which checks one event and copies its parameters into a fresh object. Problems travel back as
 * the second half of a tuple, and the first one found ends the work, so a caller gets a whole
 * batch or none of it. The finished events already carry the score and value that the store writes
 * to columns of their own.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace SkyHopper.Server.Analytics;

/// <summary>
/// One batch as a client posts it:
/// <code>
/// {"batchId":"...","service":"Firebase","sessionId":"...","events":[
///   {"seq":1,"name":"app_background","time":"2026-12-25T01:00:00Z","params":{"level":3,"item_name":"cat"}}]}
/// </code>
/// <c>seq</c> numbers the game's events within its session; the same event sent to several services carries
/// the same number, so the summary counts it once. Parameter values are texts, numbers or booleans.
/// </summary>
public sealed partial record AnalyticsBatch(string BatchId, string Service, string SessionId, IReadOnlyList<AnalyticsEvent> Events)
{
    /// <summary>The services a batch may name (the game's module kinds).</summary>
    public static readonly string[] Services = ["Unity", "Firebase", "Facebook", "AppsFlyer"];

    /// <summary>
    /// Holds for event names and parameter names alike, counted in UTF-16 units.
    /// </summary>
    public const int MaxNameLength = 100;
    public const int MaxParams = 50;
    /// <summary>
    /// A text of exactly 1000 passes; one of 1001 refuses the whole batch.
    /// </summary>
    public const int MaxTextLength = 1000;

    /// <summary>
    /// The matcher is generated at compile time, which is why both this method and the record are
    /// partial.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{8,64}$")]
    private static partial Regex IdPattern();

    /// <summary>The batch read from <paramref name="body"/>, or why it is refused (nothing of it is kept then).</summary>
    public static (AnalyticsBatch? Batch, string? Problem) Parse(JsonNode? body, AnalyticsSettings limits, DateTimeOffset now)
    {
        if (body is not JsonObject root) return (null, "The batch must be a JSON object.");
        string? batchId = Text(root["batchId"]);
        if (batchId is null || !IdPattern().IsMatch(batchId)) return (null, "batchId must be 8 to 64 letters, digits, '_' or '-'.");
        string? service = Text(root["service"]);
        // The comparison is exact, so "firebase" is refused. The summary filters on this same
        // spelling.
        if (service is null || Array.IndexOf(Services, service) < 0) return (null, "service must be one of " + string.Join(", ", Services) + ".");
        string? sessionId = Text(root["sessionId"]);
        if (sessionId is null || !IdPattern().IsMatch(sessionId)) return (null, "sessionId must be 8 to 64 letters, digits, '_' or '-'.");
        if (root["events"] is not JsonArray list || list.Count == 0) return (null, "events must be a list of at least one event.");
        if (list.Count > limits.MaxEventsPerBatch) return (null, "A batch holds at most " + limits.MaxEventsPerBatch + " events.");

        var events = new List<AnalyticsEvent>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var (e, problem) = ParseEvent(list[i], limits, now);
            // The index counts from 0, so a fault in the third event reads "events[2]: ...".
            if (problem != null) return (null, "events[" + i + "]: " + problem);
            events.Add(e!);
        }
        return (new AnalyticsBatch(batchId, service, sessionId, events), null);
    }

    private static (AnalyticsEvent?, string?) ParseEvent(JsonNode? node, AnalyticsSettings limits, DateTimeOffset now)
    {
        if (node is not JsonObject o) return (null, "an event must be a JSON object.");
        // Only a JSON number will do: "1" as a text is refused here, although Whole accepts texts
        // for score and value.
        if (o["seq"] is not JsonValue seqValue || !seqValue.TryGetValue(out long seq) || seq < 0) return (null, "seq must be a whole number of 0 or more.");
        string? name = Text(o["name"]);
        if (!IsName(name)) return (null, "name must be 1 to " + MaxNameLength + " characters with no control characters.");
        string? timeText = Text(o["time"]);
        // A time without an offset is read as UTC rather than in the server's own zone.
        if (timeText is null || !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            return (null, "time must be an ISO 8601 date and time.");
        // Both bounds are inclusive: an event exactly one day ahead, or exactly MaxEventAge old,
        // still passes.
        if (time > now + TimeSpan.FromDays(1) || time < now - limits.MaxEventAge)
            return (null, "time " + timeText + " is further from the server's time than allowed.");

        var parameters = new JsonObject();
        long? score = null, value = null;
        // A missing "params" and an explicit null both end up here as null, and the event is kept
        // with "{}" as its parameters.
        if (o["params"] is JsonNode p)
        {
            if (p is not JsonObject map) return (null, "params must be a JSON object.");
            if (map.Count > MaxParams) return (null, "an event has at most " + MaxParams + " parameters.");
            foreach (var (key, v) in map)
            {
                if (!IsName(key)) return (null, "a parameter name must be 1 to " + MaxNameLength + " characters with no control characters.");
                // A JSON null is a null node, so it fails this pattern just as a nested object or
                // list does.
                if (v is not JsonValue leaf) return (null, "parameter " + key + " must be a text, a number or a boolean.");
                switch (leaf.GetValueKind())
                {
                    case JsonValueKind.String when leaf.GetValue<string>().Length > MaxTextLength:
                        return (null, "parameter " + key + " is longer than " + MaxTextLength + " characters.");
                    case JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        break;
                    default:
                        return (null, "parameter " + key + " must be a text, a number or a boolean.");
                }
                // A JsonNode can have only one parent, so assigning the leaf itself would throw;
                // the clone has none.
                parameters[key] = leaf.DeepClone();
                // A score that Whole can't read, such as true, stays in the parameters but leaves
                // Score null.
                if (key == "score") score = Whole(leaf);
                else if (key == "value") value = Whole(leaf);
            }
        }
        return (new AnalyticsEvent(seq, name!, time.ToUniversalTime(), parameters.ToJsonString(), score, value), null);
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool IsName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name) if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>A whole number from a number or a text of digits (the attribution service sends texts), else none.</summary>
    private static long? Whole(JsonValue leaf)
    {
        if (leaf.GetValueKind() == JsonValueKind.Number)
        {
            if (leaf.TryGetValue(out long l)) return l;
            // Reached by numbers that don't read as a long, such as 3.7, which gives 3, or -3.7,
            // which gives -4, because Floor rounds down. Below 1e15 the whole part is exact in a
            // double and the cast can't overflow.
            if (leaf.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) < 1e15) return (long)Math.Floor(d);
            return null;
        }
        // Only an optional leading sign and digits are read: "-12" gives -12, while "12.5" and "
        // 12" give null.
        if (leaf.GetValueKind() == JsonValueKind.String && long.TryParse(leaf.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t)) return t;
        return null;
    }
}

/// <summary>One event of a batch; <see cref="Score"/> and <see cref="Value"/> are its "score" and "value" parameters when whole numbers.</summary>
public sealed record AnalyticsEvent(long Seq, string Name, DateTimeOffset Time, string ParamsJson, long? Score, long? Value);

/*
 * Turns an HTTP request into a checked path, user id, query or body, and passes these to the rules
 * and the store. Handle does what the four methods share (path, parameter names, token), then
 * hands over to Read, Put, Patch or Delete. Those check the remaining input and ask the rules
 * before they call the store; a failed check returns its error result at once. Reads end in JSON
 * or in a stream object that writes its own response, and writes end in Outcome. Nothing is kept
 * between requests; the token check reaches the streams through HttpContext.Items.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using SkyHopper.Server.Identity;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Database;

/// <summary>
/// The JSON tree over HTTP: GET, PUT (replace), PATCH (merge children) and DELETE on "/{path}.json", the
/// ID token as "auth=" or a bearer header, "shallow=true", ordered queries, and change streams for clients
/// that accept "text/event-stream" (of the whole location, or of an ordered query's answer). Every path, query and body is checked before the store is touched.
/// </summary>
public static class DatabaseApi
{
    /// <summary>
    /// Matched with exact case. A misspelt name such as "limitTofirst" is refused rather than
    /// ignored, since ignoring it would answer with more data than was asked for. A new parameter
    /// must be added here before any method sees it.
    /// </summary>
    private static readonly HashSet<string> KnownParameters = ["auth", "shallow", "orderBy", "startAt", "endAt", "equalTo", "limitToFirst", "limitToLast"];

    public static IEndpointRouteBuilder MapDatabase(this IEndpointRouteBuilder app)
    {
        // Literal routes (/auth/..., /healthz) win over this catch-all; it answers only paths ending ".json".
        app.MapMethods("/{**path}", ["GET", "PUT", "PATCH", "DELETE"], Handle);
        return app;
    }

    private static async Task<IResult> Handle(HttpContext context, BackendServices services)
    {
        var request = context.Request;
        // The raw target keeps escapes as sent, so an escaped "/" stays inside its key (and is refused there).
        string rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        if (!rawTarget.StartsWith('/') && Uri.TryCreate(rawTarget, UriKind.Absolute, out var absolute)) rawTarget = absolute.PathAndQuery; // absolute-form (through a proxy)
        int queryStart = rawTarget.IndexOf('?');
        string rawPath = queryStart >= 0 ? rawTarget[..queryStart] : rawTarget;
        if (!rawPath.EndsWith(".json", StringComparison.Ordinal))
            return ApiError.Result(404, "NOT_FOUND", "No such endpoint; tree locations end in \".json\".");
        // Drops the five characters of ".json": "/users/abc.json" gives the keys users and abc,
        // and "/.json" leaves "/", which is the root.
        if (ParsePath(rawPath[..^5], out var problem) is not { } path)
            return ApiError.Result(400, ErrorCodes.InvalidPath, problem!);

        foreach (var key in request.Query.Keys)
            if (!KnownParameters.Contains(key))
                return ApiError.Result(400, ErrorCodes.InvalidQuery, "Unknown query parameter '" + key + "'.");

        // Stays null when no token was sent, and the rules then decide for an anonymous caller. A
        // token that was sent but fails its check ends in 401 and is not treated as anonymous.
        string? uid = null;
        if (IdentityApi.AuthToken(request) is { } token)
        {
            var check = await services.Tokens.CheckAsync(token);
            if (check.State == TokenState.Expired) return ApiError.Result(401, ErrorCodes.TokenExpired, "The ID token has expired; refresh it.");
            if (check.State != TokenState.Valid) return ApiError.Result(401, ErrorCodes.InvalidIdToken, "The ID token is not valid.");
            uid = check.UserId;
            // Read takes this out again under the same type key, so that a stream can end when the
            // token expires.
            context.Items[typeof(TokenCheck)] = check;
        }

        // The last arm can only be DELETE, because the route is mapped for these four methods
        // alone.
        return request.Method switch
        {
            "GET" => await Read(context, services, path, uid),
            "PUT" => await Put(context, services, path, uid),
            "PATCH" => await Patch(context, services, path, uid),
            _ => await Delete(context, services, path, uid),
        };
    }

    /// <summary>Splits a raw (still escaped) path into keys, unescaping each one, so an escaped "/" stays inside its key and is refused there.</summary>
    internal static DataPath? ParsePath(string raw, out string? problem)
    {
        // Empty segments drop out, so "//a///b/" gives two keys.
        var segments = raw.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var keys = new string[segments.Length];
        for (int i = 0; i < segments.Length; i++)
        {
            try { keys[i] = Uri.UnescapeDataString(segments[i]); }
            catch (UriFormatException) { problem = "The path is not a valid URL path."; return null; }
        }
        // The checks see the unescaped text, so a dot sent as "%2E" is refused like a plain one,
        // and the byte limit counts the decoded key.
        return DataPath.FromKeys(keys, out problem);
    }

    /// <summary>
    /// Without a user the status is 401, as signing in may help; with one it is 403. The error code
    /// is the same for both, so only the status tells them apart.
    /// </summary>
    private static IResult Denied(string? uid, string what, DataPath path) =>
        uid is null
            ? ApiError.Result(401, ErrorCodes.PermissionDenied, "Permission denied: " + what + " " + path + " needs a signed-in user the rules allow.")
            : ApiError.Result(403, ErrorCodes.PermissionDenied, "Permission denied: the rules do not let this user " + what + " " + path + ".");

    // ------------------------------------------------------------------ reads

    private static async Task<IResult> Read(HttpContext context, BackendServices services, DataPath path, string? uid)
    {
        var request = context.Request;
        // Accept may come as several header values, each listing several types, so a value such as
        // "application/json, text/event-stream" also asks for a stream.
        bool wantsStream = request.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));
        var (query, queryError) = ParseQuery(request.Query, path, services);
        if (queryError != null) return queryError;
        bool shallow = false;
        if (request.Query.TryGetValue("shallow", out var shallowText))
        {
            // Only these exact spellings pass. A repeated parameter is joined with a comma, so
            // "true,true" is refused too.
            if (shallowText.ToString() is not ("true" or "false"))
                return ApiError.Result(400, ErrorCodes.InvalidQuery, "shallow must be true or false.");
            shallow = shallowText.ToString() == "true";
            if (shallow && query != null) return ApiError.Result(400, ErrorCodes.InvalidQuery, "shallow cannot be combined with orderBy.");
        }
        if (!services.Rules.CanRead(path, uid)) return Denied(uid, "read", path);

        if (wantsStream)
        {
            if (shallow) return ApiError.Result(400, ErrorCodes.InvalidQuery, "A change stream cannot be shallow; drop shallow.");
            // Null for an anonymous reader, whose stream then has no expiry to watch.
            var check = context.Items[typeof(TokenCheck)] as TokenCheck;
            if (query != null)
            {
                // Without a limit the answer is the whole location, sent again on every change: follow the location instead.
                if (query.Limit is null)
                    return ApiError.Result(400, ErrorCodes.InvalidQuery, "A change stream of a query needs limitToFirst or limitToLast; to follow every child, stream the location without orderBy.");
                return new QueryStream(services, path, query, check);
            }
            return new ChangeStream(services, path, check);
        }

        var cancel = context.RequestAborted;
        if (query != null)
        {
            var rows = await services.Store.QueryAsync(path, query, cancel);
            // JsonObject keeps insertion order, so the answer lists the rows in the order the
            // query returned them.
            var result = new JsonObject();
            foreach (var (key, value) in rows) result[key] = value;
            return Json(result);
        }
        var node = await services.Store.GetAsync(path, cancel);
        return Json(shallow ? Shallow(node) : node);
    }

    /// <summary>
    /// Keeps one level: {"a":{"x":1},"b":2} becomes {"a":true,"b":2}. Scalars are cloned because a
    /// JsonNode can have only one parent and these still belong to the source.
    /// </summary>
    private static JsonNode? Shallow(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                var result = new JsonObject();
                foreach (var (key, child) in obj)
                    result[key] = child is JsonObject or JsonArray ? JsonValue.Create(true) : child?.DeepClone();
                return result;
            }
            case JsonArray array:
            {
                // An array becomes an object keyed by index, and null entries are left out:
                // [5,null,{"x":1}] gives {"0":5,"2":true}.
                var result = new JsonObject();
                for (int i = 0; i < array.Count; i++)
                    if (array[i] is { } child)
                        result[i.ToString(CultureInfo.InvariantCulture)] = child is JsonObject or JsonArray ? JsonValue.Create(true) : child.DeepClone();
                return result;
            }
            default:
                return node;
        }
    }

    /// <summary>The ordered query the parameters ask for (null when none), or an error to answer.</summary>
    private static (ChildQuery? Query, IResult? Error) ParseQuery(IQueryCollection parameters, DataPath path, BackendServices services)
    {
        static IResult Bad(string message) => ApiError.Result(400, ErrorCodes.InvalidQuery, message);

        bool any = parameters.ContainsKey("startAt") || parameters.ContainsKey("endAt") || parameters.ContainsKey("equalTo")
            || parameters.ContainsKey("limitToFirst") || parameters.ContainsKey("limitToLast");
        // A pair of nulls means a plain read of the location; a bound or limit without an order
        // has no meaning and is refused.
        if (!parameters.TryGetValue("orderBy", out var orderText))
            return any ? (null, Bad("startAt, endAt, equalTo, limitToFirst and limitToLast need orderBy.")) : (null, null);

        // The value is JSON text, so the quotes belong to it: orderBy="score" passes, while a bare
        // score does not parse and 5 is not a string.
        if (Literal(orderText!) is not JsonValue orderValue || orderValue.GetValueKind() != JsonValueKind.String)
            return (null, Bad("orderBy must be a quoted child key, for example orderBy=\"HishScore\"."));
        string orderBy = orderValue.GetValue<string>();
        if (orderBy != ChildQuery.KeyOrder)
        {
            if (orderBy.StartsWith('$')) return (null, Bad("orderBy accepts a child key or \"$key\"."));
            if (DataPath.CheckKey(orderBy) is { } badKey) return (null, Bad("orderBy: " + badKey));
            // Ordering by a child needs an index declared in the rules for this path. Key order
            // skips this test.
            if (!services.Rules.IsIndexed(path, orderBy))
                return (null, ApiError.Result(400, ErrorCodes.IndexNotDefined,
                    "Index not defined, add \".indexOn\": \"" + orderBy + "\", for path \"" + path + "\", to the rules."));
        }

        var query = new ChildQuery(orderBy);
        foreach (var name in new[] { "startAt", "endAt", "equalTo" })
        {
            if (!parameters.TryGetValue(name, out var text)) continue;
            var value = Literal(text!);
            // Literal gives null both for the text null and for text that does not parse, so the
            // raw text decides: startAt=null is a bound, startAt=abc is an error.
            if (value is JsonObject or JsonArray || (value is null && !IsNullLiteral(text!)))
                return (null, Bad(name + " must be a JSON number, quoted text, true, false or null."));
            if (query.OrdersByKey && (value is null || value.GetValueKind() != JsonValueKind.String))
                return (null, Bad(name + " must be quoted text when ordering by \"$key\"."));
            // HasStart and HasEnd are needed because null is a valid bound and cannot also mean
            // "no bound". equalTo=5 sets both ends to 5, with a clone so that each end has its own
            // node.
            query = name switch
            {
                "startAt" => query with { StartAt = value, HasStart = true },
                "endAt" => query with { EndAt = value, HasEnd = true },
                _ => query with { StartAt = value, EndAt = value?.DeepClone(), HasStart = true, HasEnd = true },
            };
        }
        // The loop lets equalTo overwrite the other bounds, so the mix is refused here before the
        // query can be used.
        if (parameters.ContainsKey("equalTo") && (parameters.ContainsKey("startAt") || parameters.ContainsKey("endAt")))
            return (null, Bad("equalTo cannot be combined with startAt or endAt."));

        bool first = parameters.TryGetValue("limitToFirst", out var firstText);
        bool last = parameters.TryGetValue("limitToLast", out var lastText);
        if (first && last) return (null, Bad("Give limitToFirst or limitToLast, not both."));
        if (first || last)
        {
            string text = (first ? firstText : lastText).ToString();
            // NumberStyles.None admits digits only: "+5", " 5" and "1,000" fail, as do 0 and
            // 2147483648, which overflows an int.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit < 1)
                return (null, Bad((first ? "limitToFirst" : "limitToLast") + " must be a whole number of 1 or more."));
            query = query with { Limit = limit, LimitToLast = last };
        }
        return (query, null);
    }

    private static bool IsNullLiteral(string text) => text.Trim() == "null";

    /// <summary>
    /// Empty text fails to parse, and so does a repeated parameter, which arrives joined as "5,6".
    /// </summary>
    private static JsonNode? Literal(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    // ------------------------------------------------------------------ writes

    private static WriteCheck Validator(BackendServices services, string? uid) =>
        (rowPath, after) => services.Rules.Validate(rowPath, after, uid);

    /// <summary>
    /// Handle lets the read parameters through for every method, so writes refuse them here.
    /// Otherwise a DELETE with limitToLast=1 would remove the whole location.
    /// </summary>
    private static IResult? CheckWriteQuery(IQueryCollection parameters)
    {
        foreach (var key in parameters.Keys)
            if (key != "auth")
                return ApiError.Result(400, ErrorCodes.InvalidQuery, "'" + key + "' applies to reads only.");
        return null;
    }

    private static async Task<IResult> Put(HttpContext context, BackendServices services, DataPath path, string? uid)
    {
        if (CheckWriteQuery(context.Request.Query) is { } queryError) return queryError;
        // Asked before the body is read, so a caller without permission is refused without parsing
        // it.
        if (!services.Rules.CanWrite(path, uid)) return Denied(uid, "write", path);
        var (value, error) = await RequestBody.ReadJsonAsync(context.Request, services.Options.Database.MaxBodyBytes);
        if (error != null) return error;
        if (JsonTree.CheckKeys(value, path) is { } badKey) return ApiError.Result(400, ErrorCodes.InvalidPath, badKey);
        var result = await services.Store.SetAsync(path, value, Validator(services, uid), context.RequestAborted);
        // The answer is the normalised value, not the text as sent, and is built only if the write
        // succeeded.
        return Outcome(result, () => JsonTree.Normalize(value));
    }

    private static async Task<IResult> Patch(HttpContext context, BackendServices services, DataPath path, string? uid)
    {
        if (CheckWriteQuery(context.Request.Query) is { } queryError) return queryError;
        var (value, error) = await RequestBody.ReadJsonAsync(context.Request, services.Options.Database.MaxBodyBytes);
        if (error != null) return error;
        if (value is not JsonObject children || children.Count == 0)
            return ApiError.Result(400, ErrorCodes.InvalidJson, "PATCH needs an object of the children to replace.");
        // Must come before path.Child, which throws at this same limit: a path of 31 keys has no
        // room for a child and gets a 400 here.
        if (path.Depth + 1 >= DataPath.MaxDepth) return ApiError.Result(400, ErrorCodes.InvalidPath, "The children would be " + DataPath.MaxDepth + " keys deep.");
        var map = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, child) in children)
        {
            // Also guards path.Child, which throws on a bad key. A key such as "a/b" is therefore
            // refused, not read as a deeper path.
            if (DataPath.CheckKey(key) is { } badKey) return ApiError.Result(400, ErrorCodes.InvalidPath, badKey);
            var childPath = path.Child(key);
            if (JsonTree.CheckKeys(child, childPath) is { } badInner) return ApiError.Result(400, ErrorCodes.InvalidPath, badInner);
            // Permission is asked for each child, not for the parent. One denied child refuses the
            // whole request, since the store is called only after the loop.
            if (!services.Rules.CanWrite(childPath, uid)) return Denied(uid, "write", childPath);
            map[key] = child;
        }
        var result = await services.Store.UpdateAsync(path, map, Validator(services, uid), context.RequestAborted);
        return Outcome(result, () => children);
    }

    private static async Task<IResult> Delete(HttpContext context, BackendServices services, DataPath path, string? uid)
    {
        if (CheckWriteQuery(context.Request.Query) is { } queryError) return queryError;
        if (!services.Rules.CanWrite(path, uid)) return Denied(uid, "write", path);
        // Deleting is writing null, so the rules' validation is handed to the store here as well.
        var result = await services.Store.SetAsync(path, null, Validator(services, uid), context.RequestAborted);
        return Outcome(result, () => null);
    }

    /// <summary>
    /// The function is called only for a completed write. Both failures are 400 and differ in code:
    /// the rules refused the value, or it does not fit the tree.
    /// </summary>
    private static IResult Outcome(WriteResult result, Func<JsonNode?> written) => result.Status switch
    {
        WriteStatus.Written => Json(written()),
        WriteStatus.Refused => ApiError.Result(400, ErrorCodes.ValidationFailed, result.Message ?? "The rules refused the value."),
        _ => ApiError.Result(400, ErrorCodes.InvalidPath, result.Message ?? "The write does not fit the tree."),
    };

    private static IResult Json(JsonNode? value) => Results.Text(JsonTree.ToText(value), "application/json; charset=utf-8");
}

/*
 * Builds the error answers of the service as results that an endpoint can return. A caller passes
 * a status, a code from ErrorCodes and a message to ApiError.Result, and nothing is sent until the
 * framework runs the returned result. The status is the caller's choice and is not derived from
 * the code.
 */
using System.Text.Json.Serialization;

namespace SkyHopper.Server;

/// <summary>
/// Every refusal of the service has this JSON shape: {"error":{"code":"...","message":"..."}}. The codes
/// are stable (clients branch on them); the messages are for people.
/// </summary>
public sealed record ApiError([property: JsonPropertyName("error")] ApiErrorBody Error)
{
    public static IResult Result(int status, string code, string message, IDictionary<string, string>? headers = null, DateTimeOffset? until = null) =>
        new ErrorResult(status, new ApiError(new ApiErrorBody(code, message, until)), headers);

    private sealed class ErrorResult(int status, ApiError body, IDictionary<string, string>? headers) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Status and headers must be set before the body is written, because they can no
            // longer change once the response has started.
            httpContext.Response.StatusCode = status;
            // Assigning through the indexer replaces a header of the same name that was set
            // earlier.
            if (headers != null)
                foreach (var (name, value) in headers) httpContext.Response.Headers[name] = value;
            return httpContext.Response.WriteAsJsonAsync(body, BackendJson.Options);
        }
    }
}

/// <summary>
/// "until" is left out of the JSON when null, so clients must treat it as optional. The "property:"
/// target puts the attributes on the generated properties, where the serializer looks for them.
/// </summary>
public sealed record ApiErrorBody(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("until"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] DateTimeOffset? Until = null);

/// <summary>The stable error codes.</summary>
public static class ErrorCodes
{
    public const string EmailExists = "EMAIL_EXISTS";
    public const string InvalidLoginCredentials = "INVALID_LOGIN_CREDENTIALS";
    public const string WeakPassword = "WEAK_PASSWORD";
    public const string InvalidEmail = "INVALID_EMAIL";
    public const string InvalidIdToken = "INVALID_ID_TOKEN";
    public const string TokenExpired = "TOKEN_EXPIRED";
    public const string InvalidRefreshToken = "INVALID_REFRESH_TOKEN";
    public const string CredentialAlreadyLinked = "CREDENTIAL_ALREADY_LINKED";
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS";
    public const string UserNotFound = "USER_NOT_FOUND";
    public const string InvalidRequest = "INVALID_REQUEST";
    /// <summary>
    /// Covers keys inside a body and writes that do not fit the tree, as well as the URL path.
    /// </summary>
    public const string InvalidPath = "INVALID_PATH";
    public const string InvalidJson = "INVALID_JSON";
    public const string InvalidQuery = "INVALID_QUERY";
    public const string IndexNotDefined = "INDEX_NOT_DEFINED";
    public const string PayloadTooLarge = "PAYLOAD_TOO_LARGE";
    /// <summary>
    /// Sent with 401 to anonymous callers and 403 to signed-in ones.
    /// </summary>
    public const string PermissionDenied = "PERMISSION_DENIED";
    public const string ValidationFailed = "VALIDATION_FAILED";
    public const string Throttled = "THROTTLED";
    public const string NotReady = "NOT_READY";
    public const string NotFound = "NOT_FOUND";
}

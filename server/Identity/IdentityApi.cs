/*
 * Serves the /auth routes, keeping accounts, refresh tokens and failed sign-in counters in the
 * store and leaving hashing and tokens to BackendServices. A handler first reads its body or
 * checks the ID token, then validates the fields, and only then touches the store; each check
 * hands back a ready error answer, or null to go on. Sign-up, sign-in and linking end in
 * NewSession, which stores a new refresh token, while Refresh rotates the one it was given.
 * Refresh tokens go to the store only as hashes, so the plain value exists just in the answer. The
 * class holds no state of its own.
 */
using System.Globalization;
using System.Security.Cryptography;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Identity;

/// <summary>
/// Accounts: sign up with e-mail and password or anonymously, sign in, link an anonymous account to an
/// e-mail credential (the user id stays), display name, the signed-in user, refresh and sign-out.
/// Every answer that signs someone in is a <see cref="Session"/>. No password, token or e-mail address
/// is ever logged (an e-mail address is the player's credential id); user ids are.
/// </summary>
public static class IdentityApi
{
    private const long MaxBody = 16 * 1024;
    /// <summary>
    /// Bounds the text given to the password hasher, at sign-up and linking through CheckPassword
    /// and at sign-in directly.
    /// </summary>
    private const int MaxPasswordLength = 1024;
    private const int MaxDisplayNameLength = 128;

    /// <summary>
    /// Shared by sign-up, sign-in and linking; DisplayName is read by sign-up alone.
    /// </summary>
    public sealed record Credentials(string? Email, string? Password, string? DisplayName);

    public sealed record Profile(string? DisplayName);

    public sealed record RefreshRequest(string? RefreshToken);

    /// <summary>A signed-in session: the ID token (for the database and the profile), its lifetime in seconds, and the refresh token.</summary>
    public sealed record Session(string UserId, string IdToken, string RefreshToken, long ExpiresIn, string? Email, string? DisplayName, bool IsAnonymous);

    /// <summary>
    /// The account as shown to its owner, without tokens: the answer of /me and /profile, which
    /// sign nobody in.
    /// </summary>
    public sealed record User(string UserId, string? Email, string? DisplayName, bool IsAnonymous, DateTimeOffset CreatedAt);

    /// <summary>
    /// Nothing on the group demands a signed-in user. Link, UpdateProfile and Me call Authenticate
    /// themselves, and a new route that needs a user must do the same.
    /// </summary>
    public static IEndpointRouteBuilder MapIdentity(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/auth");
        group.MapPost("/signup", SignUp);
        group.MapPost("/signup/anonymous", SignUpAnonymous);
        group.MapPost("/signin", SignIn);
        group.MapPost("/link", Link);
        group.MapPost("/profile", UpdateProfile);
        group.MapGet("/me", Me);
        group.MapPost("/token", Refresh);
        group.MapPost("/signout", SignOut);
        return app;
    }

    /// <summary>
    /// The logger is typed by Session because a static class such as this one cannot be a type
    /// argument.
    /// </summary>
    private static async Task<IResult> SignUp(HttpRequest request, BackendServices services, ILogger<Session> log)
    {
        var (body, error) = await RequestBody.ReadObjectAsync<Credentials>(request, MaxBody);
        if (error != null) return error;
        if (CheckEmail(body!.Email, out var email) is { } badEmail) return badEmail;
        if (CheckPassword(body.Password, services.Options.Identity) is { } weak) return weak;
        if (CheckDisplayName(body.DisplayName) is { } badName) return badName;

        // CheckPassword has already refused null, hence the "!". Hashing comes after all the
        // checks, so a refused request does not pay for it.
        var account = new Account(NewUserId(), email, services.Hasher.Hash(body.Password!), body.DisplayName, services.Clock.GetUtcNow());
        // The store's false is the only test for an address in use. There is no lookup beforehand,
        // which a second sign-up could overtake between the look and the write.
        if (!await services.Store.CreateAccountAsync(account, request.HttpContext.RequestAborted))
            return ApiError.Result(409, ErrorCodes.EmailExists, "An account with this e-mail address exists.");
        log.LogInformation("Account {UserId} signed up with an e-mail credential", account.UserId);
        return Results.Ok(await NewSession(services, account, request.HttpContext.RequestAborted));
    }

    private static async Task<IResult> SignUpAnonymous(HttpRequest request, BackendServices services, ILogger<Session> log)
    {
        // The body may be left out altogether, so it can be null here without an error; the
        // display name is then null too.
        var (body, error) = await RequestBody.ReadObjectAsync<Profile>(request, MaxBody, allowEmpty: true);
        if (error != null) return error;
        if (CheckDisplayName(body?.DisplayName) is { } badName) return badName;
        // With neither e-mail nor password hash the account cannot be reached through SignIn; its
        // refresh token is what keeps the player signed in until Link adds a credential.
        var account = new Account(NewUserId(), null, null, body?.DisplayName, services.Clock.GetUtcNow());
        await services.Store.CreateAccountAsync(account, request.HttpContext.RequestAborted);
        log.LogInformation("Account {UserId} signed up anonymously", account.UserId);
        return Results.Ok(await NewSession(services, account, request.HttpContext.RequestAborted));
    }

    private static async Task<IResult> SignIn(HttpRequest request, BackendServices services, ILogger<Session> log)
    {
        var cancel = request.HttpContext.RequestAborted;
        var (body, error) = await RequestBody.ReadObjectAsync<Credentials>(request, MaxBody);
        if (error != null) return error;
        if (CheckEmail(body!.Email, out var email) is { } badEmail) return badEmail;
        // Answered like a wrong password but not counted as a failure, since no account is looked
        // up. The configured minimum length is not applied here, so raising it does not shut out
        // accounts with shorter passwords.
        if (string.IsNullOrEmpty(body.Password) || body.Password.Length > MaxPasswordLength)
            return ApiError.Result(400, ErrorCodes.InvalidLoginCredentials, "The e-mail address or the password is wrong.");

        var settings = services.Options.Identity;
        var now = services.Clock.GetUtcNow();
        string addressBucket = "signin-address:" + (request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        // The account bucket is named by a hash: counters are data, but an address is a credential id.
        string accountBucket = "signin-account:" + TokenService.Digest(email);
        // Peeking comes before the password check and adds no hit; only a failed attempt does
        // that. With a limit of 5, five failures in the window make the sixth attempt a 429 even
        // if its password is right.
        var byAddress = await services.Store.PeekAsync(addressBucket, now, cancel);
        var byAccount = await services.Store.PeekAsync(accountBucket, now, cancel);
        if (byAddress.Hits >= settings.MaxFailuresPerAddress || byAccount.Hits >= settings.MaxFailuresPerAccount)
        {
            // Picks the end of the window that really blocks, and the later one if both do.
            // Account blocked until 10:05 and address until 10:08 gives 10:08; address alone
            // blocked gives the address's end, whatever the account's window says.
            var until = byAccount.Hits >= settings.MaxFailuresPerAccount ? byAccount.WindowEnd : byAddress.WindowEnd;
            if (byAddress.Hits >= settings.MaxFailuresPerAddress && byAddress.WindowEnd > until) until = byAddress.WindowEnd;
            log.LogWarning("Sign-in refused: too many failed attempts from this address or for this account");
            return TooManyAttempts(until, now);
        }

        var account = await services.Store.FindAccountByEmailAsync(email, cancel);
        // The decoy's result is not used. The test below stops at the null account, so Verify is
        // reached only with a real one.
        if (account is null) services.Hasher.VerifyDecoy(body.Password);
        if (account is null || !PasswordHasher.Verify(body.Password, account.PasswordHash))
        {
            // Both counters rise whether the address was unknown or the password wrong, and the
            // answer is the same, so neither tells a caller which accounts exist.
            await services.Store.HitAsync(addressBucket, now, settings.FailureWindow, cancel);
            await services.Store.HitAsync(accountBucket, now, settings.FailureWindow, cancel);
            log.LogInformation("Sign-in failed: wrong e-mail address or password");
            return ApiError.Result(400, ErrorCodes.InvalidLoginCredentials, "The e-mail address or the password is wrong.");
        }
        // Only the account's counter is cleared. Failures from this network address keep counting
        // until their window ends, so signing in to one account does not wipe out failed tries on
        // others.
        await services.Store.ResetAsync(accountBucket, cancel);
        log.LogInformation("Account {UserId} signed in", account.UserId);
        return Results.Ok(await NewSession(services, account, cancel));
    }

    private static IResult TooManyAttempts(DateTimeOffset until, DateTimeOffset now)
    {
        // Rounded up so that a client waiting exactly this long does not return early: 12.2 s left
        // becomes 13. A window that ends at this very moment still gives 1, never 0 or less.
        long seconds = Math.Max(1, (long)Math.Ceiling((until - now).TotalSeconds));
        return ApiError.Result(429, ErrorCodes.TooManyAttempts, "Too many failed sign-ins; try again in " + seconds + " s.",
            new Dictionary<string, string> { ["Retry-After"] = seconds.ToString(CultureInfo.InvariantCulture) }, until);
    }

    private static async Task<IResult> Link(HttpRequest request, BackendServices services, ILogger<Session> log)
    {
        var cancel = request.HttpContext.RequestAborted;
        var (auth, authError) = await Authenticate(request, services);
        if (authError != null) return authError;
        var (body, error) = await RequestBody.ReadObjectAsync<Credentials>(request, MaxBody);
        if (error != null) return error;
        if (CheckEmail(body!.Email, out var email) is { } badEmail) return badEmail;
        if (CheckPassword(body.Password, services.Options.Identity) is { } weak) return weak;

        // The account linked is the one named by the ID token, never one named in the body. The
        // store alone decides between the outcomes; an outcome not listed in the switch goes on as
        // success.
        var outcome = await services.Store.LinkEmailAsync(auth!, email, services.Hasher.Hash(body.Password!), cancel);
        switch (outcome)
        {
            case LinkOutcome.NoSuchAccount:
                return ApiError.Result(404, ErrorCodes.UserNotFound, "The signed-in account no longer exists.");
            case LinkOutcome.AlreadyLinked:
                return ApiError.Result(409, ErrorCodes.CredentialAlreadyLinked, "This account already has an e-mail credential.");
            case LinkOutcome.EmailTaken:
                return ApiError.Result(409, ErrorCodes.EmailExists, "This e-mail credential belongs to another account.");
        }
        // Read again after the link, so that the session shows the new e-mail address and its ID
        // token is issued with the account's present IsAnonymous value.
        var account = (await services.Store.FindAccountAsync(auth!, cancel))!;
        log.LogInformation("Account {UserId} linked to an e-mail credential", account.UserId);
        return Results.Ok(await NewSession(services, account, cancel));
    }

    private static async Task<IResult> UpdateProfile(HttpRequest request, BackendServices services)
    {
        var cancel = request.HttpContext.RequestAborted;
        var (auth, authError) = await Authenticate(request, services);
        if (authError != null) return authError;
        var (body, error) = await RequestBody.ReadObjectAsync<Profile>(request, MaxBody);
        if (error != null) return error;
        if (CheckDisplayName(body!.DisplayName) is { } badName) return badName;
        // A null name passes the check and is handed to the store as it is. False means that the
        // account is gone.
        if (!await services.Store.SetDisplayNameAsync(auth!, body.DisplayName, cancel))
            return ApiError.Result(404, ErrorCodes.UserNotFound, "The signed-in account no longer exists.");
        // No new session is needed: ID tokens are issued from the user id and the anonymous flag,
        // and a display name changes neither.
        return Results.Ok(ToUser((await services.Store.FindAccountAsync(auth!, cancel))!));
    }

    private static async Task<IResult> Me(HttpRequest request, BackendServices services)
    {
        var (auth, authError) = await Authenticate(request, services);
        if (authError != null) return authError;
        // The token proves who signed in, not that the account is still there, so a missing
        // account gets its own answer.
        var account = await services.Store.FindAccountAsync(auth!, request.HttpContext.RequestAborted);
        return account is null
            ? ApiError.Result(404, ErrorCodes.UserNotFound, "The signed-in account no longer exists.")
            : Results.Ok(ToUser(account));
    }

    private static async Task<IResult> Refresh(HttpRequest request, BackendServices services, ILogger<Session> log)
    {
        var cancel = request.HttpContext.RequestAborted;
        var (body, error) = await RequestBody.ReadObjectAsync<RefreshRequest>(request, MaxBody);
        if (error != null) return error;
        if (string.IsNullOrEmpty(body!.RefreshToken) || body.RefreshToken.Length > 256)
            return ApiError.Result(400, ErrorCodes.InvalidRefreshToken, "The refresh token is missing or not valid.");

        var now = services.Clock.GetUtcNow();
        // The replacement is made before the store is called, so that retiring the old token and
        // recording the new one is a single store call. Its lifetime starts again from now, so a
        // player who keeps refreshing stays signed in.
        string fresh = TokenService.NewRefreshToken();
        var rotated = await services.Store.RotateRefreshTokenAsync(TokenService.HashRefreshToken(body.RefreshToken),
            new RefreshTokenRecord(TokenService.HashRefreshToken(fresh), "", now, now + services.Options.Identity.RefreshTokenLifetime), now, cancel);
        // Reuse is told apart only in the log; the client gets the same 400 as for an expired or
        // revoked token.
        if (rotated.Outcome == RotateOutcome.Reused)
            log.LogWarning("A used refresh token of account {UserId} came back; all its refresh tokens are revoked", rotated.UserId);
        if (rotated.Outcome != RotateOutcome.Rotated)
            return ApiError.Result(400, ErrorCodes.InvalidRefreshToken, "The refresh token is not valid (expired, used or revoked); sign in again.");
        var account = await services.Store.FindAccountAsync(rotated.UserId!, cancel);
        if (account is null) return ApiError.Result(404, ErrorCodes.UserNotFound, "The account no longer exists.");
        // Built here and not by NewSession, which would create and store a second refresh token
        // beside the rotated one.
        return Results.Ok(new Session(account.UserId, services.Tokens.IssueIdToken(account.UserId, account.IsAnonymous), fresh,
            (long)services.Tokens.Lifetime.TotalSeconds, account.Email, account.DisplayName, account.IsAnonymous));
    }

    private static async Task<IResult> SignOut(HttpRequest request, BackendServices services)
    {
        var (body, error) = await RequestBody.ReadObjectAsync<RefreshRequest>(request, MaxBody);
        if (error != null) return error;
        // The refresh token alone is enough to sign out; no ID token is asked for, so a client
        // whose ID token has expired can still do it.
        if (string.IsNullOrEmpty(body!.RefreshToken) || body.RefreshToken.Length > 256)
            return ApiError.Result(400, ErrorCodes.InvalidRefreshToken, "The refresh token is missing or not valid.");
        await services.Store.RevokeRefreshTokenAsync(TokenService.HashRefreshToken(body.RefreshToken), request.HttpContext.RequestAborted);
        // The same answer whether or not the token was live: signing out twice is not an error.
        return Results.NoContent();
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>The user id of a valid ID token from the Authorization header (Bearer) or the "auth" query parameter.</summary>
    public static async Task<(string? UserId, IResult? Error)> Authenticate(HttpRequest request, BackendServices services)
    {
        // Callers must test Error first; UserId is for use only when Error is null, which is why
        // they write auth! afterwards.
        var token = AuthToken(request);
        if (token is null) return (null, ApiError.Result(401, ErrorCodes.InvalidIdToken, "Sign in first: send the ID token as 'Authorization: Bearer <token>'."));
        var check = await services.Tokens.CheckAsync(token);
        return check.State switch
        {
            TokenState.Valid => (check.UserId, null),
            TokenState.Expired => (null, ApiError.Result(401, ErrorCodes.TokenExpired, "The ID token has expired; refresh it.")),
            _ => (null, ApiError.Result(401, ErrorCodes.InvalidIdToken, "The ID token is not valid.")),
        };
    }

    /// <summary>The ID token the request carries, if any.</summary>
    public static string? AuthToken(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        // "Bearer " is 7 characters, the part cut off. A Bearer header wins over the query
        // parameter; a header of another scheme is passed over and the query is tried.
        if (header != null && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header[7..].Trim();
        string? query = request.Query["auth"];
        return string.IsNullOrEmpty(query) ? null : query;
    }

    /// <summary>
    /// Used whenever an account signs in anew. The record is stored before the session is returned,
    /// so the client does not receive a refresh token that the store failed to save.
    /// </summary>
    private static async Task<Session> NewSession(BackendServices services, Account account, CancellationToken cancel)
    {
        var now = services.Clock.GetUtcNow();
        string refresh = TokenService.NewRefreshToken();
        await services.Store.AddRefreshTokenAsync(new RefreshTokenRecord(TokenService.HashRefreshToken(refresh), account.UserId, now, now + services.Options.Identity.RefreshTokenLifetime), cancel);
        return new Session(account.UserId, services.Tokens.IssueIdToken(account.UserId, account.IsAnonymous), refresh,
            (long)services.Tokens.Lifetime.TotalSeconds, account.Email, account.DisplayName, account.IsAnonymous);
    }

    private static User ToUser(Account account) => new(account.UserId, account.Email, account.DisplayName, account.IsAnonymous, account.CreatedAt);

    /// <summary>28 characters of [A-Za-z0-9], about 166 bits.</summary>
    public static string NewUserId() =>
        new(RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 28));

    private static IResult? CheckEmail(string? given, out string email)
    {
        email = (given ?? "").Trim().ToLowerInvariant();
        int at = email.IndexOf('@');
        bool ok = email.Length is > 2 and <= 254 && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1
            && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
        return ok ? null : ApiError.Result(400, ErrorCodes.InvalidEmail, "The e-mail address is missing or not valid.");
    }

    /// <summary>
    /// Null means that the password is acceptable. It is not trimmed, so spaces count towards the
    /// length, and both limits are inclusive: exactly 1024 characters pass.
    /// </summary>
    private static IResult? CheckPassword(string? password, IdentitySettings settings)
    {
        if (string.IsNullOrEmpty(password) || password.Length < settings.MinimumPasswordLength)
            return ApiError.Result(400, ErrorCodes.WeakPassword, "The password must be at least " + settings.MinimumPasswordLength + " characters long.");
        if (password.Length > MaxPasswordLength)
            return ApiError.Result(400, ErrorCodes.WeakPassword, "The password must be at most " + MaxPasswordLength + " characters long.");
        return null;
    }

    /// <summary>
    /// A display name is optional, so null passes, and so does an empty one; 128 characters pass
    /// and 129 do not. Line breaks and tabs are control characters and are refused.
    /// </summary>
    private static IResult? CheckDisplayName(string? name) =>
        name is { Length: > MaxDisplayNameLength } || (name != null && name.Any(char.IsControl))
            ? ApiError.Result(400, ErrorCodes.InvalidRequest, "The display name must be at most " + MaxDisplayNameLength + " characters, without control characters.")
            : null;
}

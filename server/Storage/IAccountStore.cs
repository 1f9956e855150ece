namespace SkyHopper.Server.Storage;

/// <summary>
/// Accounts and their refresh tokens. E-mail addresses arrive already normalised (trimmed, lower case);
/// an address belongs to at most one account. Refresh tokens are kept only as hashes.
/// </summary>
public interface IAccountStore
{
    /// <summary>Adds an account; false when its e-mail address is already taken (nothing is added).</summary>
    Task<bool> CreateAccountAsync(Account account, CancellationToken cancellationToken);

    Task<Account?> FindAccountAsync(string userId, CancellationToken cancellationToken);

    Task<Account?> FindAccountByEmailAsync(string email, CancellationToken cancellationToken);

    /// <summary>
    /// Gives the account without an e-mail credential <paramref name="userId"/> the address and password hash,
    /// keeping its user id, and marks it no longer anonymous.
    /// </summary>
    Task<LinkOutcome> LinkEmailAsync(string userId, string email, string passwordHash, CancellationToken cancellationToken);

    /// <summary>Sets the display name; false when there is no such account.</summary>
    Task<bool> SetDisplayNameAsync(string userId, string? displayName, CancellationToken cancellationToken);

    Task AddRefreshTokenAsync(RefreshTokenRecord token, CancellationToken cancellationToken);

    /// <summary>
    /// Uses up the refresh token with hash <paramref name="oldHash"/> and stores <paramref name="replacement"/>
    /// (same user) in its place, atomically. A token that was already used, revoked or expired at
    /// <paramref name="now"/> is not rotated. A token used a second time is taken as stolen: every refresh
    /// token of its user is revoked and <see cref="RotateOutcome.Reused"/> is answered.
    /// The replacement's <see cref="RefreshTokenRecord.UserId"/> is ignored; the old token's user is used.
    /// </summary>
    Task<RotateResult> RotateRefreshTokenAsync(string oldHash, RefreshTokenRecord replacement, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>Revokes one refresh token; false when no live token has that hash.</summary>
    Task<bool> RevokeRefreshTokenAsync(string hash, CancellationToken cancellationToken);
}

/// <summary>
/// An account. <see cref="Email"/> and <see cref="PasswordHash"/> are null for an anonymous account;
/// the hash is <see cref="Identity.PasswordHasher"/>'s text, which carries its own parameters.
/// </summary>
public sealed record Account(
    string UserId,
    string? Email,
    string? PasswordHash,
    string? DisplayName,
    DateTimeOffset CreatedAt)
{
    public bool IsAnonymous => Email is null;
}

public enum LinkOutcome
{
    Linked,
    NoSuchAccount,

    /// <summary>The account already has an e-mail credential.</summary>
    AlreadyLinked,

    /// <summary>Another account has this address.</summary>
    EmailTaken,
}

/// <summary>A refresh token as stored: the SHA-256 of the token (hex), never the token itself.</summary>
public sealed record RefreshTokenRecord(string Hash, string UserId, DateTimeOffset CreatedAt, DateTimeOffset ExpiresAt);

public enum RotateOutcome
{
    Rotated,

    /// <summary>No token has that hash, or it expired or was revoked.</summary>
    Invalid,

    /// <summary>The token had already been used; all of the user's refresh tokens are now revoked.</summary>
    Reused,
}

public sealed record RotateResult(RotateOutcome Outcome, string? UserId);

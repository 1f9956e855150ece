using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace SkyHopper.Server.Identity;

/// <summary>
/// Issues and checks ID tokens (JWTs signed with HMAC-SHA256, lifetime from the settings, 1 h by default)
/// and makes refresh tokens (32 random bytes, kept by the store only as their SHA-256).
/// Expiry is checked against the injected clock, so tests move time instead of waiting.
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "skyhopper-backend";
    public const string Audience = "skyhopper";

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials _credentials;
    private readonly TokenValidationParameters _validation;
    private readonly TimeProvider _clock;

    public TokenService(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        var securityKey = new SymmetricSecurityKey(key);
        _credentials = new SigningCredentials(securityKey, SecurityAlgorithms.HmacSha256);
        _validation = new TokenValidationParameters
        {
            IssuerSigningKey = securityKey,
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = false, // checked below against the injected clock
            RequireExpirationTime = true,
        };
        Lifetime = lifetime;
        _clock = clock;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>A signed ID token for the account, valid from now for <see cref="Lifetime"/>.</summary>
    public string IssueIdToken(string userId, bool anonymous)
    {
        var now = _clock.GetUtcNow();
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId), new Claim("anonymous", anonymous ? "true" : "false")]),
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = (now + Lifetime).UtcDateTime,
            SigningCredentials = _credentials,
        });
    }

    /// <summary>Checks an ID token: its signature, issuer, audience and expiry.</summary>
    public async Task<TokenCheck> CheckAsync(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return TokenCheck.Invalid;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return TokenCheck.Invalid;
        if (!jwt.TryGetPayloadValue<string>("sub", out var userId) || string.IsNullOrEmpty(userId)) return TokenCheck.Invalid;
        var expires = new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero);
        if (_clock.GetUtcNow() >= expires) return new TokenCheck(TokenState.Expired, userId, expires);
        return new TokenCheck(TokenState.Valid, userId, expires);
    }

    /// <summary>A new refresh token: 32 random bytes, base64url.</summary>
    public static string NewRefreshToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>What the store keeps of a refresh token: its SHA-256, in hex.</summary>
    public static string HashRefreshToken(string token) => Digest(token);

    /// <summary>SHA-256 of a text, in hex: how a credential id or device id is named in the store's counters.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

public enum TokenState
{
    Valid,
    Expired,
    Invalid,
}

public sealed record TokenCheck(TokenState State, string? UserId, DateTimeOffset ExpiresAt)
{
    public static readonly TokenCheck Invalid = new(TokenState.Invalid, null, DateTimeOffset.MinValue);
}

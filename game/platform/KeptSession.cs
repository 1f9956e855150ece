using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The session kept between starts: the backend's refresh token of the last e-mail account signed in, in
/// the data folder's "backend-session" file, readable and writable by the owner only. A usual start trades
/// it for a new session (<c>POST /auth/token</c>: no password hash on the server, about a third of a
/// second less) instead of signing in with the password; the server rotates it on every use, so the file
/// is written again each time. It is bound to the backend it came from (<see cref="BackendKey"/>) and to
/// the account's e-mail address (kept only as a digest), so it is never sent to another server nor used
/// for another credential. A file that is unreadable, of another backend or account, or not in this
/// format is ignored (and a damaged one deleted); the password sign-in is then the way in, as it always
/// is when the server refuses the kept token. The token is a secret: never logged, shown or copied.
/// All calls come from the backend client's one worker thread.
/// </summary>
public sealed class KeptSession
{
    public const string FileName = "backend-session";
    private const int Version = 1;
    private const int MaxFileBytes = 4096;

    private readonly string _path;

    /// <param name="dataFolder">The game's data folder (it exists).</param>
    /// <param name="backendKey">Names the backend: "in-process" for the game's own, else the server's address.</param>
    public KeptSession(string dataFolder, string backendKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentException.ThrowIfNullOrEmpty(backendKey);
        _path = Path.Combine(dataFolder, FileName);
        BackendKey = backendKey;
    }

    /// <summary>The backend the kept token belongs to.</summary>
    public string BackendKey { get; }

    public string FilePath => _path;

    public override string ToString() => "kept session (hidden)";

    /// <summary>The kept refresh token for this backend and this e-mail address, or none (see <see cref="Read"/>).</summary>
    public string? TokenFor(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        return Read() is { } kept && kept.Account == AccountDigest(email) ? kept.Token : null;
    }

    /// <summary>
    /// The kept refresh token for this backend and the digest of the account it was kept for
    /// (<see cref="AccountDigest"/>), or none. A file that cannot be read as a kept session is deleted
    /// (with a warning); one of another backend is left alone.
    /// </summary>
    public (string Token, string Account)? Read()
    {
        string text;
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Discard("it is too long");
                return null;
            }
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Backend] The kept session cannot be read (" + e.Message + "); signing in with the password.");
            return null;
        }
        JsonObject? node;
        try
        {
            node = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            node = null;
        }
        string? token = null, backend = null, account = null;
        int version = 0;
        try
        {
            version = (int?)node?["version"] ?? 0;
            backend = (string?)node?["backend"];
            account = (string?)node?["account"];
            token = (string?)node?["refreshToken"];
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            node = null;
        }
        if (node == null || version != Version || string.IsNullOrEmpty(backend) || string.IsNullOrEmpty(account) || !IsTokenShaped(token))
        {
            Discard("it is not a kept session");
            return null;
        }
        if (backend != BackendKey) return null;
        RestrictToOwner();
        return (token!, account);
    }

    /// <summary>Keeps <paramref name="refreshToken"/> as the session of <paramref name="email"/>'s account, replacing the file whole.</summary>
    public void Keep(string email, string refreshToken)
    {
        ArgumentNullException.ThrowIfNull(email);
        if (!IsTokenShaped(refreshToken)) throw new ArgumentException("Not a refresh token.", nameof(refreshToken));
        var json = new JsonObject
        {
            ["version"] = Version,
            ["backend"] = BackendKey,
            ["account"] = AccountDigest(email),
            ["refreshToken"] = refreshToken,
        }.ToJsonString();
        string temporary = _path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // Not flushed to the disk: the sign-in waits for this write, and a file cut short by a power cut
            // is only a kept session lost (it is deleted as unreadable and the password signs in).
            using (var stream = new FileStream(temporary, options)) stream.Write(Encoding.UTF8.GetBytes(json));
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            // Not kept: the next start signs in with the password, as a first start does.
            Log.Warning("[Backend] The session could not be kept for the next start (" + e.Message + ").");
            Forget();
        }
    }

    /// <summary>Deletes the kept session (a sign-out, or a token the server refused).</summary>
    public void Forget()
    {
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Backend] The kept session could not be deleted (" + e.Message + ").");
        }
    }

    /// <summary>What the file keeps of the account's e-mail address (the address is a credential id).</summary>
    public static string AccountDigest(string email) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("skyhopper-kept-session:" + email.Trim().ToLowerInvariant())));

    /// <summary>The server's refresh tokens are base64url text of 32 random bytes; anything far from that is not one.</summary>
    private static bool IsTokenShaped(string? token)
    {
        if (token is null || token.Length is < 16 or > 256) return false;
        foreach (char c in token)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    private void Discard(string why)
    {
        Log.Warning("[Backend] The kept session file is deleted: " + why + ". Signing in with the password.");
        Forget();
    }

    private void RestrictToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (File.GetUnixFileMode(_path) != ownerOnly) File.SetUnixFileMode(_path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Backend] The kept session's file cannot be made owner-only (" + e.Message + ").");
        }
    }
}

using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>
/// The session kept between starts, against the real service on loopback: a usual start signs in with it
/// (a wrong password then still gets in, which proves the password was not what signed in), and every way
/// it can fail (expired, used up, revoked, another account's or backend's, a damaged file, a backend that
/// answers with another account) ends in the password sign-in with nothing lost.
/// </summary>
public abstract class KeptSessionTest : IDisposable
{
    private const string Password = "0123456789abcdefFEDCBA9876543210";

    /// <summary>A fresh service for each test, started at its first use inside the test (where a missing PostgreSQL skips it).</summary>
    protected abstract LoopbackBackend NewServer();

    private LoopbackBackend? _server;

    private LoopbackBackend server
    {
        get
        {
            if (_server != null) return _server;
            var made = NewServer();
            made.InitializeAsync().GetAwaiter().GetResult();
            return _server = made;
        }
    }
    private readonly MainThreadQueue _main = new();
    private readonly List<HttpBackend> _clients = [];
    private readonly string _folder = Directory.CreateTempSubdirectory("skyhopper-kept-").FullName;
    private readonly LogCapture _log = new(LogLevel.Debug);

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        _log.Dispose();
        _server?.DisposeAsync().GetAwaiter().GetResult();
        GC.SuppressFinalize(this);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_folder, KeptSession.FileName);

    private HttpBackend Client(string backendKey = "in-process")
    {
        var client = new HttpBackend(server.BaseAddress, _main, keptSession: new KeptSession(_folder, backendKey));
        _clients.Add(client);
        return client;
    }

    private static string NewEmail() => Guid.NewGuid().ToString("N") + "@players.skyhopper.local";

    /// <summary>The account's first start: no account yet, so it is made (its session is kept).</summary>
    private BackendUser FirstStart(string email)
    {
        BackendUser? user = null;
        Client().CreateEmailAccount(email, Password, u => user = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => user != null);
        return user!;
    }

    /// <summary>A usual start's e-mail sign-in with a new client: the user, or the failure's text.</summary>
    private (BackendUser? User, string? Error) SignIn(string email, string password, string backendKey = "in-process")
    {
        BackendUser? user = null;
        string? error = null;
        Client(backendKey).SignInWithEmail(email, password, u => user = u, e => error = e);
        MainThreadPump.Until(_main, () => user != null || error != null);
        return (user, error);
    }

    private string KeptToken() => (string)JsonNode.Parse(File.ReadAllText(FilePath))!["refreshToken"]!;

    private int TokenRequests() => server.Requests.Count(l => l.StartsWith("POST /auth/token answered", StringComparison.Ordinal));

    private int PasswordSignIns() => server.Requests.Count(l => l.StartsWith("POST /auth/signin answered", StringComparison.Ordinal));

    /// <summary>Whether the service still takes a refresh token (it is then used up, so only for tokens that are done with).</summary>
    private async Task<bool> ServerTakes(string refreshToken)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var answer = await http.PostAsJsonAsync("auth/token", new { refreshToken });
        return answer.IsSuccessStatusCode;
    }

    [SkippableFact]
    public async Task A_usual_start_signs_in_with_the_kept_session_which_is_rotated_and_kept_owner_only()
    {
        string email = NewEmail();
        var account = FirstStart(email);
        Assert.True(File.Exists(FilePath));
        string first = KeptToken();
        int passwordSignIns = PasswordSignIns();

        // A wrong password gets in: the kept session signed in, not the password.
        var (user, error) = SignIn(email, "not the password at all, 32 chars");
        Assert.Null(error);
        Assert.Equal(account.UserId, user!.UserId);
        Assert.Equal(email, user.Email);
        Assert.Equal(passwordSignIns, PasswordSignIns());
        Assert.True(_log.Contains("Signed in with the kept session"));

        // Rotated: the file holds a new token, the old one is used up.
        string second = KeptToken();
        Assert.NotEqual(first, second);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // And again on the next start, from the rotated token.
        var (again, againError) = SignIn(email, "still not the password, 32 chars.");
        Assert.Null(againError);
        Assert.Equal(account.UserId, again!.UserId);
        Assert.NotEqual(second, KeptToken());
        Assert.False(await ServerTakes(first));

        // The token never reaches the log.
        Assert.True(_log.Lines.Count > 0);
        Assert.False(_log.Contains(first) || _log.Contains(second));
    }

    [SkippableFact]
    public void An_expired_kept_session_falls_back_to_the_password_and_keeps_the_new_session()
    {
        string email = NewEmail();
        var account = FirstStart(email);
        string expired = KeptToken();
        // Past the refresh token's lifetime (60 days by default) but still the same account.
        server.Clock.Ahead = TimeSpan.FromDays(61);

        var (wrong, wrongError) = SignIn(email, "not the password at all, 32 chars");
        Assert.Null(wrong);
        Assert.Contains("INVALID_LOGIN_CREDENTIALS", wrongError);
        Assert.False(File.Exists(FilePath), "a refused kept session is forgotten");

        var (user, error) = SignIn(email, Password);
        Assert.Null(error);
        Assert.Equal(account.UserId, user!.UserId);
        Assert.NotEqual(expired, KeptToken());
        Assert.Contains(_log.Lines, l => l.Message.Contains("INVALID_REFRESH_TOKEN", StringComparison.Ordinal) && l.Message.Contains("signing in with the password", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_used_up_copy_of_the_kept_session_is_refused_by_the_service_and_the_password_signs_in()
    {
        string email = NewEmail();
        var account = FirstStart(email);
        string stale = File.ReadAllText(FilePath);
        Assert.Null(SignIn(email, Password).Error); // rotates it away
        // The file as it was before (a backup put back, a copy taken off the machine).
        File.WriteAllText(FilePath, stale);
        int passwordSignIns = PasswordSignIns();

        var (user, error) = SignIn(email, Password);
        Assert.Null(error);
        Assert.Equal(account.UserId, user!.UserId);
        Assert.Equal(passwordSignIns + 1, PasswordSignIns());
        // The password's session is kept, and the next start uses it.
        var (next, nextError) = SignIn(email, "not the password at all, 32 chars");
        Assert.Null(nextError);
        Assert.Equal(account.UserId, next!.UserId);
    }

    [SkippableFact]
    public void A_signed_out_session_is_forgotten_on_the_device_and_revoked_on_the_service()
    {
        string email = NewEmail();
        FirstStart(email);
        var (_, error) = SignIn(email, Password);
        Assert.Null(error);
        string live = KeptToken();
        var client = _clients[^1];
        int signOuts = server.Requests.Count(l => l.StartsWith("POST /auth/signout answered", StringComparison.Ordinal));
        client.SignOut();
        MainThreadPump.Until(_main, () => server.Requests.Count(l => l.StartsWith("POST /auth/signout answered", StringComparison.Ordinal)) > signOuts,
            what: "the sign-out's answer");
        Assert.False(File.Exists(FilePath));
        // Revoked on the service too: a copy of the file no longer signs in.
        File.WriteAllText(FilePath, new JsonObject
        {
            ["version"] = 1, ["backend"] = "in-process", ["account"] = KeptSession.AccountDigest(email), ["refreshToken"] = live,
        }.ToJsonString());
        var (user, refused) = SignIn(email, "not the password at all, 32 chars");
        Assert.Null(user);
        Assert.Contains("INVALID_LOGIN_CREDENTIALS", refused);
    }

    [SkippableFact]
    public void A_kept_session_is_offered_only_to_its_own_backend_and_for_its_own_account()
    {
        string email = NewEmail();
        FirstStart(email);
        string kept = File.ReadAllText(FilePath);
        int tokens = TokenRequests();

        // Another account on this device (another games-platform id): its own password signs in.
        string other = NewEmail();
        FirstStart(other);
        File.WriteAllText(FilePath, kept);
        var (otherUser, otherError) = SignIn(other, Password);
        Assert.Null(otherError);
        Assert.Equal(other, otherUser!.Email);
        // Another server: the token is not sent there at all.
        File.WriteAllText(FilePath, kept);
        var (_, elsewhere) = SignIn(email, "not the password at all, 32 chars", backendKey: "http://another.example:8080/");
        Assert.Contains("INVALID_LOGIN_CREDENTIALS", elsewhere);
        Assert.Equal(tokens, TokenRequests());
        // Neither touched the first account's kept session, which still signs in at home.
        File.WriteAllText(FilePath, kept);
        Assert.Null(SignIn(email, "not the password at all, 32 chars").Error);
    }

    [SkippableFact]
    public void A_session_traded_ahead_signs_in_when_the_start_up_asks_for_that_account()
    {
        string email = NewEmail();
        var account = FirstStart(email);
        int tokens = TokenRequests(), passwordSignIns = PasswordSignIns();
        var client = Client();
        client.ResumeKeptSession();
        MainThreadPump.Until(_main, () => TokenRequests() == tokens + 1, what: "the trade of the kept session");
        // Traded, but nobody is signed in until the start-up asks.
        Assert.Null(client.User);

        BackendUser? user = null;
        client.SignInWithEmail(email, "not the password at all, 32 chars", u => user = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => user != null);
        Assert.Equal(account.UserId, user!.UserId);
        Assert.Equal(user, client.User);
        Assert.Equal(tokens + 1, TokenRequests());
        Assert.Equal(passwordSignIns, PasswordSignIns());
    }

    [SkippableFact]
    public async Task A_session_traded_ahead_for_another_account_is_signed_out_and_the_password_signs_in()
    {
        string first = NewEmail();
        FirstStart(first);
        string kept = File.ReadAllText(FilePath);
        string second = NewEmail();
        var secondAccount = FirstStart(second);
        File.WriteAllText(FilePath, kept);
        int tokens = TokenRequests();
        var client = Client();
        client.ResumeKeptSession();
        MainThreadPump.Until(_main, () => TokenRequests() == tokens + 1, what: "the trade of the kept session");
        string traded = KeptToken();

        // This start is the second account's (the games platform signed another player in).
        BackendUser? user = null;
        client.SignInWithEmail(second, Password, u => user = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => user != null);
        Assert.Equal(secondAccount.UserId, user!.UserId);
        Assert.NotEqual(traded, KeptToken());
        Assert.False(await ServerTakes(traded), "the first account's traded session is signed out");
        Assert.Null(SignIn(second, "not the password at all, 32 chars").Error);
    }

    [SkippableFact]
    public void A_backend_that_cannot_be_reached_leaves_the_kept_session_for_the_next_start()
    {
        string email = NewEmail();
        FirstStart(email);
        string kept = File.ReadAllText(FilePath);
        // Nothing listens on a port just closed.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var client = new HttpBackend(new Uri("http://127.0.0.1:" + port + "/"), _main, requestTimeout: TimeSpan.FromSeconds(2), keptSession: new KeptSession(_folder, "in-process"));
        _clients.Add(client);
        string? error = null;
        client.SignInWithEmail(email, Password, u => Assert.Fail("signed in with no backend"), e => error = e);
        MainThreadPump.Until(_main, () => error != null);
        Assert.Contains("cannot be reached", error);
        Assert.Equal(kept, File.ReadAllText(FilePath));
    }

    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "not JSON", "this is not a session" },
        { "empty", "" },
        { "a JSON array", "[1,2,3]" },
        { "another format version", "{\"version\":2,\"backend\":\"in-process\",\"account\":\"ACCOUNT\",\"refreshToken\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}" },
        { "no token", "{\"version\":1,\"backend\":\"in-process\",\"account\":\"ACCOUNT\"}" },
        { "a token that is not one", "{\"version\":1,\"backend\":\"in-process\",\"account\":\"ACCOUNT\",\"refreshToken\":\"../../etc/passwd and more text\"}" },
        { "a number for a token", "{\"version\":1,\"backend\":\"in-process\",\"account\":\"ACCOUNT\",\"refreshToken\":12345678901234567890}" },
        { "far too long", "{\"version\":1,\"pad\":\"" + new string('x', 10_000) + "\"}" },
    };

    [SkippableTheory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_kept_session_file_is_deleted_and_the_password_signs_in(string name, string content)
    {
        _ = name;
        string email = NewEmail();
        var account = FirstStart(email);
        File.WriteAllText(FilePath, content.Replace("ACCOUNT", KeptSession.AccountDigest(email), StringComparison.Ordinal));
        int tokens = TokenRequests();

        var (user, error) = SignIn(email, Password);
        Assert.Null(error);
        Assert.Equal(account.UserId, user!.UserId);
        Assert.Equal(tokens, TokenRequests());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept session file is deleted", StringComparison.Ordinal));
        // The password's session replaced the damaged file.
        Assert.Null(SignIn(email, "not the password at all, 32 chars").Error);
    }

    [SkippableFact]
    public void A_kept_session_file_open_to_others_is_made_owner_only_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        string email = NewEmail();
        FirstStart(email);
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Null(SignIn(email, "not the password at all, 32 chars").Error);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [SkippableFact]
    public void An_anonymous_session_is_not_kept_and_linking_keeps_the_linked_one()
    {
        var client = Client();
        BackendUser? anonymous = null;
        client.SignInAnonymously(u => anonymous = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => anonymous != null);
        Assert.False(File.Exists(FilePath));

        string email = NewEmail();
        BackendUser? linked = null;
        client.LinkEmail(email, Password, u => linked = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => linked != null);
        var (user, error) = SignIn(email, "not the password at all, 32 chars");
        Assert.Null(error);
        Assert.Equal(anonymous!.UserId, user!.UserId);
    }

    [SkippableFact]
    public void A_renewal_during_the_session_keeps_the_rotated_token_for_the_next_start()
    {
        string email = NewEmail();
        FirstStart(email);
        var clock = new MovedClock();
        var client = new HttpBackend(server.BaseAddress, _main, clock, keptSession: new KeptSession(_folder, "in-process"));
        _clients.Add(client);
        BackendUser? user = null;
        client.SignInWithEmail(email, Password, u => user = u, e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => user != null);
        string beforeRenewal = KeptToken();

        // Two hours on, the ID token is renewed before the next request: the refresh token rotates.
        clock.Ahead = TimeSpan.FromHours(2);
        server.Clock.Ahead = TimeSpan.FromHours(2);
        string? read = null;
        client.Get("users/" + user!.UserId, null, j => read = j ?? "none", e => Assert.Fail(e));
        MainThreadPump.Until(_main, () => read != null);
        Assert.NotEqual(beforeRenewal, KeptToken());
        Assert.Null(SignIn(email, "not the password at all, 32 chars").Error);
    }

    private sealed class MovedClock : TimeProvider
    {
        public TimeSpan Ahead;

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
    }
}

public sealed class KeptSessionTests : KeptSessionTest
{
    protected override LoopbackBackend NewServer() => new();
}

public sealed class KeptSessionPostgresTests(PostgresClusterFixture postgres) : KeptSessionTest, IClassFixture<PostgresClusterFixture>
{
    protected override LoopbackBackend NewServer() => new PostgresLoopbackBackend(postgres);
}

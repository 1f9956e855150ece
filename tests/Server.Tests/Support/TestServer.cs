using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace SkyHopper.Server.Tests.Support;

/// <summary>
/// One real service per test class: Kestrel on 127.0.0.1, port 0, its SQLite store in a fresh temporary
/// folder, with a lowered password work factor (one test checks the real default). Derived fixtures change
/// the options in <see cref="Configure"/>.
/// </summary>
public class TestServer : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    public BackendHost Host { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public ManualClock Clock { get; } = new();

    public LogCapture Logs { get; } = new();

    public string DataDir => _folder.Path;

    /// <summary>Options a test server starts with; a fixture may change them.</summary>
    protected virtual void Configure(BackendOptions options) { }

    /// <summary>True: the service reads the <see cref="Clock"/> that tests move; false: the real clock.</summary>
    protected virtual bool UsesManualClock => true;

    public BackendOptions MakeOptions()
    {
        var options = new BackendOptions
        {
            DataDir = _folder.Path,
            Urls = "http://127.0.0.1:0",
            Logging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs),
        };
        options.Identity.PasswordIterations = 1000;
        if (UsesManualClock) options.Clock = Clock;
        Configure(options);
        return options;
    }

    public virtual async Task InitializeAsync()
    {
        Host = new BackendHost(MakeOptions());
        await Host.StartAsync();
        Client = new HttpClient { BaseAddress = Host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public virtual async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        _folder.Dispose();
    }

    // ------------------------------------------------------------------ helpers shared by the tests

    private static int _emails;

    /// <summary>An address no other test of the run uses.</summary>
    public static string NewEmail() => "player" + Interlocked.Increment(ref _emails) + "-" + Guid.NewGuid().ToString("N")[..8] + "@players.test";

    public async Task<Session> SignUpAsync(string? email = null, string password = "correct horse")
    {
        var response = await Client.PostAsJsonAsync("auth/signup", new { email = email ?? NewEmail(), password });
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

    public async Task<Session> SignUpAnonymousAsync()
    {
        var response = await Client.PostAsync("auth/signup/anonymous", null);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<Session>())!;
    }

    /// <summary>Sends <paramref name="method"/> to a tree location with an optional ID token (as "auth=").</summary>
    public Task<HttpResponseMessage> SendAsync(string method, string path, string? json = null, string? token = null, string query = "")
    {
        string url = path + ".json" + (token is null ? query : (query.Length == 0 ? "?auth=" + token : query + "&auth=" + token));
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (json != null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        return Client.SendAsync(request);
    }

    /// <summary>The tree's value at a path, read from the store directly (no rules).</summary>
    public async Task<string> StoredAsync(string path) =>
        SkyHopper.Server.Storage.JsonTree.ToText(await Host.Store.GetAsync(SkyHopper.Server.Database.DataPath.Parse(path), CancellationToken.None));

    public static async Task<JsonNode?> JsonOf(HttpResponseMessage response) => JsonNode.Parse(await response.Content.ReadAsStringAsync());

    public static async Task<string> ErrorCode(HttpResponseMessage response) =>
        (await JsonOf(response))?["error"]?["code"]?.GetValue<string>() ?? "(no error code in " + await response.Content.ReadAsStringAsync() + ")";
}

public sealed record Session(string UserId, string IdToken, string RefreshToken, long ExpiresIn, string? Email, string? DisplayName, bool IsAnonymous);

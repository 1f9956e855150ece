/*
 * Starts real hosts on temporary folders and checks their life from start to stop: health answers,
 * refused options, a busy port, the warm-up, and what stays on disk for the next host. Each test
 * takes its settings from Options, changes what it needs before building the host, and then talks
 * to it over HTTP or through its Store. BaseAddress is read only after StartAsync, when the port
 * is known. Tests that reopen a folder stop the first host before starting the next on it, and
 * tests that read the log stop the host first, so that the lines are complete.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using SkyHopper.Server.Identity;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Hosting;

/// <summary>The host as a game embeds it: started on port 0 with a data folder, stopped, started again.</summary>
public sealed class BackendHostTests
{
    /// <summary>
    /// Shared base settings. Urls is left at its default, so hosts can run side by side without
    /// agreeing on ports. When a LogCapture is given, the minimum level is Trace so that no line is
    /// filtered out before a test searches the log.
    /// </summary>
    private static BackendOptions Options(string folder, LogCapture? logs = null)
    {
        var options = new BackendOptions { DataDir = folder };
        // A low count keeps the password hashing in sign-up and sign-in quick; zero is refused, as
        // BadOptions shows.
        options.Identity.PasswordIterations = 1000;
        if (logs != null) options.Logging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(logs);
        return options;
    }

    [Fact]
    public async Task Two_hosts_on_port_0_get_their_own_loopback_ports_and_answer_health_checks()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        await using var first = new BackendHost(Options(a.Path));
        await using var second = new BackendHost(Options(b.Path));
        await first.StartAsync();
        await second.StartAsync();
        // Both hosts are still running here, so different addresses mean different ports on the
        // same loopback host.
        Assert.NotEqual(first.BaseAddress, second.BaseAddress);
        Assert.Equal("127.0.0.1", first.BaseAddress.Host);
        using var client = new HttpClient();
        foreach (var host in new[] { first, second })
        {
            Assert.Equal("""{"status":"ok"}""", await client.GetStringAsync(new Uri(host.BaseAddress, "healthz")));
            Assert.Equal("""{"status":"ready"}""", await client.GetStringAsync(new Uri(host.BaseAddress, "readyz")));
        }
    }

    [Fact]
    public async Task Readiness_fails_with_503_when_the_store_is_gone_while_liveness_still_answers()
    {
        using var folder = new TempFolder();
        await using var host = new BackendHost(Options(folder.Path));
        await host.StartAsync();
        // Closes only the store beneath a running host. The web server keeps listening, which is
        // what lets readyz and healthz give different answers.
        await host.Store.DisposeAsync();
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        var ready = await client.GetAsync("readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("NOT_READY", await TestServer.ErrorCode(ready));
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("healthz")).StatusCode);
    }

    [Fact]
    public async Task After_a_restart_on_the_same_folder_data_accounts_and_ID_tokens_still_hold()
    {
        using var folder = new TempFolder();
        Session session;
        // The block ends the first host's life, disposal included, before the second one opens the
        // same folder.
        await using (var host = new BackendHost(Options(folder.Path)))
        {
            await host.StartAsync();
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            session = (await (await client.PostAsJsonAsync("auth/signup", new { email = "back@players.test", password = "secret-1" })).Content.ReadFromJsonAsync<Session>())!;
            Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("users/" + session.UserId + ".json?auth=" + session.IdToken, new StringContent("""{"Coins":3}"""))).StatusCode);
            await host.StopAsync();
            await host.StopAsync(); // stopping twice is harmless
        }

        // The key file in the data folder is what carries the signing key over the restart.
        // Without it the second host could not accept a token signed by the first.
        string keyFile = Path.Combine(folder.Path, SigningKey.FileName);
        Assert.True(File.Exists(keyFile));
        // Only the owner may read or write the key. The check is skipped on Windows, where
        // GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        await using var again = new BackendHost(Options(folder.Path));
        await again.StartAsync();
        using var client2 = new HttpClient { BaseAddress = again.BaseAddress };
        // Uses the ID token issued before the restart, so one request proves both that the data
        // was kept and that the key is the same. The sign-in below covers the account and its
        // password.
        Assert.Equal("""{"Coins":3}""", await client2.GetStringAsync("users/" + session.UserId + ".json?auth=" + session.IdToken));
        var signIn = await client2.PostAsJsonAsync("auth/signin", new { email = "back@players.test", password = "secret-1" });
        Assert.Equal(session.UserId, (await signIn.Content.ReadFromJsonAsync<Session>())!.UserId);
    }

    [Fact]
    public async Task A_signing_key_from_the_settings_is_used_and_no_key_file_is_made()
    {
        using var folder = new TempFolder();
        // 48 bytes, above the minimum of 32 that the short key case in BadOptions runs into.
        var key = new byte[48];
        Random.Shared.NextBytes(key);
        var options = Options(folder.Path);
        options.Identity.SigningKey = Convert.ToBase64String(key);
        await using var host = new BackendHost(options);
        await host.StartAsync();
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        var session = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<Session>())!;
        Assert.False(File.Exists(Path.Combine(folder.Path, SigningKey.FileName)));
        // A separate TokenService built from the raw key bytes accepts the token, which it could
        // do only if the host signed with the key from the settings. The missing file alone would
        // not prove that.
        var check = await new TokenService(key, TimeSpan.FromHours(1), TimeProvider.System).CheckAsync(session.IdToken);
        Assert.Equal((TokenState.Valid, session.UserId), (check.State, check.UserId));
    }

    /// <summary>
    /// Each row holds a label, one change that spoils otherwise good options, and a part of the
    /// message that must come back. The fragments name the setting or the bad value, so a start
    /// that fails for another reason does not pass. In the proxy row only the second entry is
    /// wrong, and the message has to point at that one.
    /// </summary>
    public static TheoryData<string, Action<BackendOptions>, string> BadOptions => new()
    {
        { "short key", o => o.Identity.SigningKey = Convert.ToBase64String(new byte[16]), "at least 32 bytes" },
        { "key not base64", o => o.Identity.SigningKey = "***", "not base64" },
        { "no data folder", o => o.DataDir = null, "data folder" },
        { "postgres without a shared key", o => { o.Store = "postgres"; o.Connection = "Host=x"; }, "share a signing key" },
        { "zero iterations", o => o.Identity.PasswordIterations = 0, "PasswordIterations" },
        { "tiny body limit", o => o.Database.MaxBodyBytes = 10, "MaxBodyBytes" },
        { "missing rules file", o => o.Rules = "/nonexistent/rules.json", "cannot read the rules file" },
        { "not an address", o => o.Urls = "nonsense", "Cannot listen on nonsense" },
        { "bad trusted proxy", o => o.TrustedProxies = ["10.0.0.0/8", "gateway"], "'gateway' is not an address" },
        { "negative ad report limit", o => o.HouseAds.MaxReportsPerMinutePerAddress = -1, "MaxReportsPerMinutePerAddress" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Bad_options_stop_the_start_with_a_clear_message(string name, Action<BackendOptions> spoil, string reason)
    {
        // The label only tells the rows apart in test results; the discard marks it as used.
        _ = name;
        using var folder = new TempFolder();
        var options = Options(folder.Path);
        spoil(options);
        // Building the host has to succeed even with bad options, because only the StartAsync call
        // below is expected to throw.
        await using var host = new BackendHost(options);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => host.StartAsync());
        // ThrowsAnyAsync accepts any exception, so this line narrows it to the two types for
        // configuration errors; another type fails and shows its name.
        Assert.True(e is OptionsException or Server.Rules.RulesException, e.GetType().Name);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task A_port_already_in_use_is_a_clear_error_and_the_host_can_try_again_elsewhere()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        await using var first = new BackendHost(Options(a.Path));
        await first.StartAsync();
        var options = Options(b.Path);
        // The address of the running first host includes its actual port, so the clash is certain
        // and needs no fixed port number.
        options.Urls = first.BaseAddress.ToString();
        await using var second = new BackendHost(options);
        var e = await Assert.ThrowsAsync<OptionsException>(() => second.StartAsync());
        Assert.StartsWith("Cannot listen on " + first.BaseAddress, e.Message);
        // The failed start released the store: its folder is usable by another host.
        await using var third = new BackendHost(Options(b.Path));
        // The second host is not disposed until the end of the test, so the folder must have been
        // released by the failed start itself and not by disposal.
        await third.StartAsync();
        using var client = new HttpClient();
        Assert.Equal("""{"status":"ready"}""", await client.GetStringAsync(new Uri(third.BaseAddress, "readyz")));
    }

    [Fact]
    public async Task The_warm_up_runs_once_after_the_start_leaves_no_account_or_data_and_ends_before_the_store_closes()
    {
        using var folder = new TempFolder();
        var logs = new LogCapture();
        var options = Options(folder.Path, logs);
        // Off unless set, as the test after this one shows.
        options.WarmUp = true;
        var host = new BackendHost(options);
        await host.StartAsync();
        // Stopping at once: the stop waits for the warm-up, which reads the store, so no read meets a closed store.
        await host.StopAsync();
        // Assert.Single fails on no match as well as on two, so this covers both "ran" and "ran
        // once".
        Assert.Single(logs.Lines, l => l.Contains("Warmed up in", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains("warm-up stopped", StringComparison.Ordinal));

        // A new host reads what was really kept in the folder. It runs without the warm-up, so it
        // cannot leave traces of its own before the checks.
        await using var again = new BackendHost(Options(folder.Path));
        await again.StartAsync();
        Assert.Null(await again.Store.FindAccountAsync("warm-up", CancellationToken.None));
        Assert.Null(await again.Store.GetAsync(SkyHopper.Server.Database.DataPath.Parse("users/warm-up"), CancellationToken.None));
        // The whole branch must be empty, which also rules out leftovers under a name other than
        // "warm-up".
        Assert.Null(await again.Store.GetAsync(SkyHopper.Server.Database.DataPath.Parse("users"), CancellationToken.None));
    }

    [Fact]
    public async Task Without_the_setting_no_warm_up_runs()
    {
        using var folder = new TempFolder();
        var logs = new LogCapture();
        await using var host = new BackendHost(Options(folder.Path, logs));
        await host.StartAsync();
        // Stopping first matters: a warm-up still running in the background would otherwise be
        // missed by the check below.
        await host.StopAsync();
        Assert.DoesNotContain(logs.Lines, l => l.Contains("Warmed up", StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_log_line_carries_a_password_token_or_e_mail_address()
    {
        using var folder = new TempFolder();
        var logs = new LogCapture();
        await using var host = new BackendHost(Options(folder.Path, logs));
        await host.StartAsync();
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        // The lower-cased password is the same text as the part of the address before the "@", so
        // searching for it also finds an address logged without its domain.
        const string email = "secret-device-id-77@players.test", password = "Secret-Device-Id-77";

        var anonymous = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<Session>())!;
        var link = new HttpRequestMessage(HttpMethod.Post, "auth/link") { Content = JsonContent.Create(new { email, password }) };
        link.Headers.Authorization = new("Bearer", anonymous.IdToken);
        var linked = (await (await client.SendAsync(link)).Content.ReadFromJsonAsync<Session>())!;
        // The wrong password contains the right one, so logging a rejected attempt would be caught
        // by the same search. The broken ID token further down works the same way.
        await client.PostAsJsonAsync("auth/signin", new { email, password = password + "x" });
        var signedIn = (await (await client.PostAsJsonAsync("auth/signin", new { email, password })).Content.ReadFromJsonAsync<Session>())!;
        var refreshed = (await (await client.PostAsJsonAsync("auth/token", new { refreshToken = signedIn.RefreshToken })).Content.ReadFromJsonAsync<Session>())!;
        await client.PostAsJsonAsync("auth/token", new { refreshToken = signedIn.RefreshToken }); // a replay, logged as a warning
        await client.GetAsync("users/" + linked.UserId + ".json?auth=" + refreshed.IdToken);
        await client.GetAsync("users/" + linked.UserId + ".json?auth=" + refreshed.IdToken + "broken");
        // The password is sent as a client id to see whether this route logs the id it is given.
        await client.PostAsJsonAsync("remote-config/fetch", new { clientId = password });
        await client.PostAsJsonAsync("auth/signout", new { refreshToken = refreshed.RefreshToken });
        await host.StopAsync();

        // These two checks also prove that the capture works; with an empty log the search below
        // would pass without testing anything.
        Assert.Contains(logs.Lines, l => l.Contains(linked.UserId)); // user ids are logged...
        Assert.Contains(logs.Lines, l => l.Contains("GET /users/" + linked.UserId + ".json answered 200")); // ...and requests, without their query
        // The last entry is the third dot-separated part of a token, which finds a line holding
        // only the token's tail.
        string[] secrets = [email, password, password.ToLowerInvariant(), anonymous.IdToken, linked.IdToken, signedIn.IdToken, refreshed.IdToken,
            signedIn.RefreshToken, refreshed.RefreshToken, anonymous.RefreshToken, refreshed.IdToken.Split('.')[2]];
        // The comparison is case-sensitive, which is why the lower-cased password is listed
        // separately.
        foreach (var line in logs.Lines)
            foreach (var secret in secrets)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), "a log line carries a secret: " + line);
    }
}

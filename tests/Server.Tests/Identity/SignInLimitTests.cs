/*
 * Checks the sign-in failure limits and the expiry of ID and refresh tokens by moving the server's
 * clock instead of waiting. One server, and so one clock and one set of counters, serves the whole
 * class. The limit tests therefore begin by moving past any open window, and each test signs up
 * its own users, so time jumps made by others do not touch its sessions.
 */
using System.Net;
using System.Net.Http.Json;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Identity;

/// <summary>A server whose sign-in limits are small enough to reach: 3 failures per account, 6 per address, in 10 minutes.</summary>
public sealed class SmallLimitServer : TestServer
{
    /// <summary>
    /// The address limit is twice the account limit, so a test can use up one account's three
    /// failures without reaching the limit for the address. Tests below count on 3, 6 and 10
    /// minutes exactly.
    /// </summary>
    protected override void Configure(BackendOptions options)
    {
        options.Identity.MaxFailuresPerAccount = 3;
        options.Identity.MaxFailuresPerAddress = 6;
        options.Identity.FailureWindow = TimeSpan.FromMinutes(10);
    }
}

/// <summary>
/// Sign-in limits, and expiry, on a server whose clock the tests move. The tests share that clock, so they
/// run one after another within this class.
/// </summary>
public sealed class SignInLimitTests(SmallLimitServer server) : IClassFixture<SmallLimitServer>
{
    private Task<HttpResponseMessage> SignIn(string email, string password) =>
        server.Client.PostAsJsonAsync("auth/signin", new { email, password });

    /// <summary>Moves past every open window, so each test starts with clean counters.</summary>
    private void FreshWindow() => server.Clock.Advance(TimeSpan.FromMinutes(11));

    [Fact]
    public async Task After_too_many_failures_for_one_account_even_the_right_password_waits_with_Retry_After()
    {
        // The requests of all these tests count against one client address, so failures left by an
        // earlier test would shorten this one's allowance. Eleven minutes outlasts the ten-minute
        // window.
        FreshWindow();
        string email = TestServer.NewEmail();
        await server.SignUpAsync(email, "right password");
        // The third failure is still answered as a wrong password; only the attempt after it is
        // turned away.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await SignIn(email, "wrong " + i)).StatusCode);

        server.Clock.Advance(TimeSpan.FromMinutes(4));
        var blocked = await SignIn(email, "right password");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.Equal("TOO_MANY_ATTEMPTS", await TestServer.ErrorCode(blocked));
        // The window opened with the first failure and lasts 10 minutes; 4 have passed.
        Assert.Equal(TimeSpan.FromMinutes(6), blocked.Headers.RetryAfter!.Delta);

        // 4 + 6 minutes is exactly the window's length, so this also fixes the boundary: at 10
        // minutes the account is open again.
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(email, "right password")).StatusCode);
    }

    [Fact]
    public async Task A_success_clears_the_account_count()
    {
        FreshWindow();
        string email = TestServer.NewEmail();
        await server.SignUpAsync(email, "right password");
        // Two failures a round stay one below the account limit. Without the reset, the second
        // round would bring the count to three and its next attempt would get 429 instead of 400.
        // The four failures in total also stay under the address limit of six.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await SignIn(email, "wrong")).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await SignIn(email, "wrong")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await SignIn(email, "right password")).StatusCode);
        }
    }

    [Fact]
    public async Task Failures_across_many_accounts_from_one_address_are_limited_too()
    {
        FreshWindow();
        string victim = TestServer.NewEmail();
        await server.SignUpAsync(victim, "right password");
        // Each guess goes to a different address, so no account collects more than one failure and
        // only the count for the client address grows to six.
        for (int i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await SignIn(TestServer.NewEmail(), "guess")).StatusCode);
        // This account has no failures and the password is right, so the block can come only from
        // the client address.
        var blocked = await SignIn(victim, "right password");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.NotNull(blocked.Headers.RetryAfter);
        // Sign-up, a different operation, is not blocked by sign-in failures.
        await server.SignUpAnonymousAsync();
        // Lets the used-up address count lapse before another test runs on the shared server.
        FreshWindow();
    }

    [Fact]
    public async Task An_ID_token_expires_after_an_hour_as_TOKEN_EXPIRED_everywhere_and_a_refresh_gives_a_working_one()
    {
        var session = await server.SignUpAnonymousAsync();
        string path = "users/" + session.UserId;
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", path + "/x", "1", session.IdToken)).StatusCode);

        // At 59 minutes the token works and at 60 it does not, so expiry falls exactly on the
        // hour, with no allowance for clock skew.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("GET", path, token: session.IdToken)).StatusCode);
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        var read = await server.SendAsync("GET", path, token: session.IdToken);
        Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        Assert.Equal("TOKEN_EXPIRED", await TestServer.ErrorCode(read));
        var write = await server.SendAsync("PUT", path + "/x", "2", session.IdToken);
        Assert.Equal("TOKEN_EXPIRED", await TestServer.ErrorCode(write));
        var me = new HttpRequestMessage(HttpMethod.Get, "auth/me");
        me.Headers.Authorization = new("Bearer", session.IdToken);
        Assert.Equal("TOKEN_EXPIRED", await TestServer.ErrorCode(await server.Client.SendAsync(me)));
        // The refused write must not have changed the value, so it is still the "1" put there
        // before expiry.
        Assert.Equal("1", await server.StoredAsync(path + "/x"));

        // The refresh token outlives the ID token and is sent without it, since the expired one
        // would be refused.
        var refreshed = await server.Client.PostAsJsonAsync("auth/token", new { refreshToken = session.RefreshToken });
        var next = (await refreshed.Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", path + "/x", "3", next.IdToken)).StatusCode);
        Assert.Equal("3", await server.StoredAsync(path + "/x"));
    }

    [Fact]
    public async Task An_expired_refresh_token_does_not_refresh()
    {
        var session = await server.SignUpAnonymousAsync();
        // Only the upper bound is checked: a refresh token must be dead after 61 days.
        server.Clock.Advance(TimeSpan.FromDays(61));
        var refreshed = await server.Client.PostAsJsonAsync("auth/token", new { refreshToken = session.RefreshToken });
        Assert.Equal(HttpStatusCode.BadRequest, refreshed.StatusCode);
        Assert.Equal("INVALID_REFRESH_TOKEN", await TestServer.ErrorCode(refreshed));
    }
}

/*
 * Exercises the identity endpoints over HTTP: sign-up, sign-in, linking, profile, refresh and
 * sign-out, together with password hashing and ID token checks. The tests share one server through
 * the class fixture and its accounts persist between them, so each test makes the accounts it
 * needs. Most requests go through Post and Me, which attach a bearer token only when given one;
 * the tests then check the status, the error code and, where it matters, what the store holds. The
 * hashing tests call PasswordHasher directly, without a request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using SkyHopper.Server.Identity;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Identity;

public sealed class IdentityTests(TestServer server) : IClassFixture<TestServer>
{
    private HttpClient Client => server.Client;

    /// <summary>
    /// SendAsync does not throw on a 4xx answer, so the refusal tests can read its status and body.
    /// The body is declared as object, and System.Text.Json then serialises by the runtime type,
    /// which is how the anonymous types' properties reach the request.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, object? body, string? bearer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = body is null ? null : JsonContent.Create(body) };
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Client.SendAsync(request);
    }

    /// <summary>
    /// A null bearer leaves the Authorization header out altogether, which is how the missing-token
    /// case is made.
    /// </summary>
    private async Task<HttpResponseMessage> Me(string? bearer)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "auth/me");
        if (bearer != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return await Client.SendAsync(request);
    }

    [Fact]
    public async Task Sign_up_then_sign_in_with_the_password_gives_the_same_user()
    {
        string email = TestServer.NewEmail();
        // The address returned must equal the one sent, and the ID token's lifetime is in seconds:
        // 3600 is one hour.
        var signedUp = await server.SignUpAsync(email, "s3cret-pass");
        Assert.False(signedUp.IsAnonymous);
        Assert.Equal(email, signedUp.Email);
        Assert.Equal(3600, signedUp.ExpiresIn);

        // Signs in with the address in capitals, so matching the user id below also shows that
        // case is ignored when the account is looked up.
        var response = await Post("auth/signin", new { email = email.ToUpperInvariant(), password = "s3cret-pass" });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var signedIn = (await response.Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(signedUp.UserId, signedIn.UserId);
        // Each session gets its own refresh token, even for the same user.
        Assert.NotEqual(signedUp.RefreshToken, signedIn.RefreshToken);

        var me = await Me(signedIn.IdToken);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        var user = await TestServer.JsonOf(me);
        Assert.Equal(signedUp.UserId, user!["userId"]!.GetValue<string>());
        Assert.Equal(email, user["email"]!.GetValue<string>());
    }

    /// <summary>
    /// Columns are a label, the address, the password, the expected status and the expected error
    /// code. Each row has one fault only: the weak-password rows carry a well-formed address and
    /// the bad-address rows a password that is long enough, so the code returned can be traced to
    /// that fault.
    /// </summary>
    public static TheoryData<string, string?, string?, HttpStatusCode, string> SignUpRefusals => new()
    {
        { "short password", "ok@players.test", "12345", HttpStatusCode.BadRequest, ErrorCodes.WeakPassword },
        { "no password", "ok2@players.test", null, HttpStatusCode.BadRequest, ErrorCodes.WeakPassword },
        { "no address", null, "long enough", HttpStatusCode.BadRequest, ErrorCodes.InvalidEmail },
        { "no at sign", "player.players.test", "long enough", HttpStatusCode.BadRequest, ErrorCodes.InvalidEmail },
        { "two at signs", "a@b@players.test", "long enough", HttpStatusCode.BadRequest, ErrorCodes.InvalidEmail },
        { "space inside", "a b@players.test", "long enough", HttpStatusCode.BadRequest, ErrorCodes.InvalidEmail },
    };

    [Theory]
    [MemberData(nameof(SignUpRefusals))]
    public async Task Sign_up_refuses_bad_credentials_and_creates_nothing(string name, string? email, string? password, HttpStatusCode status, string code)
    {
        // The label only tells the cases apart in the test report; the discard keeps the parameter
        // from counting as unused.
        _ = name;
        // Null values are sent as JSON null, so "no password" means a property that is present
        // without a value.
        var response = await Post("auth/signup", new { email, password });
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, await TestServer.ErrorCode(response));
        // A refusal must come before the account is written, so the store is asked directly. The
        // row without an address has nothing to look up.
        if (email != null) Assert.Null(await server.Host.Store.FindAccountByEmailAsync(email.ToLowerInvariant(), CancellationToken.None));
    }

    [Fact]
    public async Task A_second_sign_up_with_a_taken_address_is_EMAIL_EXISTS_whatever_its_case()
    {
        string email = TestServer.NewEmail();
        await server.SignUpAsync(email);
        // Two spaces in front, one behind and capitals throughout: the conflict appears only if
        // the address is trimmed and lower-cased before it is compared with those taken. The
        // different password shows that the address alone decides.
        var response = await Post("auth/signup", new { email = "  " + email.ToUpperInvariant() + " ", password = "another one" });
        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Equal(ErrorCodes.EmailExists, await TestServer.ErrorCode(response));
    }

    /// <summary>
    /// Status, code and message must be the same in both cases, or a caller could find out which
    /// addresses have accounts.
    /// </summary>
    [Theory]
    [InlineData("wrong password")]
    [InlineData("unknown address")]
    public async Task A_wrong_password_and_an_unknown_address_answer_alike(string kind)
    {
        string email = TestServer.NewEmail();
        await server.SignUpAsync(email, "the right one");
        // The unknown address is tried with a password that is right for another account, so only
        // the address is at fault.
        var response = kind == "wrong password"
            ? await Post("auth/signin", new { email, password = "the wrong one" })
            : await Post("auth/signin", new { email = TestServer.NewEmail(), password = "the right one" });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(ErrorCodes.InvalidLoginCredentials, await TestServer.ErrorCode(response));
        Assert.Equal("The e-mail address or the password is wrong.", (await TestServer.JsonOf(response))!["error"]!["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task Passwords_are_stored_salted_and_hashed_with_their_parameters()
    {
        string email = TestServer.NewEmail();
        // Both accounts get the same password, so the hashes compared below can differ only
        // through their salts.
        await server.SignUpAsync(email, "same password");
        string other = TestServer.NewEmail();
        await server.SignUpAsync(other, "same password");
        var a = (await server.Host.Store.FindAccountByEmailAsync(email, CancellationToken.None))!.PasswordHash!;
        var b = (await server.Host.Store.FindAccountByEmailAsync(other, CancellationToken.None))!.PasswordHash!;
        // The stored text begins with the algorithm and the iteration count, split by '$'. The
        // server under test runs with 1000 iterations, far below the default of 600000, which
        // keeps sign-ups in the tests quick.
        Assert.StartsWith("pbkdf2-sha256$1000$", a);
        Assert.DoesNotContain("same password", a);
        Assert.NotEqual(a, b); // different salts
        Assert.True(PasswordHasher.Verify("same password", a));
        // One changed letter at the end must be enough to fail.
        Assert.False(PasswordHasher.Verify("same passwore", a));
    }

    /// <summary>
    /// Pins the default in both places that hold it: the settings object and the PasswordHasher
    /// constant. This hash really runs 600000 iterations, so it costs far more than those made
    /// through the test server.
    /// </summary>
    [Fact]
    public void The_default_work_factor_is_600000_iterations_and_hashes_verify_with_their_stored_count()
    {
        Assert.Equal(600_000, new IdentitySettings().PasswordIterations);
        var hash = new PasswordHasher(PasswordHasher.DefaultIterations).Hash("pa55word");
        Assert.StartsWith("pbkdf2-sha256$600000$", hash);
        Assert.True(PasswordHasher.Verify("pa55word", hash));
        Assert.False(PasswordHasher.Verify("pa55worD", hash));
        // A hash made with another count still verifies: the count travels with it.
        Assert.True(PasswordHasher.Verify("x-y-z-w", new PasswordHasher(1234).Hash("x-y-z-w")));
    }

    /// <summary>
    /// The cases are an empty text, a count that is not a number, a salt that is not Base64 and an
    /// unknown algorithm name. Verify has to return false for them; an exception would fail the
    /// test just as true would.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("md5$1$AAAA$AAAA")]
    public void Hash_texts_that_are_not_ours_never_verify(string stored) => Assert.False(PasswordHasher.Verify("anything", stored));

    [Fact]
    public async Task Linking_an_anonymous_account_keeps_its_user_id_and_its_data()
    {
        var anonymous = await server.SignUpAnonymousAsync();
        Assert.True(anonymous.IsAnonymous);
        // Writes data under the anonymous user's own path before linking, so that the last read
        // can show it survived.
        var put = await server.SendAsync("PUT", "users/" + anonymous.UserId + "/Currencies", """{"Coins":12}""", anonymous.IdToken);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        string email = TestServer.NewEmail();
        var linked = await Post("auth/link", new { email, password = "device-id-1" }, anonymous.IdToken);
        Assert.Equal(HttpStatusCode.OK, linked.StatusCode);
        var session = (await linked.Content.ReadFromJsonAsync<Session>())!;
        // Linking changes the account in place: the id stays and only the anonymous mark goes. A
        // new id would cut the player off from everything stored under users/ and the old id.
        Assert.Equal(anonymous.UserId, session.UserId);
        Assert.False(session.IsAnonymous);

        // A fresh sign-in proves that the linked address and password were stored, and that the
        // token it yields can read the earlier data. The value comes back as raw JSON text, hence
        // "12" and not a number.
        var signIn = await Post("auth/signin", new { email, password = "device-id-1" });
        var again = (await signIn.Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(anonymous.UserId, again.UserId);
        var read = await server.SendAsync("GET", "users/" + again.UserId + "/Currencies/Coins", token: again.IdToken);
        Assert.Equal("12", await read.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Linking_to_a_taken_address_is_EMAIL_EXISTS_and_linking_twice_CREDENTIAL_ALREADY_LINKED()
    {
        var taken = TestServer.NewEmail();
        await server.SignUpAsync(taken);
        var anonymous = await server.SignUpAnonymousAsync();

        // The order matters here: the failed link must leave the account anonymous, because the
        // successful link that follows starts from that same account.
        var toTaken = await Post("auth/link", new { email = taken, password = "whatever1" }, anonymous.IdToken);
        Assert.Equal(HttpStatusCode.Conflict, toTaken.StatusCode);
        Assert.Equal(ErrorCodes.EmailExists, await TestServer.ErrorCode(toTaken));
        Assert.True((await server.Host.Store.FindAccountAsync(anonymous.UserId, CancellationToken.None))!.IsAnonymous);

        var first = await Post("auth/link", new { email = TestServer.NewEmail(), password = "whatever1" }, anonymous.IdToken);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // Uses a new address, so EMAIL_EXISTS cannot apply, and the ID token issued before the
        // first link. That token is still accepted, so the refusal comes from the account's
        // present state and not from the token.
        var second = await Post("auth/link", new { email = TestServer.NewEmail(), password = "whatever2" }, anonymous.IdToken);
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Equal(ErrorCodes.CredentialAlreadyLinked, await TestServer.ErrorCode(second));

        var noToken = await Post("auth/link", new { email = TestServer.NewEmail(), password = "whatever3" });
        Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);
        Assert.Equal(ErrorCodes.InvalidIdToken, await TestServer.ErrorCode(noToken));
    }

    [Fact]
    public async Task The_display_name_is_updated_and_looked_up()
    {
        var session = await server.SignUpAnonymousAsync();
        var update = await Post("auth/profile", new { displayName = "Guest_012345" }, session.IdToken);
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        var me = await TestServer.JsonOf(await Me(session.IdToken));
        Assert.Equal("Guest_012345", me!["displayName"]!.GetValue<string>());
        Assert.True(me["isAnonymous"]!.GetValue<bool>());

        // A name of 200 characters is refused, and the read after it checks that the earlier name
        // was not cleared or cut.
        var tooLong = await Post("auth/profile", new { displayName = new string('x', 200) }, session.IdToken);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        Assert.Equal("Guest_012345", (await TestServer.JsonOf(await Me(session.IdToken)))!["displayName"]!.GetValue<string>());
    }

    /// <summary>
    /// Follows two tokens: the first is exchanged for the second, then the first is sent again. A
    /// used token turning up twice means two holders, so the replay has to end the second one as
    /// well.
    /// </summary>
    [Fact]
    public async Task A_refresh_token_is_rotated_on_use_and_a_replayed_one_revokes_the_new_one_too()
    {
        var session = await server.SignUpAsync();
        var refreshed = await Post("auth/token", new { refreshToken = session.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var next = (await refreshed.Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(session.UserId, next.UserId);
        Assert.NotEqual(session.RefreshToken, next.RefreshToken);
        Assert.Equal(HttpStatusCode.OK, (await Me(next.IdToken)).StatusCode);

        var replay = await Post("auth/token", new { refreshToken = session.RefreshToken });
        Assert.Equal(HttpStatusCode.BadRequest, replay.StatusCode);
        Assert.Equal(ErrorCodes.InvalidRefreshToken, await TestServer.ErrorCode(replay));
        // This token has never been used, so its refusal can come only from the replay just
        // before.
        var afterReplay = await Post("auth/token", new { refreshToken = next.RefreshToken });
        Assert.Equal(ErrorCodes.InvalidRefreshToken, await TestServer.ErrorCode(afterReplay));
    }

    [Fact]
    public async Task Sign_out_revokes_the_refresh_token()
    {
        var session = await server.SignUpAsync();
        // Sign-out takes the refresh token in the body and needs no ID token; it answers 204 with
        // no content.
        var signOut = await Post("auth/signout", new { refreshToken = session.RefreshToken });
        Assert.Equal(HttpStatusCode.NoContent, signOut.StatusCode);
        var refresh = await Post("auth/token", new { refreshToken = session.RefreshToken });
        Assert.Equal(HttpStatusCode.BadRequest, refresh.StatusCode);
        Assert.Equal(ErrorCodes.InvalidRefreshToken, await TestServer.ErrorCode(refresh));
        // Refresh tokens are kept only as hashes.
        Assert.Null(await server.Host.Store.FindAccountAsync(session.RefreshToken, CancellationToken.None));
    }

    /// <summary>
    /// Each row is a label and a token, and every one must give the same 401 answer. Null sends no
    /// header at all, while ".." has the three-part shape of a JWT with nothing in the parts.
    /// </summary>
    public static TheoryData<string, string?> BadTokens()
    {
        var data = new TheoryData<string, string?> { { "none", null }, { "garbage", "not-a-token" }, { "empty segments", ".." } };
        // A token signed with another key, and one with its payload changed after signing.
        var foreign = new TokenService(new byte[32], TimeSpan.FromHours(1), TimeProvider.System).IssueIdToken("someone", false);
        data.Add("another key", foreign);
        var parts = foreign.Split('.');
        data.Add("unsigned", parts[0].Replace("HS256", "none") + "." + parts[1] + ".");
        // JWT segments carry no padding, so it is trimmed: these 26 bytes encode to 36 characters,
        // the last of them '='.
        string header = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"alg\":\"none\",\"typ\":\"JWT\"}")).TrimEnd('=');
        // The closing dot leaves the signature segment empty, as in an unsigned token; a verifier
        // that believed the header's own "none" would let it through.
        data.Add("alg none", header + "." + parts[1] + ".");
        return data;
    }

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_missing_or_false_ID_token_is_INVALID_ID_TOKEN(string name, string? token)
    {
        _ = name;
        var response = await Me(token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(ErrorCodes.InvalidIdToken, await TestServer.ErrorCode(response));
    }

    [Fact]
    public async Task A_token_whose_payload_was_changed_after_signing_is_refused()
    {
        var session = await server.SignUpAnonymousAsync();
        var parts = session.IdToken.Split('.');
        var payload = Encoding.UTF8.GetString(Microsoft.IdentityModel.Tokens.Base64UrlEncoder.DecodeBytes(parts[1]));
        var forged = payload.Replace(session.UserId, "someone-else-entirely-0000");
        // The header and signature are kept from the real token and only the payload is encoded
        // anew, so the signature no longer matches what it covers.
        var token = parts[0] + "." + Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Encode(forged) + "." + parts[2];
        // The path names the same user as the forged payload, so a server that skipped the
        // signature check would see a user reading their own data.
        var response = await server.SendAsync("GET", "users/someone-else-entirely-0000", token: token);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(ErrorCodes.InvalidIdToken, await TestServer.ErrorCode(response));
    }
}

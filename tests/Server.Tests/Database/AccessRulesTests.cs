/*
 * Signs up two users, gives the second one data, and then sends requests as either user or as
 * nobody to see what the access rules let through. Refused requests are checked three ways: by
 * status, by error code, and by comparing the stored tree before and after. The server is shared
 * by the whole class, while the constructor and InitializeAsync run again for each test case, so
 * each case works with two fresh users. Test data is built as JSON text and compared as text,
 * which makes field order matter.
 */
using System.Net;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>
/// The default rules over HTTP: a table of reads and writes across users that must all be refused (and
/// leave the tree exactly as it was), the ones that must be allowed, and the leaderboard row's validation.
/// </summary>
public sealed class AccessRulesTests(TestServer server) : IClassFixture<TestServer>, IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private Session _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        _a = await server.SignUpAnonymousAsync();
        _b = await server.SignUpAnonymousAsync();
        // The coin amount is a marker: the refusal test searches responses for this number to show
        // that the second user's data did not leak. Change it in both places together.
        await Put(_b, "users/" + _b.UserId, """{"Currencies":{"Coins":4077311}}""");
        await Put(_b, "leaderboard/" + _b.UserId, Row(_b.UserId, 50));
        // Written straight to the store because the rules refuse client writes to config, as the
        // table below shows.
        await server.Host.Store.SetAsync(SkyHopper.Server.Database.DataPath.Parse("config"), System.Text.Json.Nodes.JsonNode.Parse("""{"motd":"hello"}"""), null, CancellationToken.None);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// The field order is part of the result: later checks compare this text exactly with what the
    /// store returns.
    /// </summary>
    private static string Row(string uid, long score, string name = "Cat") =>
        $$"""{"UserId":"{{uid}}","UserName":"{{name}}","HishScore":{{score}},"SkinUsed":2,"CountryCode":"FR"}""";

    /// <summary>
    /// Setup helper for writes that must succeed. The response body goes into the failure message,
    /// so a broken setup shows the server's reason.
    /// </summary>
    private async Task Put(Session who, string path, string json)
    {
        var response = await server.SendAsync("PUT", path, json, who.IdToken);
        Assert.True(response.StatusCode == HttpStatusCode.OK, path + ": " + await response.Content.ReadAsStringAsync());
    }

    /// <summary>who: a, b, or none; paths use {a} and {b} for the two user ids.</summary>
    public static TheoryData<string, string, string, string?, HttpStatusCode> Refused => new()
    {
        { "a", "GET", "users/{b}", null, HttpStatusCode.Forbidden },
        { "a", "GET", "users/{b}/Currencies", null, HttpStatusCode.Forbidden },
        { "a", "GET", "users", null, HttpStatusCode.Forbidden },
        { "a", "GET", "", null, HttpStatusCode.Forbidden },
        { "a", "PUT", "users/{b}", "{\"Currencies\":{\"Coins\":0}}", HttpStatusCode.Forbidden },
        { "a", "PUT", "users/{b}/Currencies/Coins", "0", HttpStatusCode.Forbidden },
        { "a", "PATCH", "users/{b}", "{\"Currencies\":null}", HttpStatusCode.Forbidden },
        { "a", "DELETE", "users/{b}", null, HttpStatusCode.Forbidden },
        { "a", "PATCH", "users", "{\"{b}\":null}", HttpStatusCode.Forbidden },
        { "a", "PATCH", "users", "{\"{a}\":{\"x\":1},\"{b}\":null}", HttpStatusCode.Forbidden },
        { "a", "PUT", "users", "{}", HttpStatusCode.Forbidden },
        { "a", "PUT", "leaderboard/{b}", Row("{b}", 1), HttpStatusCode.Forbidden },
        { "a", "PUT", "leaderboard/{b}/HishScore", "0", HttpStatusCode.Forbidden },
        { "a", "DELETE", "leaderboard/{b}", null, HttpStatusCode.Forbidden },
        { "a", "PUT", "leaderboard", "{}", HttpStatusCode.Forbidden },
        { "a", "PATCH", "leaderboard", "{\"{b}\":null}", HttpStatusCode.Forbidden },
        { "a", "PUT", "config", "{\"motd\":\"hacked\"}", HttpStatusCode.Forbidden },
        { "a", "PUT", "config/motd", "\"hacked\"", HttpStatusCode.Forbidden },
        { "a", "PUT", "", "{}", HttpStatusCode.Forbidden },
        { "a", "DELETE", "", null, HttpStatusCode.Forbidden },
        { "a", "PUT", "elsewhere/x", "1", HttpStatusCode.Forbidden },
        { "none", "GET", "users/{b}", null, HttpStatusCode.Unauthorized },
        { "none", "GET", "leaderboard", null, HttpStatusCode.Unauthorized },
        { "none", "GET", "leaderboard/{b}", null, HttpStatusCode.Unauthorized },
        { "none", "PUT", "users/{b}/x", "1", HttpStatusCode.Unauthorized },
        { "none", "PUT", "leaderboard/{b}", Row("{b}", 1), HttpStatusCode.Unauthorized },
        { "none", "PUT", "config/motd", "\"hacked\"", HttpStatusCode.Unauthorized },
        { "none", "DELETE", "config", null, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Cross_user_and_anonymous_access_is_refused_and_changes_nothing(string who, string method, string path, string? body, HttpStatusCode status)
    {
        // The static table is built before any user exists, so its paths and bodies carry
        // placeholders that are filled in here. For example, {"{a}":{"x":1},"{b}":null} becomes a
        // patch that writes the caller's own node and deletes the other user's; the whole patch
        // must be refused, including the caller's own half.
        string Fill(string text) => text.Replace("{a}", _a.UserId).Replace("{b}", _b.UserId);
        // An empty path reads the whole tree. The comparison at the end works because tests of one
        // class run one after another and the server belongs to this class alone.
        string before = await server.StoredAsync("");
        string? token = who switch { "a" => _a.IdToken, "b" => _b.IdToken, _ => null };

        var response = await server.SendAsync(method, Fill(path), body is null ? null : Fill(body), token);

        Assert.Equal(status, response.StatusCode);
        // The error code is the same for 401 and 403; only the status tells a missing sign-in from
        // a missing right.
        Assert.Equal("PERMISSION_DENIED", await TestServer.ErrorCode(response));
        Assert.DoesNotContain("4077311", await response.Content.ReadAsStringAsync());
        Assert.Equal(before, await server.StoredAsync(""));
    }

    [Fact]
    public async Task Each_user_reads_and_writes_their_own_node_signed_in_users_read_the_board_and_everyone_reads_config()
    {
        // The parent node need not exist yet: this user has no data before this write.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "users/" + _a.UserId + "/Currencies", """{"Coins":3}""", _a.IdToken)).StatusCode);
        Assert.Equal("""{"Coins":3}""", await (await server.SendAsync("GET", "users/" + _a.UserId + "/Currencies", token: _a.IdToken)).Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "leaderboard/" + _a.UserId, Row(_a.UserId, 70), _a.IdToken)).StatusCode);
        var board = await server.SendAsync("GET", "leaderboard", token: _a.IdToken);
        Assert.Equal(HttpStatusCode.OK, board.StatusCode);
        // The second user's row was stored during initialization, so finding the id shows that the
        // board is readable across users.
        Assert.Contains(_b.UserId, await board.Content.ReadAsStringAsync());
        // No token is passed, which is what shows that config is open to everyone.
        var config = await server.SendAsync("GET", "config");
        Assert.Equal("""{"motd":"hello"}""", await config.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("DELETE", "users/" + _a.UserId, token: _a.IdToken)).StatusCode);
    }

    /// <summary>
    /// Each case holds a label, a path below the row, and a body. An empty path replaces the whole
    /// row; the others write one field, and the row that would result is what has to be valid.
    /// </summary>
    public static TheoryData<string, string, string> InvalidRows => new()
    {
        { "missing a field", "", """{"UserId":"x","UserName":"n","HishScore":1,"SkinUsed":0}""" },
        { "score as text", "", """{"UserId":"x","UserName":"n","HishScore":"1","SkinUsed":0,"CountryCode":"FR"}""" },
        { "skin as text", "", """{"UserId":"x","UserName":"n","HishScore":1,"SkinUsed":"0","CountryCode":"FR"}""" },
        { "name as number", "", """{"UserId":"x","UserName":5,"HishScore":1,"SkinUsed":0,"CountryCode":"FR"}""" },
        { "an extra field", "", """{"UserId":"x","UserName":"n","HishScore":1,"SkinUsed":0,"CountryCode":"FR","Admin":true}""" },
        { "a plain value", "", "12" },
        { "a deep write of a bad type", "/HishScore", "\"lots\"" },
        { "a deep write of an extra field", "/Cheat", "1" },
        { "a deep delete of a needed field", "/CountryCode", "null" },
    };

    [Theory]
    [MemberData(nameof(InvalidRows))]
    public async Task A_leaderboard_row_that_breaks_its_validation_is_refused_and_nothing_is_written(string name, string below, string body)
    {
        // The label only names the case in test output; the discard marks it as deliberately
        // unused.
        _ = name;
        string path = "leaderboard/" + _a.UserId;
        // A valid row must exist first. Otherwise the deep delete would have nothing to remove,
        // and the final check could not tell a refused write from an empty place.
        await Put(_a, path, Row(_a.UserId, 10));
        // A PUT of null is a delete, so the CountryCode case would leave a row without a needed
        // field.
        var response = await server.SendAsync("PUT", path + below, body, _a.IdToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("VALIDATION_FAILED", await TestServer.ErrorCode(response));
        Assert.Equal(Row(_a.UserId, 10), await server.StoredAsync(path));
    }

    [Fact]
    public async Task A_deep_write_of_a_valid_field_to_an_own_row_is_kept()
    {
        string path = "leaderboard/" + _a.UserId;
        await Put(_a, path, Row(_a.UserId, 10));
        // The counterpart of the invalid deep writes: the single number is accepted because the
        // row stays complete with it, and the other fields keep their values.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", path + "/HishScore", "1200", _a.IdToken)).StatusCode);
        Assert.Equal(Row(_a.UserId, 1200), await server.StoredAsync(path));
    }
}

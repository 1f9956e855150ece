/*
 * Exercises the database's HTTP interface with valid and malformed requests and checks both the
 * answer and what is stored. The helpers Read and Write go through HTTP and require success, while
 * StoredAsync on the test server shows the state behind it. Tests for malformed writes store a
 * known record first, or rely on an empty home, and then confirm that nothing changed. Query tests
 * need no data because the request itself is refused.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>The tree over HTTP: writes at each depth, shallow reads, and every malformed request refused with nothing written.</summary>
public sealed class DatabaseApiTests(TestServer server) : IClassFixture<TestServer>, IAsyncLifetime
{
    /// <summary>
    /// Signed up anew for each test, so Home is empty at the start even though the server is shared
    /// by the class.
    /// </summary>
    private Session _user = null!;

    private string Home => "users/" + _user.UserId;

    public async Task InitializeAsync() => _user = await server.SignUpAnonymousAsync();

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Compares parsed values, so whitespace and the order of object fields do not matter, while
    /// the order of list items does.
    /// </summary>
    private static void SameJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), "expected " + expected + " but was " + actual);

    private async Task<string> Read(string path, string query = "")
    {
        var response = await server.SendAsync("GET", path, token: _user.IdToken, query: query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A null body is for DELETE, which sends none. The failure message carries the server's
    /// answer, so a refused setup write explains itself.
    /// </summary>
    private async Task Write(string method, string path, string? json)
    {
        var response = await server.SendAsync(method, path, json, _user.IdToken);
        Assert.True(response.StatusCode == HttpStatusCode.OK, method + " " + path + ": " + await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A constant because the attributes below use it as an argument. It mixes plain values, an
    /// object and a list, so writes can be tried at several depths.
    /// </summary>
    private const string Record = """{"UserId":"u","Currencies":{"Coins":5,"Gems":1},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":100}""";

    [Theory]
    [InlineData("PUT", "", Record, Record)]
    [InlineData("PUT", "/Currencies", """{"Coins":7}""", """{"UserId":"u","Currencies":{"Coins":7},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":100}""")]
    [InlineData("PUT", "/Currencies/Coins", "8", """{"UserId":"u","Currencies":{"Coins":8,"Gems":1},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":100}""")]
    [InlineData("PUT", "/HighScoreOnLevel/LevelWithScore/1", """{"HighScore":12}""", """{"UserId":"u","Currencies":{"Coins":5,"Gems":1},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":12}]},"LastTime":100}""")]
    [InlineData("PUT", "/LastTime", "1798000000000", """{"UserId":"u","Currencies":{"Coins":5,"Gems":1},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":1798000000000}""")]
    [InlineData("PATCH", "", """{"LastTime":7,"Sessions":2}""", """{"UserId":"u","Currencies":{"Coins":5,"Gems":1},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":7,"Sessions":2}""")]
    [InlineData("PATCH", "/Currencies", """{"Gems":null,"Stars":4}""", """{"UserId":"u","Currencies":{"Coins":5,"Stars":4},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":100}""")]
    [InlineData("DELETE", "/Currencies/Gems", null, """{"UserId":"u","Currencies":{"Coins":5},"HighScoreOnLevel":{"LevelWithScore":[{"HighScore":3},{"HighScore":9}]},"LastTime":100}""")]
    [InlineData("DELETE", "/HighScoreOnLevel", null, """{"UserId":"u","Currencies":{"Coins":5,"Gems":1},"LastTime":100}""")]
    [InlineData("DELETE", "", null, "null")]
    public async Task Writes_at_each_depth_change_exactly_their_node(string method, string below, string? body, string expected)
    {
        // Starts each case from the full record. As an example, patching /Currencies with
        // {"Gems":null,"Stars":4} removes Gems, adds Stars and keeps Coins at 5, while a PUT there
        // would replace the whole node.
        await Write("PUT", Home, Record);
        await Write(method, Home + below, body);
        SameJson(expected, await Read(Home));
        // Checked in the store as well as over HTTP, so a wrong write and a wrong read cannot be
        // taken for each other.
        SameJson(expected, await server.StoredAsync(Home));
    }

    [Fact]
    public async Task A_write_answers_the_value_written_and_a_read_of_nothing_is_null()
    {
        // A null child means absence, so it is left out of the value that is answered.
        var response = await server.SendAsync("PUT", Home + "/Settings", """{"Sound":true,"Gone":null}""", _user.IdToken);
        SameJson("""{"Sound":true}""", await response.Content.ReadAsStringAsync());
        Assert.Equal("null", await Read(Home + "/Nothing/Here"));
    }

    [Fact]
    public async Task Shallow_reads_list_the_children_with_plain_values_as_they_are()
    {
        await Write("PUT", Home, Record);
        // Children that are objects or lists are shown as true, which tells the caller that there
        // is more below without sending it.
        SameJson("""{"UserId":"u","Currencies":true,"HighScoreOnLevel":true,"LastTime":100}""", await Read(Home, "?shallow=true"));
        // A list is shown as an object keyed by position. Its two items are objects, so both
        // appear as true.
        SameJson("""{"0":true,"1":true}""", await Read(Home + "/HighScoreOnLevel/LevelWithScore", "?shallow=true"));
        Assert.Equal("100", await Read(Home + "/LastTime", "?shallow=true"));
    }

    /// <summary>
    /// These URLs are complete, with the .json ending and escapes in place, because the test is
    /// about how the raw path is read. Escaped characters must be caught after unescaping: %23 is a
    /// hash and %2F a slash.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "dot in a key", "/users/a.b.json" },
        { "dollar", "/users/a$b.json" },
        { "escaped hash", "/users/a%23b.json" },
        { "brackets", "/users/a%5Bb%5D.json" },
        { "escaped slash", "/users/a%2Fb.json" },
        { "control character", "/users/a%01b.json" },
        { "delete character", "/users/a%7Fb.json" },
        { "32 keys deep", "/" + string.Join('/', Enumerable.Repeat("k", 32)) + ".json" },
        { "a key of 769 bytes", "/users/" + new string('k', 769) + ".json" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public async Task Malformed_paths_are_400_and_write_nothing(string name, string url)
    {
        _ = name;
        foreach (var method in new[] { "GET", "PUT", "PATCH", "DELETE" })
        {
            var request = new HttpRequestMessage(new HttpMethod(method), url + "?auth=" + _user.IdToken);
            // The body is valid, so the path is the one thing wrong with the request.
            if (method is "PUT" or "PATCH") request.Content = new StringContent("""{"x":1}""");
            var response = await server.Client.SendAsync(request);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, method + " " + url + " answered " + response.StatusCode);
            Assert.Equal("INVALID_PATH", await TestServer.ErrorCode(response));
        }
        // Nothing was stored for this user before, so null means none of the write attempts got
        // through.
        Assert.Equal("null", await server.StoredAsync(Home));
    }

    [Fact]
    public async Task The_longest_key_and_the_deepest_path_allowed_work()
    {
        string longKey = new('k', 768);
        await Write("PUT", Home + "/" + longKey, "1");
        Assert.Equal("1", await Read(Home + "/" + longKey));
        // Home already has two keys, and 2 + 29 = 31 is the deepest path accepted; the table above
        // refuses 32.
        string deep = Home + "/" + string.Join('/', Enumerable.Repeat("d", 29)); // 31 keys in all
        await Write("PUT", deep, "2");
        Assert.Equal("2", await Read(deep));
    }

    /// <summary>
    /// Each case holds a label, a method, a path below Home, and a body. The depth case nests 31
    /// objects below the two keys of Home, which makes 33 keys although the request path itself is
    /// short. The patch cases show that a patch must be a non-empty object whose keys are single
    /// keys, not paths.
    /// </summary>
    public static TheoryData<string, string, string, string> BadBodies => new()
    {
        { "unclosed", "PUT", "", """{"a":1""" },
        { "single quotes", "PUT", "", "{'a':1}" },
        { "trailing garbage", "PUT", "", """{"a":1} x""" },
        { "not a literal", "PUT", "/x", "nul" },
        { "empty", "PUT", "/x", "" },
        { "bad key in body", "PUT", "", """{"a.b":1}""" },
        { "bad nested key", "PUT", "", """{"a":{"b$":1}}""" },
        { "too deep for the tree", "PUT", "", new string('[', 0) + string.Concat(Enumerable.Repeat("{\"k\":", 31)) + "1" + new string('}', 31) },
        { "patch of a list", "PATCH", "", "[1,2]" },
        { "patch of a number", "PATCH", "", "3" },
        { "empty patch", "PATCH", "", "{}" },
        { "patch with a path key", "PATCH", "", """{"Currencies/Coins":1}""" },
        { "zero character in a text", "PUT", "/Name", "\"a\\u0000b\"" },
        { "zero character in a patch", "PATCH", "", """{"Name":"a\u0000b"}""" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_bodies_are_400_and_write_nothing(string name, string method, string below, string body)
    {
        _ = name;
        // The stored record gives the last check something to lose: a body applied in part would
        // show up as a difference.
        await Write("PUT", Home, Record);
        var response = await server.SendAsync(method, Home + below, body, _user.IdToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Either code is accepted, since the table mixes broken JSON with sound JSON that holds a
        // key the tree does not allow.
        Assert.Contains(await TestServer.ErrorCode(response), new[] { "INVALID_JSON", "INVALID_PATH" });
        SameJson(Record, await server.StoredAsync(Home));
    }

    [Theory]
    [InlineData("PUT", false)]
    [InlineData("PATCH", false)]
    [InlineData("PUT", true)]
    public async Task Bodies_over_the_limit_are_413_and_write_nothing(string method, bool chunked)
    {
        await Write("PUT", Home, Record);
        // The wrapper adds 11 characters to a filler of exactly MaxBodyBytes, so the body is 11
        // bytes over the limit. All characters are ASCII, one byte each.
        string big = "{\"blob\":\"" + new string('x', (int)server.Host.Options.Database.MaxBodyBytes) + "\"}";
        var request = new HttpRequestMessage(new HttpMethod(method), Home + ".json?auth=" + _user.IdToken);
        request.Content = chunked ? new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(big))) : new StringContent(big);
        // With chunked encoding the client sends no Content-Length, so the server cannot refuse by
        // the declared size and has to notice the limit while reading.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("PAYLOAD_TOO_LARGE", await TestServer.ErrorCode(response));
        SameJson(Record, await server.StoredAsync(Home));
    }

    /// <summary>
    /// Each case holds a label, a query string, and the expected code. %22 is an escaped quote:
    /// order keys and text bounds are JSON values, so unquoted text is refused. Names are
    /// case-sensitive, which makes "orderby" an unknown parameter. The last case is well formed but
    /// asks for an index that the rules do not declare, hence its different code.
    /// </summary>
    public static TheoryData<string, string, string> BadQueries => new()
    {
        { "unquoted order key", "?orderBy=HishScore&limitToLast=2", "INVALID_QUERY" },
        { "order by value", "?orderBy=%22$value%22", "INVALID_QUERY" },
        { "limit zero", "?orderBy=%22HishScore%22&limitToFirst=0", "INVALID_QUERY" },
        { "limit not a number", "?orderBy=%22HishScore%22&limitToFirst=ten", "INVALID_QUERY" },
        { "both limits", "?orderBy=%22HishScore%22&limitToFirst=1&limitToLast=1", "INVALID_QUERY" },
        { "equalTo with startAt", "?orderBy=%22HishScore%22&equalTo=1&startAt=1", "INVALID_QUERY" },
        { "object bound", "?orderBy=%22HishScore%22&startAt=%7B%7D", "INVALID_QUERY" },
        { "unquoted text bound", "?orderBy=%22HishScore%22&startAt=abc", "INVALID_QUERY" },
        { "number bound on keys", "?orderBy=%22$key%22&startAt=3", "INVALID_QUERY" },
        { "limit without orderBy", "?limitToLast=3", "INVALID_QUERY" },
        { "shallow with orderBy", "?orderBy=%22HishScore%22&shallow=true", "INVALID_QUERY" },
        { "shallow not boolean", "?shallow=yes", "INVALID_QUERY" },
        { "unknown parameter", "?orderby=%22HishScore%22", "INVALID_QUERY" },
        { "undeclared index", "?orderBy=%22UserName%22&limitToLast=3", "INDEX_NOT_DEFINED" },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Malformed_queries_are_400_with_a_reason(string name, string query, string code)
    {
        _ = name;
        // Goes to the leaderboard, which any signed-in user may read, so the refusal comes from
        // the query and not from access rules.
        var response = await server.SendAsync("GET", "leaderboard", token: _user.IdToken, query: query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, await TestServer.ErrorCode(response));
    }

    [Fact]
    public async Task Ordering_by_an_undeclared_index_names_the_index_to_declare()
    {
        var response = await server.SendAsync("GET", "leaderboard", token: _user.IdToken, query: "?orderBy=%22SkinUsed%22");
        // The whole text is compared, including the path and field to declare, so rewording the
        // server's message breaks this test.
        var message = (await TestServer.JsonOf(response))!["error"]!["message"]!.GetValue<string>();
        Assert.Equal("Index not defined, add \".indexOn\": \"SkinUsed\", for path \"/leaderboard\", to the rules.", message);
    }

    [Fact]
    public async Task Read_parameters_on_a_write_are_refused()
    {
        // The body and path are valid, and the store is checked too, because the query must not
        // simply be ignored while the write goes ahead.
        var response = await server.SendAsync("PUT", Home + "/x", "1", _user.IdToken, "?orderBy=%22a%22");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("null", await server.StoredAsync(Home));
    }

    [Fact]
    public async Task The_ID_token_may_come_as_a_bearer_header()
    {
        // The URL has no auth parameter, so the header is the one source of the token here.
        var request = new HttpRequestMessage(HttpMethod.Put, Home + "/viaHeader.json") { Content = new StringContent("true") };
        request.Headers.Authorization = new("Bearer", _user.IdToken);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendAsync(request)).StatusCode);
        Assert.Equal("true", await server.StoredAsync(Home + "/viaHeader"));
    }

    [Fact]
    public async Task Paths_not_ending_in_json_are_404()
    {
        // Sent without a token and answered 404, not 401: a path without the ending is not treated
        // as a database location.
        var response = await server.Client.GetAsync("users/abc");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

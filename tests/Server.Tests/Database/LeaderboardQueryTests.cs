/*
 * Checks how ordered and limited leaderboard reads are answered by a running server. xUnit builds
 * a new instance for each test case, so InitializeAsync signs up a reader and writes the same
 * eight rows every time, while the server is shared through the class fixture. The tests then send
 * a GET with the reader's token and compare the keys in the order they come back.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>
/// The game's leaderboard pages over HTTP: orderBy="HishScore" with endAt and limitToLast (and the other
/// bounds), on a board with ties, answered as an object keyed by user id in ascending score order.
/// </summary>
public sealed class LeaderboardQueryTests(TestServer server) : IClassFixture<TestServer>, IAsyncLifetime
{
    private Session _reader = null!;

    public async Task InitializeAsync()
    {
        _reader = await server.SignUpAnonymousAsync();
        // Written straight into the store: the rows belong to many users, and this class tests reading them.
        var board = new JsonObject();
        (string Key, long Score)[] rows = [("p1", 100), ("p2", 300), ("p3", 300), ("p4", 1200), ("p5", 50), ("p6", 300), ("p7", 1199), ("p8", 2000)];
        // Rows go in by key, not by score (p4 with 1200 before p7 with 1199), so insertion order
        // cannot pass for score order.
        foreach (var (key, score) in rows)
            board[key] = JsonNode.Parse($$"""{"UserId":"{{key}}","UserName":"n{{key}}","HishScore":{{score}},"SkinUsed":1,"CountryCode":"DE"}""");
        await server.Host.Store.SetAsync(SkyHopper.Server.Database.DataPath.Parse("leaderboard"), board, null, CancellationToken.None);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// In ascending order the board is p5, p1, p2, p3, p6, p7, p4, p8. Bounds are inclusive and the
    /// limit cuts afterwards: endAt=300 keeps p5, p1, p2, p3, p6, then limitToLast=2 leaves p3, p6,
    /// splitting the tie.
    /// </summary>
    [Theory]
    [InlineData("endAt=2147483648&limitToLast=4", "p6,p7,p4,p8")]
    [InlineData("endAt=1200&limitToLast=3", "p6,p7,p4")]
    [InlineData("endAt=1199&limitToLast=3", "p3,p6,p7")]
    [InlineData("endAt=300&limitToLast=2", "p3,p6")]
    [InlineData("endAt=300&limitToLast=10", "p5,p1,p2,p3,p6")]
    [InlineData("startAt=300&limitToFirst=2", "p2,p3")]
    [InlineData("startAt=300&endAt=1199", "p2,p3,p6,p7")]
    [InlineData("equalTo=300", "p2,p3,p6")]
    [InlineData("equalTo=301", "")]
    [InlineData("limitToFirst=1", "p5")]
    [InlineData("endAt=49&limitToLast=20", "")]
    public async Task A_page_holds_the_asked_rows_in_ascending_score_order_with_ties_by_key(string query, string expected)
    {
        var response = await server.SendAsync("GET", "leaderboard", token: _reader.IdToken, query: "?orderBy=%22HishScore%22&" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var page = (await TestServer.JsonOf(response))!.AsObject();
        // A page without rows joins to an empty string, which the cases with no match expect.
        Assert.Equal(expected, string.Join(',', page.Select(p => p.Key)));
        foreach (var (key, row) in page) Assert.Equal(key, row!["UserId"]!.GetValue<string>());
    }

    [Fact]
    public async Task Ordering_by_key_needs_no_declared_index()
    {
        // Score order from p3 would go on to p6; key order goes on to p4.
        var response = await server.SendAsync("GET", "leaderboard", token: _reader.IdToken, query: "?orderBy=%22$key%22&startAt=%22p3%22&limitToFirst=2");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("p3,p4", string.Join(',', (await TestServer.JsonOf(response))!.AsObject().Select(p => p.Key)));
    }
}

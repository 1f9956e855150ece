/*
 * Checks that a stream opened on a leaderboard query sends the whole current answer first and a
 * whole new answer when a write changes it. Tests change rows through Store or over HTTP, read
 * events with NextPut, and use GetAnswer, the same query as a plain GET, as the measure of what
 * the stream should have sent. The first put has to be read before any write under test, or it
 * would be taken for the result of that write. The server is shared by the class, so the board is
 * cleared before each test.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>
/// Change streams of an ordered, limited query of the leaderboard, read by a plain HTTP client from a real
/// server (SQLite; the same streams over PostgreSQL are in TwoInstanceStreamingTests, and the watch under them
/// is in the store contract). Each test starts from an empty board.
/// </summary>
public sealed class QueryStreamTests(StreamingServer server) : IClassFixture<StreamingServer>, IAsyncLifetime
{
    /// <summary>
    /// Queries here begin with "&amp;", the form handed to EventStreamReader; a plain GET drops
    /// that character and puts "?" in its place.
    /// </summary>
    private const string TopThree = "&orderBy=%22HishScore%22&limitToLast=3";

    private Session _reader = null!;

    public async Task InitializeAsync()
    {
        _reader = await server.SignUpAnonymousAsync();
        // Writing null at the parent path removes rows left by an earlier test on the shared
        // server, which could otherwise hold places in the top three.
        await server.Host.Store.SetAsync(DataPath.Parse("leaderboard"), null, null, CancellationToken.None);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    private static string Row(string id, long score) =>
        $$"""{"UserId":"{{id}}","UserName":"Cat {{id}}","HishScore":{{score}},"SkinUsed":1,"CountryCode":"IT"}""";

    /// <summary>Writes a row straight into the store (no rules), as any player's write would land.</summary>
    private Task Store(string id, long score) =>
        server.Host.Store.SetAsync(DataPath.Parse("leaderboard/" + id), JsonTree.Parse(Row(id, score)), null, CancellationToken.None);

    /// <summary>
    /// The body is parsed and written again by JsonTree so that it can be compared as text with the
    /// data of an event. Row order is part of that text, so the comparisons check order too.
    /// </summary>
    private async Task<string> GetAnswer(string query)
    {
        var response = await server.SendAsync("GET", "leaderboard", null, _reader.IdToken, "?" + query[1..]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonTree.ToText(JsonNode.Parse(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Fails the test with the server's own answer when the stream is refused. Tests that expect a
    /// refusal call OpenAsync themselves.
    /// </summary>
    private async Task<EventStreamReader> Open(string query)
    {
        var (reader, response) = await EventStreamReader.OpenAsync(server.Client, "leaderboard", _reader.IdToken, query);
        if (reader is null) Assert.Fail("refused: " + response.StatusCode + " " + await response.Content.ReadAsStringAsync());
        return reader;
    }

    /// <summary>
    /// Takes the next change and requires a put at the root path "/", meaning a full replacement of
    /// the answer rather than a patch of one row. No change within 15 seconds fails the test.
    /// </summary>
    private static async Task<string> NextPut(EventStreamReader stream)
    {
        var e = await stream.NextChangeAsync(TimeSpan.FromSeconds(15));
        Assert.NotNull(e);
        Assert.Equal(("put", "/"), (e.Name, e.Path));
        return e.DataText;
    }

    [Theory]
    [InlineData(TopThree)]
    [InlineData("&orderBy=%22HishScore%22&limitToFirst=2")]
    [InlineData("&orderBy=%22HishScore%22&startAt=20&endAt=60&limitToLast=10")]
    [InlineData("&orderBy=%22%24key%22&limitToFirst=4")]
    public async Task The_first_event_is_what_the_plain_query_answers(string query)
    {
        // Gives p0 to p7 the scores 0 to 70. The range case 20 to 60 then matches the five rows p2
        // to p6, fewer than its limit of 10, while the other cases are cut by their limit.
        for (int i = 0; i < 8; i++) await Store("p" + i, i * 10);
        await using var stream = await Open(query);
        string first = await NextPut(stream);
        Assert.Equal(await GetAnswer(query), first);
        // Equality alone would also hold if both sides were null.
        Assert.NotEqual("null", first);
    }

    [Fact]
    public async Task A_change_outside_the_answer_sends_nothing_and_one_entering_it_sends_the_new_answer()
    {
        for (int i = 1; i <= 5; i++) await Store("p" + i, i * 100);       // top three: 300, 400, 500
        await using var stream = await Open(TopThree);
        Assert.Equal(await GetAnswer(TopThree), await NextPut(stream));

        await Store("low", 50);                                            // below the answer
        await Store("p1", 150);                                            // a row outside moves, still outside
        await Store("p2", 250);
        var quiet = await stream.NextAsync(TimeSpan.FromSeconds(5));       // the keep-alive comes first: nothing was sent
        Assert.Equal("keep-alive", quiet!.Name);

        // The row with 300 drops out as 450 comes in, so p3 must be missing from the next answer.
        await Store("new", 450);                                           // enters: 400, 450, 500
        string next = await NextPut(stream);
        Assert.Equal(await GetAnswer(TopThree), next);
        Assert.Equal(["p4", "new", "p5"], JsonNode.Parse(next)!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task Another_players_new_best_written_over_HTTP_reaches_the_stream()
    {
        await Store("a", 10);
        await using var stream = await Open(TopThree);
        await NextPut(stream);
        // This write goes through the HTTP route with the player's own token, unlike Store, so it
        // covers the path from a request to another user's stream.
        var player = await server.SignUpAnonymousAsync();
        var write = await server.SendAsync("PUT", "leaderboard/" + player.UserId, Row(player.UserId, 999), player.IdToken);
        Assert.Equal(HttpStatusCode.OK, write.StatusCode);
        string next = await NextPut(stream);
        Assert.Equal(999, JsonNode.Parse(next)![player.UserId]!["HishScore"]!.GetValue<long>());
        Assert.Equal(await GetAnswer(TopThree), next);
    }

    [Fact]
    public async Task A_burst_of_a_hundred_writes_sends_a_few_puts_ending_with_the_right_answer()
    {
        await using var stream = await Open(TopThree);
        // An empty board is sent as an empty object. Reading it here keeps it out of the count of
        // puts below.
        Assert.Equal("{}", await NextPut(stream));

        var clock = Stopwatch.StartNew();
        // The writes run concurrently and may land in any order, but the highest scores, 1097 to
        // 1099, settle the final top three whatever the order.
        await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Store("b" + i, 1000 + i)));
        double seconds = clock.Elapsed.TotalSeconds;
        // Read only after all writes are complete, so this is the final answer and not one from
        // the middle of the burst.
        string expected = await GetAnswer(TopThree);
        Assert.Equal(["b97", "b98", "b99"], JsonNode.Parse(expected)!.AsObject().Select(p => p.Key));

        // Puts until the answer is the final one; then the stream falls quiet until its keep-alive.
        int puts = 0;
        string last = "";
        // How many intermediate answers appear depends on timing, so they are counted and not
        // compared. If the stream stalls before the final answer, NextPut fails instead of waiting
        // forever.
        while (last != expected)
        {
            last = await NextPut(stream);
            puts++;
        }
        Assert.Equal("keep-alive", (await stream.NextAsync(TimeSpan.FromSeconds(5)))!.Name);
        // One run per 250 ms at most, plus the run the burst's first write started.
        int bound = 2 + (int)(seconds / 0.25);
        // The bound grows with the time the writes took: 1.1 s gives 2 + 4 = 6 puts.
        Assert.True(puts <= bound, puts + " puts for 100 writes over " + seconds.ToString("0.00") + " s (at most " + bound + " expected)");
        // A fixed ceiling as well, since the bound above reaches 20 once the burst takes 4.5 s and
        // would then allow more.
        Assert.True(puts < 20, puts + " puts for 100 writes");
    }

    [Theory]
    [InlineData("&orderBy=%22HishScore%22", "needs limitToFirst or limitToLast")]
    [InlineData("&orderBy=%22UserName%22&limitToLast=3", "Index not defined")]
    [InlineData("&orderBy=%22HishScore%22&limitToLast=0", "limitToLast must be a whole number")]
    [InlineData("&orderBy=%22HishScore%22&limitToLast=2&shallow=true", "shallow")]
    [InlineData("&limitToLast=2", "need orderBy")]
    [InlineData("&shallow=true", "cannot be shallow")]
    public async Task A_bad_query_on_a_stream_is_a_400_that_says_what_is_wrong(string query, string message)
    {
        // A null reader means that no stream was opened; the refusal is then read from the
        // ordinary response.
        var (reader, response) = await EventStreamReader.OpenAsync(server.Client, "leaderboard", _reader.IdToken, query);
        Assert.Null(reader);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        string body = await response.Content.ReadAsStringAsync();
        Assert.Contains(message, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_query_stream_needs_the_same_read_right_as_the_query()
    {
        var (reader, response) = await EventStreamReader.OpenAsync(server.Client, "leaderboard", null, TopThree);
        Assert.Null(reader);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The same query without a stream and without a token, to show that both routes refuse
        // alike.
        var plain = await server.SendAsync("GET", "leaderboard", null, null, "?" + TopThree[1..]);
        Assert.Equal(HttpStatusCode.Unauthorized, plain.StatusCode);
    }
}

/*
 * Follows change streams over HTTP from opening to end: the first put, later writes, keep-alives,
 * refusals, token expiry and server stop. Two small server classes change one setting each and run
 * on the real clock, since these tests wait for time to pass. The tests open a stream with
 * EventStreamReader, write through ordinary requests, and read the events in order. Because events
 * are read one at a time, an unexpected one shows up as a mismatch in the next expectation.
 */
using System.Diagnostics;
using System.Net;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>A server on the real clock with a short keep-alive, for change streams read by a plain HTTP client.</summary>
public sealed class StreamingServer : TestServer
{
    protected override bool UsesManualClock => false;

    /// <summary>
    /// Short enough for the idle test to see a keep-alive quickly. Streams in the other tests on
    /// this server can receive them too.
    /// </summary>
    protected override void Configure(BackendOptions options) => options.Database.KeepAliveInterval = TimeSpan.FromMilliseconds(400);
}

public sealed class ChangeStreamTests(StreamingServer server) : IClassFixture<StreamingServer>, IAsyncLifetime
{
    /// <summary>
    /// A new user for each test, because xUnit creates the class anew while the server is shared.
    /// Home therefore starts out empty.
    /// </summary>
    private Session _user = null!;

    private string Home => "users/" + _user.UserId;

    public async Task InitializeAsync() => _user = await server.SignUpAnonymousAsync();

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Writes as the test's own user unless another session is given, and stops the test at once if
    /// the write is refused, so that a later wait for its event is not misleading.
    /// </summary>
    private async Task Send(string method, string path, string? json, Session? who = null)
    {
        var response = await server.SendAsync(method, path, json, (who ?? _user).IdToken);
        Assert.True(response.StatusCode == HttpStatusCode.OK, method + " " + path + ": " + await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Consumes exactly one change event, so calls must follow the order of the writes. The path is
    /// relative to the location the stream was opened on.
    /// </summary>
    private static async Task Expect(EventStreamReader reader, string name, string path, string data)
    {
        var e = await reader.NextChangeAsync();
        Assert.NotNull(e);
        Assert.Equal((name, path, data), (e.Name, e.Path, e.DataText));
    }

    [Fact]
    public async Task A_stream_starts_with_the_whole_value_then_follows_each_write_with_paths_relative_to_it()
    {
        await Send("PUT", Home, """{"Currencies":{"Coins":1},"LastTime":5}""");
        // The reader is null when the server refuses the stream, as the refusal test below shows;
        // here the rules allow it.
        var (reader, response) = await EventStreamReader.OpenAsync(server.Client, Home, _user.IdToken);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType!.MediaType);
        await using var stream = reader!;

        await Expect(stream, "put", "/", """{"Currencies":{"Coins":1},"LastTime":5}""");

        await Send("PUT", Home + "/Currencies/Coins", "2");
        await Expect(stream, "put", "/Currencies/Coins", "2");

        await Send("PATCH", Home, """{"LastTime":6,"Sessions":1}""");
        await Expect(stream, "patch", "/", """{"LastTime":6,"Sessions":1}""");

        await Send("PATCH", Home + "/Currencies", """{"Gems":3}""");
        await Expect(stream, "patch", "/Currencies", """{"Gems":3}""");

        // A delete has no event name of its own: it arrives as a put of null.
        await Send("DELETE", Home + "/Sessions", null);
        await Expect(stream, "put", "/Sessions", "null");

        // Another user's writes do not reach this stream; the next event is this user's own.
        var other = await server.SignUpAnonymousAsync();
        await Send("PUT", "users/" + other.UserId + "/x", "1", other);
        // This write is what proves the silence. Had the other user's write reached the stream, it
        // would be read first and the expectation would fail on its path.
        await Send("PUT", Home + "/LastTime", "7");
        await Expect(stream, "put", "/LastTime", "7");

        // A write above the stream's location sends the location's new value whole.
        await Send("PUT", Home, """{"Fresh":true}""");
        await Expect(stream, "put", "/", """{"Fresh":true}""");
        await Send("DELETE", Home, null);
        await Expect(stream, "put", "/", "null");
    }

    [Fact]
    public async Task A_stream_of_a_deeper_location_gets_its_part_of_writes_above_it()
    {
        await Send("PUT", Home + "/Currencies", """{"Coins":1}""");
        var (reader, _) = await EventStreamReader.OpenAsync(server.Client, Home + "/Currencies/Coins", _user.IdToken);
        await using var stream = reader!;
        await Expect(stream, "put", "/", "1");

        // The stream is on Coins, two keys below the patched node. It gets a put of its own new
        // value, 9, and not the patch.
        await Send("PATCH", Home, """{"Currencies":{"Coins":9},"LastTime":1}""");
        await Expect(stream, "put", "/", "9");
        await Send("PATCH", Home, """{"LastTime":2}""");      // a sibling: nothing for this stream
        // Replacing Currencies drops Coins, so the stream receives null. The same expectation
        // would catch an event wrongly sent for the sibling patch before it.
        await Send("PUT", Home + "/Currencies", """{"Gems":1}""");
        await Expect(stream, "put", "/", "null");
    }

    [Fact]
    public async Task The_leaderboard_stream_sees_every_players_row()
    {
        // A different user from the one who writes the row, so the event has to cross from one
        // player to another.
        var reader1 = await server.SignUpAnonymousAsync();
        var (reader, _) = await EventStreamReader.OpenAsync(server.Client, "leaderboard", reader1.IdToken);
        await using var stream = reader!;
        await stream.NextChangeAsync(); // the first put, whatever the board holds now
        string row = $$"""{"UserId":"{{_user.UserId}}","UserName":"Cat","HishScore":77,"SkinUsed":3,"CountryCode":"IT"}""";
        await Send("PUT", "leaderboard/" + _user.UserId, row);
        await Expect(stream, "put", "/" + _user.UserId, row);
    }

    [Fact]
    public async Task An_idle_stream_gets_keep_alive_events()
    {
        var (reader, _) = await EventStreamReader.OpenAsync(server.Client, Home, _user.IdToken);
        await using var stream = reader!;
        // Nothing is stored at Home in this test, yet the stream still opens with a put, which
        // must be taken before the idle wait begins.
        Assert.Equal("put", (await stream.NextAsync())!.Name);
        // Five seconds is far above the 400 ms interval, leaving room for a slow machine.
        var idle = await stream.NextAsync(TimeSpan.FromSeconds(5));
        Assert.Equal("keep-alive", idle!.Name);
        Assert.Equal("null", idle.Data);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("other", HttpStatusCode.Forbidden)]
    [InlineData("bad", HttpStatusCode.Unauthorized)]
    public async Task A_stream_the_rules_do_not_allow_is_refused_as_a_plain_JSON_error(string? who, HttpStatusCode status)
    {
        // A case of null falls through to no token at all; "bad" is text with the three-part shape
        // of a token but no valid content.
        string? token = who switch { "other" => (await server.SignUpAnonymousAsync()).IdToken, "bad" => "x.y.z", _ => null };
        var (reader, response) = await EventStreamReader.OpenAsync(server.Client, Home, token);
        Assert.Null(reader);
        Assert.Equal(status, response.StatusCode);
        // Refusal happens before any streaming starts, so the client gets a status and a JSON body
        // instead of an event stream.
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task One_write_reaches_every_open_stream()
    {
        var streams = new List<EventStreamReader>();
        try
        {
            for (int i = 0; i < 40; i++)
            {
                var (reader, _) = await EventStreamReader.OpenAsync(server.Client, Home, _user.IdToken);
                streams.Add(reader!);
                // Takes the first put off each stream before the write, so the next event on all
                // 40 must be the broadcast.
                await reader!.NextChangeAsync();
            }
            await Send("PUT", Home + "/Broadcast", "42");
            // Reads the streams together, so one that lags does not hold up reading from the
            // others.
            var events = await Task.WhenAll(streams.Select(s => s.NextChangeAsync()));
            Assert.All(events, e => Assert.Equal(("put", "/Broadcast", "42"), (e!.Name, e.Path, e.DataText)));
        }
        finally
        {
            foreach (var s in streams) await s.DisposeAsync();
        }
    }
}

/// <summary>Streams whose ID tokens expire two seconds after sign-in.</summary>
public sealed class ShortTokenServer : TestServer
{
    protected override bool UsesManualClock => false;

    protected override void Configure(BackendOptions options) => options.Identity.TokenLifetime = TimeSpan.FromSeconds(2);
}

public sealed class StreamExpiryTests(ShortTokenServer server) : IClassFixture<ShortTokenServer>
{
    [Fact]
    public async Task When_the_token_expires_the_stream_says_auth_revoked_then_cancel_and_ends()
    {
        var user = await server.SignUpAnonymousAsync();
        var (reader, _) = await EventStreamReader.OpenAsync(server.Client, "users/" + user.UserId, user.IdToken);
        await using var stream = reader!;
        Assert.Equal("put", (await stream.NextAsync())!.Name);
        // The wait has to outlast the two-second token lifetime. After this event come cancel and
        // then the end of the stream, which reads as null.
        var revoked = await stream.NextChangeAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(("auth_revoked", "\"credential is no longer valid\""), (revoked!.Name, revoked.Data));
        Assert.Equal("cancel", (await stream.NextChangeAsync())!.Name);
        Assert.Null(await stream.NextAsync());
    }

    [Fact]
    public async Task A_location_everyone_may_read_is_not_cancelled_when_the_token_expires()
    {
        var user = await server.SignUpAnonymousAsync();
        var (reader, _) = await EventStreamReader.OpenAsync(server.Client, "config", user.IdToken);
        await using var stream = reader!;
        Assert.Equal("put", (await stream.NextAsync())!.Name);
        // The location stays readable without a token, so the stream ends right after auth_revoked
        // with no cancel between them.
        Assert.Equal("auth_revoked", (await stream.NextChangeAsync(TimeSpan.FromSeconds(10)))!.Name);
        Assert.Null(await stream.NextAsync());
    }
}

/// <summary>Stopping the service ends its open streams instead of waiting for them.</summary>
public sealed class StreamShutdownTests
{
    [Fact]
    public async Task Stopping_with_open_streams_ends_them_and_returns_promptly()
    {
        // Uses a server of its own because the test stops it, which would break any other test
        // sharing it.
        var fixture = new TestServer();
        await fixture.InitializeAsync();
        var streams = new List<EventStreamReader>();
        try
        {
            for (int i = 0; i < 5; i++)
            {
                var (reader, _) = await EventStreamReader.OpenAsync(fixture.Client, "config", null);
                streams.Add(reader!);
                // Reading the first event makes sure the stream is really open before the server
                // is stopped.
                await reader!.NextAsync();
            }
            var clock = Stopwatch.StartNew();
            await fixture.Host.StopAsync();
            // The bound fails the test if stopping waits for the open streams, which would not end
            // by themselves.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), "stopping took " + clock.Elapsed);
            foreach (var s in streams)
            {
                try { Assert.Null(await s.NextAsync(TimeSpan.FromSeconds(5))); }
                catch (IOException) { /* the connection closed under the reader: ended as well */ }
                catch (HttpRequestException) { }
            }
        }
        finally
        {
            // The streams go before the server, also when an assertion has failed.
            foreach (var s in streams) await s.DisposeAsync();
            await fixture.DisposeAsync();
        }
    }
}

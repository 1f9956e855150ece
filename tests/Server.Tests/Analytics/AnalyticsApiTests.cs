/*
 * Exercises the analytics endpoints over HTTP: batches of events are posted, then the summary is
 * read back to see what was counted. Each test method starts its own server, so totals begin at
 * zero, and disposes it in a finally block even when an assertion fails. Batches are built with
 * the static helpers of AnalyticsServer, and event times are set relative to Noon, because the
 * server works against a manual clock. The cases cover counting, duplicates, refused input, the
 * size and rate limits, and the key that guards the summary.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;
using static SkyHopper.Server.Tests.Analytics.AnalyticsServer;

namespace SkyHopper.Server.Tests.Analytics;

public sealed class AnalyticsApiTests
{
    // The manual clock's start: 2026-12-24 12:00 UTC.
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Key is init-only, so it has to be chosen here, before InitializeAsync runs; null gives a
    /// server with no studio key. The caller owns the returned server and must dispose it.
    /// </summary>
    private static async Task<AnalyticsServer> StartAsync(string? key = StudioKey)
    {
        var server = new AnalyticsServer { Key = key };
        await server.InitializeAsync();
        return server;
    }

    /// <summary>
    /// Two services report session A and one reports session B. The batch ids differ, so counting
    /// each event once has to rest on the session id and seq: 4 events of A, sent twice, plus 2 of
    /// B give the total of 6.
    /// </summary>
    [Fact]
    public async Task The_summary_counts_each_game_event_once_across_services_and_gives_the_figures()
    {
        var server = await StartAsync();
        try
        {
            var yesterday = Noon.AddDays(-1);
            // Session A: one run with score 17 yesterday, one with 42 today, quit on skin 3; sent to two services.
            JsonObject[] a =
            [
                Event(1, "level_complete", yesterday, new JsonObject { ["level"] = 1, ["score"] = 17 }),
                Event(2, "level_complete", Noon, new JsonObject { ["level"] = 1, ["score"] = 42 }),
                Event(3, "app_qiut", Noon),
                Event(4, "Played with skin ", Noon, new JsonObject { ["value"] = 3 }),
            ];
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("batch-a-firebase", "Firebase", "session-a-0001", a))).StatusCode);
            // The attribution service carries its values as texts; the same seq numbers make them the same events.
            var aTexts = a.Select(e => (JsonObject)e.DeepClone()).ToArray();
            // The number 3 becomes the text "3". Clones are edited because the objects in a
            // already belong to the first batch's array, and a JSON node can have only one parent.
            aTexts[3]["params"] = new JsonObject { ["value"] = "3" };
            // The first copy of this event had no params at all, so a difference in content must
            // not turn it into a second event.
            aTexts[2]["params"] = new JsonObject { ["value"] = "1" };
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("batch-a-appsflyer", "AppsFlyer", "session-a-0001", aTexts))).StatusCode);
            // Session B: one run with score 5, quit on skin 3.
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("batch-b-firebase", "Firebase", "session-b-0001",
                Event(1, "level_complete", Noon, new JsonObject { ["score"] = 5 }),
                Event(2, "Played with skin ", Noon, new JsonObject { ["value"] = 0 })))).StatusCode);

            var s = await server.SummaryAsync();
            Assert.Equal(6, s["totalEvents"]!.GetValue<long>());
            Assert.Equal(2, s["sessions"]!.GetValue<long>());
            // Runs are the level_complete events: two in session A and one in session B.
            Assert.Equal(3, s["runs"]!.GetValue<long>());
            Assert.Equal([42L, 17L, 5L], s["bestScores"]!.AsArray().Select(v => v!.GetValue<long>()));
            // Days come from each event's own time, not from its arrival: one event carries
            // yesterday's time, while three of A and two of B carry today's.
            Assert.Equal(["2026-12-23:1", "2026-12-24:5"], s["eventsPerDay"]!.AsArray().Select(d => d!["day"] + ":" + d["count"]));
            Assert.Equal(["level_complete:3", "Played with skin :2", "app_qiut:1"], s["eventsPerName"]!.AsArray().Select(d => d!["name"] + ":" + d["count"]));
            // Skin 3 counts once although it arrived both as a number and as a text; session B
            // supplies the 0. The test sorts the entries itself, so their order in the answer is
            // not checked.
            Assert.Equal(["0:1", "3:1"], s["skinsPlayed"]!.AsArray().Select(d => d!["skin"] + ":" + d["count"]).Order());

            // One service alone; and a window of one day leaves yesterday's run out.
            var appsFlyer = await server.SummaryAsync("?service=AppsFlyer");
            // Filtering by the second service still finds the 4 events of A, so merging the copies
            // must not lose which services sent them.
            Assert.Equal(4, appsFlyer["totalEvents"]!.GetValue<long>());
            var today = await server.SummaryAsync("?days=1");
            Assert.Equal(2, today["runs"]!.GetValue<long>());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Covers retries one after another and eight at once. All ten posts carry the same batch id,
    /// and only the first may add its 2 events.
    /// </summary>
    [Fact]
    public async Task A_retried_batch_is_answered_as_a_duplicate_and_counted_once()
    {
        var server = await StartAsync();
        try
        {
            string body = Batch("retried-batch-1", "Unity", "session-r-0001", Event(1, "app_background", Noon), Event(2, "app_returned", Noon));
            var first = await TestServer.JsonOf(await server.PostAsync(body));
            var second = await TestServer.JsonOf(await server.PostAsync(body));
            Assert.Equal((2, false), (first!["accepted"]!.GetValue<int>(), first["duplicate"]!.GetValue<bool>()));
            Assert.Equal((0, true), (second!["accepted"]!.GetValue<int>(), second["duplicate"]!.GetValue<bool>()));
            // Retried at once by many clients (lost answers): still one.
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.PostAsync(body)));
            Assert.Equal(2, (await server.SummaryAsync("?service=Unity"))["totalEvents"]!.GetValue<long>());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// Pairs a label for the failure message with a request body. Sizes and times lie beyond what
    /// is accepted, such as a name of 101 characters, a text of 1001 or a time 61 days back. Where
    /// a valid "ok" event comes first, the case also shows that the batch is refused whole, not
    /// kept up to the bad event.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "{\"batchId\":" },
        { "not an object", "[1,2]" },
        { "short batch id", Batch("short", "Unity", "session-m-0001", Event(1, "x", Noon)) },
        { "batch id with a quote", Batch("bad'id--00", "Unity", "session-m-0001", Event(1, "x", Noon)) },
        { "unknown service", Batch("malformed-01", "Other", "session-m-0001", Event(1, "x", Noon)) },
        { "no events", Batch("malformed-02", "Unity", "session-m-0001") },
        { "nested parameter", Batch("malformed-03", "Unity", "session-m-0001", Event(1, "ok", Noon), Event(2, "x", Noon, new JsonObject { ["a"] = new JsonObject() })) },
        { "name too long", Batch("malformed-04", "Unity", "session-m-0001", Event(1, "ok", Noon), Event(2, new string('n', 101), Noon)) },
        { "control character", Batch("malformed-05", "Unity", "session-m-0001", Event(1, "a\nb", Noon)) },
        { "time far ahead", Batch("malformed-06", "Unity", "session-m-0001", Event(1, "ok", Noon), Event(2, "x", Noon.AddDays(3))) },
        { "time too old", Batch("malformed-07", "Unity", "session-m-0001", Event(1, "x", Noon.AddDays(-61))) },
        { "negative seq", Batch("malformed-08", "Unity", "session-m-0001", Event(-1, "x", Noon)) },
        { "text too long", Batch("malformed-09", "Unity", "session-m-0001", Event(1, "x", Noon, new JsonObject { ["t"] = new string('t', 1001) })) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_refused_and_nothing_of_it_is_kept(string why, string body)
    {
        var server = await StartAsync();
        try
        {
            var response = await server.PostAsync(body);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why + ": " + response.StatusCode);
            // Either code passes, since the table mixes text that does not parse with JSON of the
            // wrong shape or values.
            Assert.Contains(await TestServer.ErrorCode(response), new[] { "INVALID_REQUEST", "INVALID_JSON" });
            Assert.Equal(0, (await server.SummaryAsync())["totalEvents"]!.GetValue<long>());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The texts alone come to 200 × 400 = 80,000 bytes, over the 65,536 that AnalyticsServer
    /// configures, so the refusal is about size and not about content.
    /// </summary>
    [Fact]
    public async Task An_oversized_batch_is_refused_with_413_and_nothing_kept()
    {
        var server = await StartAsync();
        try
        {
            // Valid events, 64 KiB limit: about 200 of these are more than the limit.
            var events = Enumerable.Range(1, 200).Select(i => Event(i, "x", Noon, new JsonObject { ["t"] = new string('t', 400) })).ToArray();
            var response = await server.PostAsync(Batch("oversized-01", "Unity", "session-o-0001", events));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Equal(0, (await server.SummaryAsync())["totalEvents"]!.GetValue<long>());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_address_posting_too_many_batches_is_told_to_wait_and_its_extra_batch_is_not_kept()
    {
        var server = new LimitedServer();
        await server.InitializeAsync();
        try
        {
            for (int i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("limited-batch-" + i, "Unity", "session-l-0001", Event(i, "x", Noon)))).StatusCode);
            // The clock has not moved since the first post, so this fourth batch falls in the same
            // minute as the three allowed ones.
            var refused = await server.PostAsync(Batch("limited-batch-3", "Unity", "session-l-0001", Event(3, "x", Noon)));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter is not null);
            Assert.Equal(3, (await server.SummaryAsync())["totalEvents"]!.GetValue<long>());
            // Moves the manual clock instead of really waiting, then sends the refused batch again
            // under the same id, as a client that waited would.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("limited-batch-3", "Unity", "session-l-0001", Event(3, "x", Noon)))).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private sealed class LimitedServer : AnalyticsServer
    {
        protected override void Configure(BackendOptions options)
        {
            // The base settings are kept so that SummaryAsync can still read with the studio key;
            // only the batch limit is changed.
            base.Configure(options);
            options.Analytics.MaxBatchesPerMinutePerAddress = 3;
        }
    }

    /// <summary>
    /// A null key sends no Authorization header, so a missing key and a wrong one must both get
    /// 401.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", HttpStatusCode.Unauthorized)]
    [InlineData(StudioKey, HttpStatusCode.OK)]
    public async Task The_summary_needs_the_studio_key(string? key, HttpStatusCode expected)
    {
        var server = await StartAsync();
        try
        {
            Assert.Equal(expected, (await server.SummaryResponseAsync(key)).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// With no key configured the answer is 403 rather than 401, and even the value other tests use
    /// as the key must not open the summary. Posting events needs no key, which the last assertion
    /// checks.
    /// </summary>
    [Fact]
    public async Task Without_a_studio_key_setting_the_summary_is_refused_whatever_is_sent()
    {
        var server = await StartAsync(key: null);
        try
        {
            foreach (var key in new[] { null, "", StudioKey })
                Assert.Equal(HttpStatusCode.Forbidden, (await server.SummaryResponseAsync(key)).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("no-key-batch", "Unity", "session-k-0001", Event(1, "x", Noon)))).StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}

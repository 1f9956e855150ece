/*
 * Runs a real browser's EventSource against a change stream and compares what the page logged with
 * the writes the test made. The page appends each event to its log and then posts to /test/seen,
 * which raises a counter the test polls. A script request that stays unanswered keeps the page
 * loading until the test completes Release; only then does Chromium print the DOM. The test
 * therefore has to set StreamUrl before starting the browser and release the page after the last
 * expected event.
 */
using SkyHopper.Tests.Shared;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using System.Net;
using System.Text.RegularExpressions;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Database;

/// <summary>
/// A server that also serves a test page: it opens an EventSource on a tree location and writes each event
/// it receives into the page, reports what it has seen back to the test, and holds its load event until
/// the test lets it go (so Chromium's --dump-dom prints the page after the events arrived).
/// </summary>
public sealed class BrowserPageServer : TestServer
{
    /// <summary>
    /// Continuations run asynchronously so that completing this from the test does not run the
    /// waiting request's code on the test's thread. It completes once per server and cannot be
    /// reset.
    /// </summary>
    public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Raised by request threads and read by the test thread, hence the interlocked increment and
    /// the volatile read.
    /// </summary>
    private int _seen;

    public int Seen => Volatile.Read(ref _seen);

    /// <summary>
    /// Read when the page is requested, not when the endpoints are mapped, so a test can set it
    /// after the server has started.
    /// </summary>
    public string StreamUrl { get; set; } = "";

    protected override bool UsesManualClock => false;

    protected override void Configure(BackendOptions options)
    {
        options.ExtraEndpoints = app =>
        {
            app.MapGet("/test/page.html", () => Results.Content(Page(StreamUrl), "text/html; charset=utf-8"));
            app.MapPost("/test/seen", () => { Interlocked.Increment(ref _seen); return Results.NoContent(); });
            app.MapGet("/test/hold.js", async () =>
            {
                // The limit keeps a failed test from leaving this request open for good.
                await Release.Task.WaitAsync(TimeSpan.FromSeconds(60));
                return Results.Content("document.title = 'done';", "text/javascript");
            });
        };
    }

    /// <summary>
    /// Serializing the URL as JSON yields a quoted and escaped string that is also a valid
    /// JavaScript literal.
    /// </summary>
    private static string Page(string streamUrl) => """
        <!doctype html>
        <html><head><title>stream</title></head><body>
        <pre id="log"></pre>
        <script>
          const log = document.getElementById('log');
          const source = new EventSource(STREAM_URL);
          for (const name of ['put', 'patch', 'cancel', 'auth_revoked']) {
            source.addEventListener(name, e => {
              log.textContent += name + ' ' + e.data + '\n';
              fetch('/test/seen', { method: 'POST' });
            });
          }
        </script>
        <script src="/test/hold.js"></script>
        </body></html>
        """.Replace("STREAM_URL", System.Text.Json.JsonSerializer.Serialize(streamUrl));
}

public sealed class BrowserEventSourceTests(BrowserPageServer server) : IClassFixture<BrowserPageServer>
{
    [SkippableFact]
    public async Task A_browser_EventSource_receives_the_first_put_and_the_changes()
    {
        HeadlessChromium.SkipWhenMissing();
        var user = await server.SignUpAnonymousAsync();
        string home = "users/" + user.UserId;
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", home, """{"Coins":1}""", user.IdToken)).StatusCode);
        server.StreamUrl = "/" + home + ".json?auth=" + user.IdToken;

        using var browser = HeadlessChromium.Start(new Uri(server.Host.BaseAddress, "test/page.html").ToString());
        // Each write waits for the event before it. Without this first wait, the stream could open
        // after the next write and start with Coins at 2. The page logs before it reports, so a
        // count of 1 means one line is already in the log.
        await WaitUntil(() => server.Seen >= 1, "the first put");
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", home + "/Coins", "2", user.IdToken)).StatusCode);
        await WaitUntil(() => server.Seen >= 2, "the put");
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PATCH", home, """{"Gems":5}""", user.IdToken)).StatusCode);
        await WaitUntil(() => server.Seen >= 3, "the patch");
        server.Release.TrySetResult();
        var printed = await browser.FinishAsync(TimeSpan.FromSeconds(60));

        // Singleline lets the dot match line breaks, since the log has one line per event, and
        // decoding restores the quotes and other characters escaped in the printed HTML.
        var dom = WebUtility.HtmlDecode(Regex.Match(printed, "<pre id=\"log\">(.*?)</pre>", RegexOptions.Singleline).Groups[1].Value);
        Assert.Equal(
            [
                """put {"path":"/","data":{"Coins":1}}""",
                """put {"path":"/Coins","data":2}""",
                """patch {"path":"/","data":{"Gems":5}}""",
            ],
            dom.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Polls because the counter changes on request threads and offers nothing to await. The time
    /// limit turns a missing event into an error that names it.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(45)) throw new TimeoutException("The browser did not report " + what + ".");
            await Task.Delay(20);
        }
    }
}

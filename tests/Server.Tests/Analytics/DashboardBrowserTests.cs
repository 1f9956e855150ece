/*
 * Checks the analytics dashboard end to end: a batch is posted to a running server, headless
 * Chromium loads the page, and the figures are read from the printed DOM with regular expressions.
 * The same page is then loaded for a screenshot, and once more with a wrong key. The markup
 * patterns here must match the page's ids, classes and data attributes, so a change to the page's
 * HTML can break the test while the figures stay right.
 */
using SkyHopper.Tests.Shared;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static SkyHopper.Server.Tests.Analytics.AnalyticsServer;

namespace SkyHopper.Server.Tests.Analytics;

/// <summary>The dashboard in headless Chromium: the page asks for the summary with the key and draws the figures.</summary>
public sealed class DashboardBrowserTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    internal static Task<string> RunChromiumAsync(string url, string? screenshot = null) => HeadlessChromium.RunAsync(url, screenshot);

    internal static void SkipWithoutChromium() => HeadlessChromium.SkipWhenMissing();

    /// <summary>
    /// Takes the shortest text between the element's id and the next closing b tag, then decodes
    /// entities. A missing element gives an empty string, not an exception, so the comparison in
    /// the caller is what fails.
    /// </summary>
    private static string Figure(string dom, string id) =>
        WebUtility.HtmlDecode(Regex.Match(dom, "id=\"" + id + "\">(.*?)</b>").Groups[1].Value);

    [SkippableFact]
    public async Task The_dashboard_shows_the_summary_figures_and_charts_with_the_key()
    {
        // Skipping comes before the server is created, so a machine without Chromium starts
        // nothing that needs disposal.
        SkipWithoutChromium();
        var server = new AnalyticsServer();
        await server.InitializeAsync();
        try
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(Batch("browser-batch-1", "Firebase", "session-w-0001",
                Event(1, "level_complete", Noon, new JsonObject { ["score"] = 31 }),
                Event(2, "level_complete", Noon, new JsonObject { ["score"] = 12 }),
                Event(3, "app_background", Noon),
                Event(4, "Played with skin ", Noon, new JsonObject { ["value"] = 2 })))).StatusCode);

            string url = new Uri(server.Host.BaseAddress, "dashboard").ToString();
            // The key travels in the URL fragment, which browsers do not send in the page request,
            // so the page's own script has to pick it up.
            var dom = await RunChromiumAsync(url + "#key=" + Uri.EscapeDataString(StudioKey));
            Assert.Contains("data-state=\"ready\"", dom);
            // Four events came from one session; the two level_complete events are the runs, and
            // the better of 31 and 12 is the best score.
            Assert.Equal(("4", "1", "2", "31"), (Figure(dom, "total-events"), Figure(dom, "sessions"), Figure(dom, "runs"), Figure(dom, "best-score")));
            // The per-name chart has one bar per name with its count.
            var bars = Regex.Matches(dom, "class=\"bar\" data-label=\"([^\"]*)\" data-count=\"(\\d+)\"").Select(m => m.Groups[1].Value + "=" + m.Groups[2].Value).ToList();
            Assert.Contains("level_complete=2", bars);
            Assert.Contains("skin 2=1", bars);
            Assert.Contains("12-24=4", bars);

            // What the studio sees (SKYHOPPER_SCREENSHOT_DIR keeps a copy for the docs).
            using var shots = new TempFolder();
            string png = Path.Combine(Environment.GetEnvironmentVariable("SKYHOPPER_SCREENSHOT_DIR") ?? shots.Path, "dashboard.png");
            await RunChromiumAsync(url + "#key=" + Uri.EscapeDataString(StudioKey), png);
            // Only the leading eight bytes are compared, so this proves the file type and not the
            // picture.
            var header = File.ReadAllBytes(png).Take(8).ToArray();
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, header);

            // A wrong key shows the refusal and no figures.
            var refused = await RunChromiumAsync(url + "#key=wrong");
            Assert.Contains("data-state=\"refused\"", refused);
            Assert.Equal("–", Figure(refused, "total-events"));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}

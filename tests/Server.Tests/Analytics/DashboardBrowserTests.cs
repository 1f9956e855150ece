using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using static SkyHopper.Server.Tests.Analytics.AnalyticsServer;

namespace SkyHopper.Server.Tests.Analytics;

/// <summary>The dashboard in headless Chromium: the page asks for the summary with the key and draws the figures.</summary>
public sealed class DashboardBrowserTests
{
    private const string Chromium = "/usr/bin/chromium";

    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Runs Chromium on <paramref name="url"/> until the page's scripts and fetches are done (virtual time), printing the DOM or taking a screenshot.</summary>
    internal static async Task<string> RunChromiumAsync(string url, string? screenshot = null)
    {
        using var profile = new TempFolder();
        var start = new ProcessStartInfo(Chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--window-size=1280,900", "--virtual-time-budget=10000", "--user-data-dir=" + profile.Path })
            start.ArgumentList.Add(arg);
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add(screenshot is null ? "--dump-dom" : "--screenshot=" + screenshot);
        start.ArgumentList.Add(url);
        using var browser = Process.Start(start)!;
        var output = browser.StandardOutput.ReadToEndAsync();
        _ = browser.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(await Task.Run(() => browser.WaitForExit(90_000)), "Chromium did not finish");
        }
        finally
        {
            if (!browser.HasExited) browser.Kill(entireProcessTree: true);
        }
        return await output;
    }

    internal static void SkipWithoutChromium()
    {
        bool required = Environment.GetEnvironmentVariable("SKYHOPPER_REQUIRE_CHROMIUM") == "1";
        if (!File.Exists(Chromium) && required) Assert.Fail("Chromium is required here (SKYHOPPER_REQUIRE_CHROMIUM=1) but missing at " + Chromium);
        Skip.IfNot(File.Exists(Chromium), "Chromium is not installed at " + Chromium + " (.ci/run installs Debian's chromium package)");
    }

    private static string Figure(string dom, string id) =>
        WebUtility.HtmlDecode(Regex.Match(dom, "id=\"" + id + "\">(.*?)</b>").Groups[1].Value);

    [SkippableFact]
    public async Task The_dashboard_shows_the_summary_figures_and_charts_with_the_key()
    {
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
            var dom = await RunChromiumAsync(url + "#key=" + Uri.EscapeDataString(StudioKey));
            Assert.Contains("data-state=\"ready\"", dom);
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

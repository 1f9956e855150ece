/*
 * Plays the same seeded bot session against a fresh loopback backend in each test and compares the
 * bot's own run count and best score with what the backend reports. One test reads the JSON
 * summary; the other reads the dashboard as rendered by headless Chromium. Both must wait for
 * RunBot to return, because events are sent only when its runner is disposed.
 */
using SkyHopper.Tests.Shared;
using System.Net;
using System.Text.RegularExpressions;
using Engine;
using SkyHopper.Analytics;
using SkyHopper.Autoplay;
using SkyHopper.Hosting;
using SkyHopper.Tests.Analytics;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// A headless bot session with the desktop analytics clients pointed at the real backend on loopback: its
/// events reach the studio's summary, counted once across the four services, and the dashboard in headless
/// Chromium shows them.
/// </summary>
public sealed class BotAnalyticsDashboardTests
{

    [Fact]
    public async Task A_bot_sessions_runs_scores_and_skin_reach_the_summary_once()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        var (runs, best) = RunBot(backend);

        var summary = await backend.SummaryAsync();
        Assert.True(runs >= 2, "the bot finished " + runs + " runs");
        // One process start is one session. Each of the four services receives the events, so a
        // summary that added them up would show more than 1 here.
        Assert.Equal(1, summary["sessions"]!.GetValue<long>());
        Assert.Equal(runs, summary["runs"]!.GetValue<long>());
        Assert.Equal(best, summary["bestScores"]![0]!.GetValue<long>());
        var names = summary["eventsPerName"]!.AsArray().ToDictionary(n => n!["name"]!.GetValue<string>(), n => n!["count"]!.GetValue<long>());
        Assert.Equal(1, names["app_qiut"]);
        Assert.Equal(1, names["Game Replayed Count "]);
        Assert.Equal(1, names["Played with skin "]);
        Assert.Equal([0L], summary["skinsPlayed"]!.AsArray().Select(s => s!["skin"]!.GetValue<long>()));
        // The backend's app-analytics service refuses names with spaces; the others carried them.
        var firebase = (await backend.SummaryAsync("?service=Firebase"))["eventsPerName"]!.AsArray().Select(n => n!["name"]!.GetValue<string>());
        Assert.DoesNotContain("Game Replayed Count ", firebase);
        Assert.Contains("level_complete", firebase);
    }

    /// <summary>Plays a seeded bot for 12,000 frames, then quits (the clients send at quit); answers the finished runs and the best.</summary>
    private static (long Runs, long Best) RunBot(LoopbackBackend backend)
    {
        // The game's data lives under the backend's own folder, and the analytics client and the
        // runner share it.
        string data = Path.Combine(backend.Folder, "game");
        var offline = GameServices.Offline(new SeededRandom(7), new AutoplaySettings(), TimeProvider.System);
        var analytics = new DesktopAnalytics(backend.Host.BaseAddress, data, TimeProvider.System);
        // Takes each service from the offline set except Analytics, so analytics is what this
        // setup points at the loopback backend.
        var services = new GameServices
        {
            Clock = offline.Clock, Random = offline.Random, Autoplay = offline.Autoplay, MainThread = offline.MainThread,
            Backend = offline.Backend, Ads = offline.Ads, Analytics = analytics, RemoteConfig = offline.RemoteConfig,
            Browser = offline.Browser, Notifications = offline.Notifications, Reachability = offline.Reachability,
        };
        long runs, best;
        using (var runner = new HeadlessRunner(new GameOptions { Headless = true, Autoplay = true, Seed = 7, DataDir = data }, services))
        {
            runner.Step(12_000);
            var bot = World.FindObjectOfType<AutoplayBot>()!;
            // Read while the runner is still alive; leaving the block quits the game, and that is
            // when the clients send.
            runs = bot.runs;
            best = bot.best;
        }
        return (runs, best);
    }

    [SkippableFact]
    public async Task The_dashboard_shows_the_bot_session()
    {
        HeadlessChromium.SkipWhenMissing();
        await using var backend = await LoopbackBackend.StartAsync();
        var (runs, best) = RunBot(backend);

        // The key travels in the URL fragment, which a browser keeps out of the HTTP request;
        // escaping keeps reserved characters in it intact.
        string url = new Uri(backend.Host.BaseAddress, "dashboard").ToString() + "#key=" + Uri.EscapeDataString(LoopbackBackend.Key);
        var dom = await Browse(url, null);
        // Takes the text between the element's id and the next closing b tag. With no match the
        // group is empty, so a missing figure fails the comparison below instead of throwing.
        string Figure(string id) => WebUtility.HtmlDecode(Regex.Match(dom, "id=\"" + id + "\">(.*?)</b>").Groups[1].Value);
        Assert.Equal((runs.ToString(), best.ToString(), "1"), (Figure("runs"), Figure("best-score"), Figure("sessions")));

        // Set the variable to choose where the screenshot is kept; otherwise it goes under the
        // backend's folder.
        string folder = Environment.GetEnvironmentVariable("SKYHOPPER_SCREENSHOT_DIR") ?? Path.Combine(backend.Folder, "shots");
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, "dashboard-bot-session.png");
        // Loads the page a second time, now for the picture; the figures were checked on the first
        // load.
        await Browse(url, png);
        Assert.True(new FileInfo(png).Length > 10_000, "the screenshot is nearly empty");
    }

    private static Task<string> Browse(string url, string? screenshot) => HeadlessChromium.RunAsync(url, screenshot);
}

using System.Diagnostics;

namespace SkyHopper.Tests.Shared;

/// <summary>
/// Debian's Chromium, headless, for the tests that need a real browser (an EventSource on a change
/// stream, the studio's dashboard). Started with no background networking (this machine reaches no
/// outside host), a throwaway profile, and without the sandbox only when running as root.
/// </summary>
internal static class HeadlessChromium
{
    public const string Path = "/usr/bin/chromium";

    /// <summary>Skips the test when Chromium is missing; fails it instead where it is required (CI).</summary>
    public static void SkipWhenMissing()
    {
        bool required = Environment.GetEnvironmentVariable("SKYHOPPER_REQUIRE_CHROMIUM") == "1";
        if (!File.Exists(Path) && required) Assert.Fail("Chromium is required here (SKYHOPPER_REQUIRE_CHROMIUM=1) but missing at " + Path);
        Skip.IfNot(File.Exists(Path), "Chromium is not installed at " + Path + " (.ci/run installs Debian's chromium package)");
    }

    /// <summary>
    /// Starts Chromium on <paramref name="url"/>, printing the page's DOM when it is done (or taking a
    /// screenshot). With a virtual time budget the page's scripts and fetches run to their end first.
    /// </summary>
    public static Session Start(string url, string? screenshot = null, int? virtualTimeBudgetMs = null)
    {
        string profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyhopper-chromium-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile })
            start.ArgumentList.Add(arg);
        if (virtualTimeBudgetMs is { } budget)
        {
            start.ArgumentList.Add("--hide-scrollbars");
            start.ArgumentList.Add("--window-size=1280,900");
            start.ArgumentList.Add("--virtual-time-budget=" + budget);
        }
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add(screenshot is null ? "--dump-dom" : "--screenshot=" + screenshot);
        start.ArgumentList.Add(url);
        return new Session(Process.Start(start)!, profile);
    }

    /// <summary>Runs a page to its end (10 s of virtual time) and answers its DOM, or takes the screenshot.</summary>
    public static async Task<string> RunAsync(string url, string? screenshot = null)
    {
        using var session = Start(url, screenshot, virtualTimeBudgetMs: 10_000);
        return await session.FinishAsync(TimeSpan.FromSeconds(90));
    }

    /// <summary>One running browser: its output is read as it comes; disposing ends it and removes its profile.</summary>
    public sealed class Session : IDisposable
    {
        private readonly Process _browser;
        private readonly string _profile;
        private readonly Task<string> _output;

        internal Session(Process browser, string profile)
        {
            _browser = browser;
            _profile = profile;
            _output = browser.StandardOutput.ReadToEndAsync();
            _ = browser.StandardError.ReadToEndAsync();
        }

        /// <summary>Waits for the browser to end by itself and answers what it printed.</summary>
        public async Task<string> FinishAsync(TimeSpan timeout)
        {
            Assert.True(await Task.Run(() => _browser.WaitForExit(timeout)), "Chromium did not finish");
            return await _output;
        }

        public void Dispose()
        {
            if (!_browser.HasExited) _browser.Kill(entireProcessTree: true);
            _browser.Dispose();
            try { Directory.Delete(_profile, true); } catch (IOException) { }
        }
    }
}

/*
 * Tests a flag panel that steps through a table of countries or asks a web service for a country
 * code and shows the matching flag. Panel() fills the flag table from the atlas and wires the
 * image and text by hand. The service is played by a local HTTP server with a canned answer, so
 * the tests that use it pump frames through RunUntil until the result shows.
 */
using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.Tests.Support;
using SkyHopper.UI;

namespace SkyHopper.Tests.UI;

public sealed class TestIfStillInHereTests : IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Tests that only step through the flags pass no root, since they never ask the service.
    /// </summary>
    private static TestIfStillInHere Panel(string? serviceRoot = null)
    {
        var flags = new AllFlagsObject(serviceRoot);
        FlagAtlas.Instance.FillTable(flags);
        var o = new SceneObject("FlagPanel");
        var panel = o.AddComponent<TestIfStillInHere>();
        panel.allFlags = flags;
        panel.atlas = FlagAtlas.Instance;
        panel.image = o.AddComponent<Image>();
        panel.flagText = o.AddComponent<Text>();
        return panel;
    }

    private void RunUntil(Func<bool> done)
    {
        // The limit is wall-clock time because the answer comes over a real local connection; the
        // short sleep gives that work time between frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline) { _runtime.RunFrames(1); Thread.Sleep(2); }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Stepping_wraps_round_both_ends_and_shows_each_flag()
    {
        var panel = Panel();
        // The panel starts at index 0, so one step back lands on 250, the last index, and one step
        // forward returns to 0.
        panel.PrevFlag();
        Assert.Equal(250, panel.flag);
        Assert.Same(FlagAtlas.Instance.GetSprite("ZW"), panel.image!.Sprite);
        panel.NextFlag();
        Assert.Equal(0, panel.flag);
        Assert.Same(FlagAtlas.Instance.GetSprite("AF"), panel.image.Sprite);
        panel.NextFlag();
        Assert.Equal("AlandIslands (AX)", panel.flagText!.Value);
    }

    [Fact]
    public void Asking_the_service_shows_the_answer_and_its_flag()
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, """{"message":"ok","ipInfo":{"status":"success","message":"","country":"","countryCode":"JP"}}"""));
        var panel = Panel(http.Root);
        panel.AskAPI();
        Assert.False(panel.isDone);
        panel.AskAPI(); // a second ask while one runs does nothing
        RunUntil(() => panel.isDone);
        Assert.Equal("JP", panel.response);
        Assert.Equal((int)Country.Japan, panel.flag);
        Assert.Same(FlagAtlas.Instance.GetSprite("JP"), panel.image!.Sprite);
        // Two asks were made, but the server saw one request.
        Assert.Single(http.Paths);
    }

    [Fact]
    public void An_answer_no_country_matches_warns_and_stays_busy()
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, """{"message":"ok","ipInfo":{"status":"success","message":"","country":"","countryCode":"QQ"}}"""));
        using var log = new LogCapture(LogLevel.Warning);
        var panel = Panel(http.Root);
        panel.AskAPI();
        // Waits for the warning and not for isDone, which stays false in this case and would run
        // into the timeout.
        RunUntil(() => log.Contains(" Something is wrong with treads?"));
        Assert.False(panel.isDone);
    }
}

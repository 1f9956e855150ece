/*
 * Runs GameInitManager.WaitForCountry as a routine in a test world and checks what it leaves in
 * the player data. The constructor installs default data with one high score and records each
 * level for which a leaderboard update is requested. RunWait then steps frames until the routine
 * ends, and the tests read the stored country and the recorded levels. ProgressManager holds its
 * data and event statically, so Dispose has to undo the subscription.
 */
using CountryFlags;
using Engine;
using Game.Tests.Progress;
using Player;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;

namespace SkyHopper.Tests.Backend;

public sealed class CountryWaitTests : IDisposable
{
    private readonly ProgressTestWorld _world = new();
    private readonly List<int> _leaderboardLevels = [];

    /// <summary>
    /// Has no behaviour of its own; a routine needs a component to run on.
    /// </summary>
    private sealed class Host : Behaviour { }

    public CountryWaitTests()
    {
        ProgressManager.playerData = ProgressManager.CreateDefaultData("uid");
        // Gives the leaderboard rewrite a score to send: the success test expects exactly level
        // index 0.
        ProgressManager.playerData.HighScoreOnLevel.LevelWithScore[0].HighScore = 12;
        ProgressManager.LeaderBoardUpdateRequested += _leaderboardLevels.Add;
    }

    public void Dispose()
    {
        // A method group on the same list makes an equal delegate, so this removes the handler
        // added in the constructor. Left on the static event, it would go on collecting levels
        // from later tests.
        ProgressManager.LeaderBoardUpdateRequested -= _leaderboardLevels.Add;
        _world.Dispose();
    }

    /// <summary>Steps frames (fixed frame time) until the routine ends; the request itself runs on the loopback socket.</summary>
    private void RunWait(bool reachable, AllFlagsObject flags)
    {
        var host = new SceneObject("Loading").AddComponent<Host>();
        var handle = host.StartRoutine(GameInitManager.WaitForCountry(() => reachable, flags));
        // The limit is in real time, so a wait that hangs fails after 20 seconds and does not
        // block the test run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (handle.IsRunning && DateTime.UtcNow < deadline)
        {
            _world.Runtime.RunFrames(1);
            // Frames advance simulated time only; the pause gives the socket real time to answer.
            Thread.Sleep(5);
        }
        Assert.False(handle.IsRunning, "the country wait did not end");
    }

    [Fact]
    public void A_code_from_the_service_is_stored_and_the_leaderboard_rows_rewritten()
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, """{"message":"ok","ipInfo":{"status":"success","message":"","country":"Germany","countryCode":"DE"}}"""));
        RunWait(true, new AllFlagsObject(http.Root));
        Assert.Equal("DE", ProgressManager.playerData.Settings.CuntryCode);
        Assert.Equal([0], _leaderboardLevels);
    }

    [Theory]
    [InlineData(500, """{"error":"x"}""")]
    [InlineData(200, "not json")]
    [InlineData(200, """{"message":"no country","ipInfo":{"status":"fail","message":"unknown","country":"","countryCode":""}}""")]
    public void A_failed_or_empty_answer_leaves_the_country_empty(int status, string body)
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(status, body));
        RunWait(true, new AllFlagsObject(http.Root));
        Assert.Equal("", ProgressManager.playerData.Settings.CuntryCode);
        Assert.Empty(_leaderboardLevels);
        // One path means that a failed answer is not asked for again.
        Assert.Single(http.Paths);
    }

    [Fact]
    public void Without_network_no_request_is_made()
    {
        using var http = new LoopbackHttp(_ => LoopbackHttp.Json(200, "{}"));
        RunWait(false, new AllFlagsObject(http.Root));
        // The server is up and would answer, so an empty list shows that the reachability check
        // stopped the request.
        Assert.Empty(http.Paths);
        Assert.Equal("", ProgressManager.playerData.Settings.CuntryCode);
    }
}

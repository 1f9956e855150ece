/*
 * Runs a headless game and a second signed-in client against one loopback service, and checks the
 * text the leaderboard widgets show. The rival's row is stored before the game starts, so the
 * first page must hold it. A better score is then written while the panel is open, and the test
 * steps frames until the widgets show the new order.
 */
using Engine;
using Engine.UI;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using SkyHopper.UI;

namespace Game.Tests.Online;

/// <summary>
/// The whole game, headless against the real service on loopback, with the leaderboard open: another
/// player's new best reaches the panel's row widgets while it shows.
/// </summary>
public sealed class LiveLeaderboardPanelTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    /// <summary>
    /// A folder name of its own for each run keeps saved data of one run out of another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-live-panel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Another_players_new_best_reaches_the_open_panels_rows()
    {
        LeaderboardFixture.WriteRows(server, [300, 200, 100]);
        var main = new MainThreadQueue();
        // This queue is handed to the rival only, so stepping the game does not run its callbacks;
        // the test has to pump it after each of the rival's requests.
        using var rival = new HttpBackend(server.BaseAddress, main);
        rival.SignInAnonymously(_ => { }, e => throw new InvalidOperationException(e));
        MainThreadPump.Until(main, () => rival.User != null);
        // Returns only once the service has answered the write, so the waits that follow start
        // from a stored score.
        void Best(long score)
        {
            bool done = false;
            rival.Put("leaderboard/" + rival.User!.UserId, "{\"UserId\":\"" + rival.User.UserId + "\",\"UserName\":\"Rival\",\"HishScore\":" + score + ",\"SkinUsed\":0,\"CountryCode\":\"\"}",
                () => done = true, e => throw new InvalidOperationException(e));
            MainThreadPump.Until(main, () => done);
        }
        Best(150);

        using var runner = new HeadlessRunner(new GameOptions
        {
            Headless = true, DataDir = _dataDir, Seed = 2, ShowLeaderboard = true, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress,
        });
        runner.WaitForStartUp();
        var logic = World.FindObjectOfType<LeaderboardPanelUI>()!;
        var board = logic.board!;
        string[] Names() => [.. logic.rowWidgets.Select(w => w.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Value)];
        // Steps one frame at a time, since the panel changes only as the game runs; the limit is
        // 30 s of real time, and the error lists the names shown.
        void Until(Func<bool> condition, string what)
        {
            var end = DateTime.UtcNow.AddSeconds(30);
            while (!condition())
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("Waited for " + what + "; the panel shows " + string.Join(", ", Names()));
                runner.Step(1);
                Thread.Sleep(1);
            }
        }
        // Waiting for IsFollowing as well means the board already listens when the next score is
        // written.
        Until(() => Names().Contains("Rival") && board.IsFollowing, "the first page on the panel");
        Assert.Equal(["P300", "P200", "Rival", "P100"], Names());

        // 450 passes the top score of 300, so the rival moves from third place to first and the
        // two rows above it each drop by one.
        Best(450);
        Until(() => Names().FirstOrDefault() == "Rival", "the rival's new best on the panel");
        Assert.Equal(["Rival", "P300", "P200", "P100"], Names());
        Assert.Equal(board.Rows.Count, logic.rowWidgets.Count);
        Assert.Equal(["1", "2", "3", "4"], logic.rowWidgets.Select(w => w.Transform.Find("Rank")!.SceneObject.GetComponent<Text>()!.Value));
        Assert.Equal("450", logic.rowWidgets[0].Transform.Find("Score")!.SceneObject.GetComponent<Text>()!.Value);
    }
}

using Engine;
using Engine.UI;
using Game.Tests.Online;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using SkyHopper.UI;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// A board that was empty when the game first read it (a new service): the first score anyone posts reaches
/// the open panel live, through the change stream, as later changes do — whether it was posted before the
/// panel first opened or while the panel shows "no scores yet". The panel is never closed and opened again.
/// Run against the real service on loopback over SQLite and over PostgreSQL, a new empty one per test.
/// </summary>
public abstract class LeaderboardLiveFromEmptyTest(string name) : WholeGameTest(name)
{
    private LoopbackBackend? _server;

    /// <summary>A new service with an empty board (skips the test where its store cannot run).</summary>
    protected abstract LoopbackBackend NewServer();

    public override void Dispose()
    {
        base.Dispose();
        _server?.DisposeAsync().GetAwaiter().GetResult();
    }

    private void OpenPanel()
    {
        var button = World.Find("LeaderBoardButton")!.GetComponent<Image>()!;
        _runner!.Runtime.Ui.UpdateLayout();
        _runner.Runtime.Input.Click(button.ScreenRect.Center);
        _runner.Step(2);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_score_on_an_empty_board_reaches_the_open_panel_live(bool postedWhileShown)
    {
        var server = _server = NewServer();
        server.InitializeAsync().GetAwaiter().GetResult();
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 6 });
        LeaderboardManager? board = null;
        Until(() => _runner.Runtime.Scenes.ActiveScene.BuildIndex == 1 && GameInitManager.Initialized
            && FirebaseManager.instance.loginStatus == LoginStatus.Complete && (board ??= World.FindObjectOfType<LeaderboardManager>()) is { Requests: > 0 },
            "the signed-in game scene and its board's first read");
        _runner.Step(30);   // the first page's answer: an empty board
        Assert.Empty(board!.Rows);
        var logic = World.FindObjectOfType<LeaderboardPanelUI>(includeInactive: true)!;
        string Status() => logic.status!.SceneObject.ActiveSelf ? logic.status.SceneObject.GetComponent<Text>()!.Value : "";

        if (!postedWhileShown) LeaderboardFixture.WriteRows(server, [(120L, "DE")]);
        OpenPanel();
        if (postedWhileShown)
        {
            Until(() => Status() == Localization.Current.Get("leaderboard.empty") && board.IsFollowing, "no scores yet, the board following", 600);
            _runner.Step(30);   // the stream's first answer (the empty board) has come and gone
            Assert.Empty(board.Rows);
            LeaderboardFixture.WriteRows(server, [(120L, "DE")]);
        }
        Until(() => board.Rows.Count == 1 && logic.rowWidgets.Count == 1, "the first score's row on the open panel");
        Assert.Equal("", Status());
        Assert.Equal((1, "P120", 120L), (board.Rows[0].Rank, board.Rows[0].Data.UserName, board.Rows[0].Data.HishScore));
        Assert.Equal("P120", logic.rowWidgets[0].Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Value);

        // Later changes follow as before: a second player joins the same open panel above the first.
        LeaderboardFixture.WriteRows(server, [(300L, "FR")]);
        Until(() => board.Rows.Count == 2 && logic.rowWidgets.Count == 2, "the second score's row");
        Assert.Equal(["P300", "P120"], board.Rows.Select(r => r.Data.UserName));
        Assert.Equal([1, 2], board.Rows.Select(r => r.Rank));
    }
}

public sealed class LeaderboardLiveFromEmptyTests() : LeaderboardLiveFromEmptyTest("board-live-empty")
{
    protected override LoopbackBackend NewServer() => new();
}

public sealed class LeaderboardLiveFromEmptyPostgresTests(PostgresClusterFixture postgres)
    : LeaderboardLiveFromEmptyTest("board-live-empty-pg"), IClassFixture<PostgresClusterFixture>
{
    protected override LoopbackBackend NewServer() => new PostgresLoopbackBackend(postgres);
}

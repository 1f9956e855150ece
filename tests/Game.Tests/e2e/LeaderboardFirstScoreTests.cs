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
/// A board that was empty when the panel first looked (a new service): once a score is on it, the next
/// opening of the panel reads it again and shows the row, instead of "no scores yet" for the rest of the session.
/// </summary>
public sealed class LeaderboardFirstScoreTests(LoopbackBackend server) : WholeGameTest("board-first"), IClassFixture<LoopbackBackend>
{
    private void OpenPanel()
    {
        var button = World.Find("LeaderBoardButton")!.GetComponent<Image>()!;
        _runner!.Runtime.Ui.UpdateLayout();
        _runner.Runtime.Input.Click(button.ScreenRect.Center);
        _runner.Step(2);
    }

    [Fact]
    public void A_board_found_empty_is_read_again_when_the_panel_opens_and_shows_the_first_score()
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 6 });
        LeaderboardManager? board = null;
        Until(() => _runner.Runtime.Scenes.ActiveScene.BuildIndex == 1 && GameInitManager.Initialized
            && FirebaseManager.instance.loginStatus == LoginStatus.Complete && (board ??= World.FindObjectOfType<LeaderboardManager>()) is { Requests: > 0 },
            "the signed-in game scene and its board's first read");
        _runner.Step(30);
        var logic = World.FindObjectOfType<LeaderboardPanelUI>(includeInactive: true)!;
        string Status() => logic.status!.SceneObject.ActiveSelf ? logic.status.SceneObject.GetComponent<Text>()!.Value : "";

        OpenPanel();
        Until(() => Status() == Localization.Current.Get("leaderboard.empty"), "no scores yet", 600);
        Assert.Empty(board!.Rows);
        logic.menu!.MenuButton();                               // the panel's back button
        _runner.Step(5);

        LeaderboardFixture.WriteRows(server, [(120L, "DE")]);   // a first score, while the panel is shut
        OpenPanel();
        Until(() => board.Rows.Count == 1 && logic.rowWidgets.Count == 1, "the first score's row", 600);
        Assert.Equal("", Status());
        Assert.Equal(1, board.Rows[0].Rank);
    }
}

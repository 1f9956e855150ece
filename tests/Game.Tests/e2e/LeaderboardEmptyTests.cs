/*
 * Starts the game against an empty loopback service, waits for sign-in and the board's first read,
 * then opens the panel by clicking its menu button. The request counter is the main evidence: it
 * must still be 1 after the panel has opened and the wheel has turned.
 */
using Engine;
using Engine.UI;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using SkyHopper.UI;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>A fresh backend with no other player: the panel opens online and says there are no scores yet; a pull asks nothing.</summary>
public sealed class LeaderboardEmptyTests(LoopbackBackend server) : WholeGameTest("board-empty"), IClassFixture<LoopbackBackend>
{
    [Fact]
    public void An_empty_board_says_no_scores_yet_and_the_list_pulls_nothing()
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 6 });
        var board = (LeaderboardManager?)null;
        // The backend answers in real time, so each frame also sleeps a millisecond; the limit of
        // 3000 frames keeps a failed sign-in from hanging the test.
        for (int i = 0; i < 3000; i++)
        {
            _runner.Step(1);
            Thread.Sleep(1);
            if (_runner.Runtime.Scenes.ActiveScene.BuildIndex != 1 || !GameInitManager.Initialized || FirebaseManager.instance.loginStatus != LoginStatus.Complete) continue;
            board ??= World.FindObjectOfType<LeaderboardManager>();
            // Stops once the first read has been sent; its answer may still be on the way.
            if (board is { Requests: > 0 }) break;
        }
        Assert.NotNull(board);
        _runner.Step(30); // the first page's answer: nothing
        var button = World.Find("LeaderBoardButton")!.GetComponent<Image>()!;
        _runner.Runtime.Ui.UpdateLayout();
        _runner.Runtime.Input.Click(button.ScreenRect.Center);
        _runner.Step(2);
        var logic = World.FindObjectOfType<LeaderboardPanelUI>()!;
        // Waits up to 600 frames for the localized "empty" text; on a timeout the assertions below
        // report the failure.
        for (int i = 0; i < 600 && logic.status!.SceneObject.GetComponent<Text>()!.Value != Localization.Current.Get("leaderboard.empty"); i++)
        {
            _runner.Step(1);
            Thread.Sleep(1);
        }
        Assert.Empty(board.Rows);
        var status = logic.status!.SceneObject;
        Assert.True(status.ActiveSelf);
        Assert.Equal(Localization.Current.Get("leaderboard.empty"), status.GetComponent<Text>()!.Value);
        // Nothing to scroll and nothing below: wheel notches ask for no page.
        _runner.Runtime.Input.MovePointer(logic.scroll!.SceneObject.GetComponent<Image>()!.ScreenRect.Center);
        for (int i = 0; i < 10; i++)
        {
            _runner.Runtime.Input.Scroll(-1);
            _runner.Step(2);
        }
        // Only the read made at start counts; opening the panel and ten wheel notches added none.
        Assert.Equal(1, board.Requests);
    }
}

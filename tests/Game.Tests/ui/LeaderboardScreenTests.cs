using Engine;
using Engine.UI;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;
using SkyHopper.Tests;
using SkyHopper.UI;
using ZEL.InnerCore;

namespace Game.Tests.UI;

/// <summary>
/// The leaderboard panel in an offline game: the menu's button opens the no-connection screen instead
/// (Escape and its back return); a page becomes row widgets under the list, which grows to hold them;
/// the words over an empty list; a failed page brings the toast only while the panel shows.
/// </summary>
public sealed class LeaderboardScreenTests() : WholeGameTest("board-ui")
{
    private static string Row(int score) => "{\"UserId\":\"u" + score + "\",\"UserName\":\"P" + score + "\",\"HishScore\":" + score + ",\"SkinUsed\":1,\"CountryCode\":\"\"}";

    private static SceneObject Screen(string name) =>
        World.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.SceneObject.Name == name).SceneObject;

    private void Start(bool showLeaderboard)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, ShowLeaderboard = showLeaderboard, Seed = 1 });
        WholeGameSteps.UntilPlayable(_runner, settle: 3);
    }

    private static Button Named(string screen, string name) =>
        World.FindObjectsOfType<Button>(includeInactive: true).First(b => b.SceneObject.Name == name && b.Transform.Root.SceneObject.Name == screen);

    [Fact]
    public void Offline_the_menu_button_opens_the_no_connection_screen_and_escape_or_its_back_returns()
    {
        Start(showLeaderboard: false);
        var offline = Screen("NoInternetConectionUI").GetComponent<Canvas>()!;
        var menu = Screen("MenuUI");
        foreach (bool byEscape in new[] { true, false })
        {
            Click(Named("MenuUI", "LeaderBoardButton"));
            Assert.True(offline.Enabled);
            Assert.False(menu.ActiveSelf);
            Assert.False(Screen("LeaderBoardUI").ActiveSelf);
            Assert.Equal(Localization.Current.Get("leaderboard.offline"), offline.SceneObject.Transform.Find("Panel")!.Find("Message")!.SceneObject.GetComponent<Text>()!.Value);
            if (byEscape)
            {
                _runner!.Runtime.Input.TapKey(Key.Escape);
                _runner.Step(2);
            }
            else Click(Named("NoInternetConectionUI", "BackButton"));
            Assert.False(offline.Enabled);
            Assert.True(menu.ActiveSelf);
        }
    }

    [Fact]
    public void A_page_becomes_row_widgets_highest_first_and_the_list_grows_to_hold_them()
    {
        Start(showLeaderboard: true);
        var panel = Screen("LeaderBoardUI");
        Assert.True(panel.ActiveSelf);
        var logic = panel.GetComponentInChildren<LeaderboardPanelUI>()!;
        var board = logic.board!;
        var status = logic.status!.SceneObject;
        // Offline and nothing loaded: the list says why it is empty.
        _runner!.Step(1);
        Assert.True(status.ActiveSelf);
        Assert.Equal(Localization.Current.Get("leaderboard.offline"), status.GetComponent<Text>()!.Value);

        board.OnReceiveLeaderBoardPage(Enumerable.Range(1, 10).Select(i => Row(i * 100)).ToList());
        _runner.Step(1);
        var rows = logic.content!.Transform;
        Assert.Equal(10, rows.ChildCount); // fewer than the twenty asked: the board's end, all shown
        Assert.Equal(10 * LeaderboardScreen.RowHeight, logic.content.SizeDelta.Y);
        Assert.False(status.ActiveSelf);
        var first = rows.GetChild(0).SceneObject;
        string Text(SceneObject row, string name) => row.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal("Row1", first.Name);
        Assert.Equal("1", Text(first, "Rank"));
        Assert.Equal("P1000", Text(first, "Name"));
        Assert.Equal("1000", Text(first, "Score"));
        Assert.Equal("P200", Text(rows.GetChild(8).SceneObject, "Name"));
        Assert.Equal("P100", Text(rows.GetChild(9).SceneObject, "Name"));
        // Each row sits one row height below the one before.
        _runner.Runtime.Ui.UpdateLayout();
        float y0 = rows.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Y;
        float y1 = rows.GetChild(1).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Y;
        Assert.True(y1 > y0);
        // The rows pop in: the fourth after 0.3 s, so at first it has not begun; after a second all stand.
        Assert.Equal(0f, rows.GetChild(3).LocalScale.X);
        _runner.Step(70);
        for (int i = 0; i < rows.ChildCount; i++) Assert.Equal(1f, rows.GetChild(i).LocalScale.X, 2);

        // The board starts again from the top: its widgets go with its rows, and a new page starts at rank 1.
        board.CleanParent();
        _runner.Step(2);
        Assert.Equal(0, rows.ChildCount);
        Assert.Equal(0f, logic.content.SizeDelta.Y);
        board.OnReceiveLeaderBoardPage(Enumerable.Range(1, 3).Select(i => Row(i * 10)).ToList());
        _runner.Step(1);
        Assert.Equal(3, rows.ChildCount);
        Assert.Equal("1", Text(rows.GetChild(0).SceneObject, "Rank"));
        Assert.Equal("P30", Text(rows.GetChild(0).SceneObject, "Name"));

        // Started again with the first page arriving in the same frame: only the new rows stay.
        board.CleanParent();
        board.OnReceiveLeaderBoardPage(Enumerable.Range(1, 4).Select(i => Row(i * 7)).ToList());
        _runner.Step(2);
        Assert.Equal(4, rows.ChildCount);
        Assert.Equal("P28", Text(rows.GetChild(0).SceneObject, "Name"));
        Assert.Equal(4 * LeaderboardScreen.RowHeight, logic.content.SizeDelta.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_page_that_fails_brings_the_toast_only_while_the_panel_shows(bool panelShown)
    {
        Start(showLeaderboard: panelShown);
        var toast = Screen("NoInternetPrompt").GetComponent<Canvas>()!;
        // The first page already failed at the start (offline); the toast of that, if any, closes.
        _runner!.Step(300);
        Assert.False(toast.Enabled);
        var board = World.FindObjectOfType<LeaderboardManager>()!;
        board.OnErrorLoad(" No Internet");
        _runner!.Step(2);
        Assert.Equal(panelShown, toast.Enabled);
        Assert.False(board.loading);
    }
}

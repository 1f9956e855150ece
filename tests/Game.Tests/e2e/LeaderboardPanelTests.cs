using System.Numerics;
using CountryFlags;
using Engine;
using Engine.UI;
using Game.Tests.Online;
using Services;
using SkyHopper.Art;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using SkyHopper.UI;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>
/// The leaderboard panel in the whole game against the real backend on loopback: opened from the menu's
/// button, 45 players from several countries; the wheel, the keys and a drag each bring the list to its
/// end and each pulls one more page; every row has its player's flag; Escape goes back, and opening the
/// panel again builds no row twice.
/// </summary>
public sealed class LeaderboardPanelTests(LoopbackBackend server) : WholeGameTest("board-panel"), IClassFixture<LoopbackBackend>
{
    private static readonly string[] Countries = ["DE", "JP", "UA", "BR", ""];

    /// <summary>A screen's object by its canvas's name, shown or not.</summary>
    private static SceneObject Screen(string name) =>
        World.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.SceneObject.Name == name).SceneObject;

    private static string CountryOf(long score) => Countries[(int)(score / 10 % Countries.Length)];

    [Fact]
    public void Wheel_keys_and_drag_each_pull_one_page_at_the_end_and_every_row_shows_its_flag()
    {
        LeaderboardFixture.WriteRows(server, Enumerable.Range(1, 45).Select(i => ((long)i * 10, CountryOf(i * 10L))));
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 4 });
        Until(() => _runner.Runtime.Scenes.ActiveScene.BuildIndex == 1 && GameInitManager.Initialized && FirebaseManager.instance.loginStatus == LoginStatus.Complete, "the signed-in game scene");
        _runner.Step(5);
        var rt = _runner.Runtime;
        var panel = Screen("LeaderBoardUI");
        var board = World.Find("LeaderboardManager")!.GetComponent<LeaderboardManager>()!;
        var logic = panel.GetComponentInChildren<LeaderboardPanelUI>(includeInactive: true)!;
        Until(() => !board.firstTime, "the first page");
        Assert.False(panel.ActiveSelf);

        Click(World.Find("LeaderBoardButton")!.GetComponent<Button>()!);
        Assert.True(panel.ActiveSelf);
        Assert.False(Screen("MenuUI").ActiveSelf);
        var rows = logic.content!.Transform;
        Assert.Equal(19, rows.ChildCount);
        Assert.Equal(1, board.Requests);

        // The first seven rows pop in one after another, the later ones stand at full size.
        _runner.Step(1);
        Assert.Equal(0f, rows.GetChild(3).LocalScale.X);
        Assert.Equal(1f, rows.GetChild(10).LocalScale.X);
        _runner.Step(60);
        Assert.True(rows.GetChild(3).LocalScale.X > 0.5f);

        // Every row: rank, score, and the flag of its player's country (none for a player without one).
        Until(() => Enumerable.Range(0, rows.ChildCount).All(i => rows.GetChild(i).SceneObject.GetComponent<LeaderBoardUI>()!.PendingFlag!.IsCompleted), "the flag lookups");
        _runner.Step(2);
        var flags = new AllFlagsObject();
        FlagAtlas.Instance.FillTable(flags);
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i).SceneObject.GetComponent<LeaderBoardUI>()!;
            long score = 450 - i * 10;
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row.sequenceNumber!.Value);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), row.highScore!.Value);
            string code = CountryOf(score);
            if (code.Length == 0)
            {
                Assert.Equal(0f, row.country!.Color.A);
                continue;
            }
            Assert.True(row.PendingFlag!.IsCompletedSuccessfully);
#pragma warning disable xUnit1031 // finished above: reading it does not block
            var country = row.PendingFlag.Result;
#pragma warning restore xUnit1031
            Assert.Contains(code, AllFlagsObject.getCountry(country)!);
            Assert.Equal(1f, row.country!.Color.A);
            Assert.Equal(flags.allFlagsCountries[(int)country].spriteName, row.country.Sprite!.Name);
        }

        // The wheel: notches down over the list; nothing is asked before the end, one page at it.
        var view = logic.scroll!.SceneObject.GetComponent<Image>()!;
        rt.Ui.UpdateLayout();
        rt.Input.MovePointer(view.ScreenRect.Center);
        rt.Input.Scroll(-2);
        _runner.Step(2);
        Assert.True(logic.PullPosition() > 0f);
        Assert.Equal(1, board.Requests);
        for (int i = 0; i < 40 && board.Requests == 1; i++)
        {
            rt.Input.Scroll(-1);
            _runner.Step(2);
        }
        Assert.Equal(2, board.Requests);
        Until(() => board.Rows.Count == 28, "the second page");
        Assert.Equal(28, rows.ChildCount);
        _runner.Step(120); // at the end still, but the page moved the end down: nothing more is asked
        Assert.Equal(2, board.Requests);

        // The keys: the arrows walk the rows; the focus on the last one brings the list to its end.
        for (int i = 0; i < 60 && board.Requests == 2; i++)
        {
            rt.Input.TapKey(Key.Down);
            _runner.Step(2);
        }
        Assert.Equal(3, board.Requests);
        Assert.Same(rows.GetChild(27).SceneObject.GetComponent<Button>(), rt.Ui.Focus.Focused);
        Until(() => board.Rows.Count == 37, "the third page");

        // A drag: pressed over the list and pulled up past its end.
        _runner.Step(100); // past the cool-down of the last pull
        rt.Ui.UpdateLayout();
        var start = view.ScreenRect.Center;
        rt.Input.SetPointer(start, true);
        _runner.Step(1);
        for (int k = 1; k <= 40 && board.Requests == 3; k++)
        {
            rt.Input.SetPointer(start - new Vector2(0, k * 40), true);
            _runner.Step(1);
        }
        rt.Input.SetPointer(start - new Vector2(0, 1600), false);
        _runner.Step(1);
        Assert.Equal(4, board.Requests);
        Until(() => !board.loading && board.Rows.Count >= 44, "the fourth page");
        Assert.Equal(Enumerable.Range(1, board.Rows.Count), board.Rows.Select(r => r.Rank));
        Assert.Equal(board.Rows.Count, rows.ChildCount);

        // Escape goes back; opening again shows the same rows, none built twice, the first popping in again.
        rt.Input.TapKey(Key.Escape);
        _runner.Step(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(Screen("MenuUI").ActiveSelf);
        int built = rows.ChildCount;
        _runner.Step(30);
        Click(World.Find("LeaderBoardButton")!.GetComponent<Button>()!);
        _runner.Step(2);
        Assert.Equal(built, rows.ChildCount);
        Assert.True(rows.GetChild(5).LocalScale.X < 0.5f);
        _runner.Step(90);
        Assert.Equal(built, rows.ChildCount);
    }
}

using Engine;
using Engine.UI;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;

namespace Game.Tests.UI;

/// <summary>The leaderboard panel makes one row widget per row the board builds: rank, name, score; the first seven pop in.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-board-ui-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private static string Row(int score) => "{\"UserId\":\"u" + score + "\",\"UserName\":\"P" + score + "\",\"HishScore\":" + score + ",\"SkinUsed\":1,\"CountryCode\":\"\"}";

    [Fact]
    public void A_page_becomes_row_widgets_highest_first_under_the_panel()
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, ShowLeaderboard = true, Seed = 1 });
        for (int i = 0; i < 600 && runner.Runtime.Scenes.ActiveScene.BuildIndex != 1; i++) runner.Step(1);
        runner.Step(2);
        var canvas = World.Find("LeaderBoardUI")!;
        Assert.True(canvas.GetComponent<Canvas>()!.Enabled);
        var board = canvas.GetComponent<LeaderboardManager>()!;

        board.OnReceiveLeaderBoardPage(Enumerable.Range(1, 10).Select(i => Row(i * 100)).ToList());
        var rows = World.Find("Rows")!.Transform;
        Assert.Equal(10, rows.ChildCount); // fewer than the twenty asked: the end of the board, all shown
        var first = rows.GetChild(0).SceneObject;
        Assert.Equal("Row1", first.Name);
        string Text(SceneObject row, string name) => row.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.Value;
        Assert.Equal("1", Text(first, "Rank"));
        Assert.Equal("P1000", Text(first, "Name"));
        Assert.Equal("1000", Text(first, "Score"));
        Assert.Equal("P100", Text(rows.GetChild(9).SceneObject, "Name"));

        // The first rows pop in from nothing; after a second all are at full size.
        Assert.Equal(0f, first.Transform.LocalScale.X);
        runner.Step(60);
        for (int i = 0; i < rows.ChildCount; i++) Assert.Equal(1f, rows.GetChild(i).LocalScale.X);
    }
}

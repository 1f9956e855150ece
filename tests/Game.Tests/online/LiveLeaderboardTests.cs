using Engine;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>
/// While the leaderboard is shown it follows the service: another player's new best and a new player
/// reach its rows through the change stream; hidden, it follows nothing.
/// </summary>
public sealed class LiveLeaderboardTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    /// <summary>Another player, with an account of their own, who writes their own row.</summary>
    private sealed class OtherPlayer : IDisposable
    {
        private readonly MainThreadQueue _main = new();
        private readonly HttpBackend _client;
        private readonly string _name;

        public OtherPlayer(LoopbackBackend server, string name)
        {
            _name = name;
            _client = new HttpBackend(server.BaseAddress, _main);
            _client.SignInAnonymously(_ => { }, e => throw new InvalidOperationException(e));
            MainThreadPump.Until(_main, () => _client.User != null);
        }

        public string Id => _client.User!.UserId;

        public void Best(long score)
        {
            bool done = false;
            string row = "{\"UserId\":\"" + Id + "\",\"UserName\":\"" + _name + "\",\"HishScore\":" + score + ",\"SkinUsed\":2,\"CountryCode\":\"DE\"}";
            _client.Put("leaderboard/" + Id, row, () => done = true, e => throw new InvalidOperationException(e));
            MainThreadPump.Until(_main, () => done);
        }

        public void Dispose() => _client.Dispose();
    }

    [Fact]
    public void Another_players_new_best_and_a_new_player_reach_the_shown_rows_and_a_hidden_board_follows_nothing()
    {
        using var rival = new OtherPlayer(server, "Rival");
        rival.Best(150);
        LeaderboardFixture.WriteRows(server, [300, 200, 100]);
        using var world = new OnlineWorld(server.BaseAddress);
        var board = LeaderboardFixture.SignedInBoard(world);
        var refreshed = new List<IReadOnlyList<LeaderBoardRow>>();
        board.onBoardRefreshed = rows => refreshed.Add([.. rows]);
        Assert.True(board.IsFollowing);
        Assert.Equal(["P300", "P200", "Rival", "P100"], board.Rows.Select(r => r.Data.UserName));
        // The stream's first answer (the whole board) is read once more; let it settle.
        world.Frames(60);
        int before = refreshed.Count;

        rival.Best(450);
        world.Until(() => refreshed.Count > before && refreshed[^1][0].Data.UserName == "Rival", "the rival's new best on the board");
        var now = refreshed[^1];
        Assert.Equal(["Rival", "P300", "P200", "P100"], now.Select(r => r.Data.UserName));
        Assert.Equal([450L, 300L, 200L, 100L], now.Select(r => r.Data.HishScore));
        Assert.Equal([1, 2, 3, 4], now.Select(r => r.Rank));
        Assert.All(now, r => Assert.False(r.Animated));
        Assert.Equal(now, board.Rows);
        Assert.Equal(100f + 4 * 200f, board.parentHeight);

        using (var newcomer = new OtherPlayer(server, "Newcomer"))
        {
            newcomer.Best(250);
            world.Until(() => board.Rows.Count == 5, "the new player on the board");
        }
        Assert.Equal(["Rival", "P300", "Newcomer", "P200", "P100"], board.Rows.Select(r => r.Data.UserName));

        // Hidden, the board stops following: a change then reads nothing.
        board.SceneObject.SetActive(false);
        Assert.False(board.IsFollowing);
        int updates = board.Refreshes + board.StreamedAnswers;
        rival.Best(500);
        world.Frames(120);
        Assert.Equal(updates, board.Refreshes + board.StreamedAnswers);
        Assert.Equal(450L, board.Rows[0].Data.HishScore);

        // Shown again, it follows again and catches up.
        board.SceneObject.SetActive(true);
        Assert.True(board.IsFollowing);
        world.Until(() => board.Rows[0].Data.HishScore == 500, "the change made while hidden");
        Assert.Equal(5, board.Rows.Count);
    }

    [Fact]
    public void A_board_on_a_closed_panel_follows_nothing_until_the_panel_opens()
    {
        using var rival = new OtherPlayer(server, "Closed");
        rival.Best(10);
        using var world = new OnlineWorld(server.BaseAddress);
        // The menu's panels open and close by their canvas; the board on it stays enabled.
        var panel = new SceneObject("LeaderBoardUI");
        var canvas = panel.AddComponent<Engine.UI.Canvas>();
        canvas.Enabled = false;
        var board = LeaderboardFixture.SignedInBoard(world, panel);
        world.Frames(5);
        Assert.False(board.IsFollowing);
        rival.Best(20_000);
        world.Frames(120);
        Assert.Equal(0, board.Refreshes + board.StreamedAnswers);

        canvas.Enabled = true;
        world.Frames(1);
        Assert.True(board.IsFollowing);
        world.Until(() => board.Rows.Any(r => r.Data.HishScore == 20_000), "the change made while closed");
        canvas.Enabled = false;
        world.Frames(1);
        Assert.False(board.IsFollowing);
    }

    [Fact]
    public void A_burst_of_changes_is_read_in_few_requests()
    {
        using var rival = new OtherPlayer(server, "Burst");
        rival.Best(1);
        using var world = new OnlineWorld(server.BaseAddress);
        var board = LeaderboardFixture.SignedInBoard(world);
        world.Frames(60);
        world.Until(() => !board.IsReadingAgain, "the read after opening (the stream's first answer may have come before the page)");
        int answers = board.StreamedAnswers, reads = board.Refreshes;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int score = 2; score <= 21; score++) rival.Best(score * 1000);
        world.Until(() => board.Rows.Any(r => r.Data.HishScore == 21000), "the last of the burst");
        double seconds = clock.Elapsed.TotalSeconds;
        world.Frames(60);
        // Twenty changes: the service sends the followed rows at most once per 250 ms (and the first change's
        // answer at once), and the board reads nothing itself.
        Assert.InRange(board.StreamedAnswers - answers, 1, Math.Min(20, 2 + (int)(seconds / 0.25)));
        Assert.Equal(reads, board.Refreshes);
        Assert.Single(board.Rows, r => r.Data.UserName == "Burst");
    }
}

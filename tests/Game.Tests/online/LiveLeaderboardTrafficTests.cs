using System.Text.Json.Nodes;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;
using SkyHopper.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>
/// What opening the live leaderboard costs over a big board on the real service: the first page and the
/// stream of the rows shown, never the whole board.
/// </summary>
public sealed class LiveLeaderboardTrafficTests(LoopbackBackend server, ITestOutputHelper output) : IClassFixture<LoopbackBackend>
{
    private const int BoardRows = 5_000;

    /// <summary>Rows written straight into the service's store, as many players' writes would leave them.</summary>
    private async Task FillBoard()
    {
        var writes = new List<Task<WriteResult>>(BoardRows);
        for (int i = 0; i < BoardRows; i++)
        {
            string id = "player" + i.ToString("D5");
            var row = new JsonObject { ["UserId"] = id, ["UserName"] = "P" + i, ["HishScore"] = 10 + i * 3, ["SkinUsed"] = i % 3, ["CountryCode"] = "FR" };
            writes.Add(server.Host.Store.SetAsync(DataPath.Parse("leaderboard/" + id), row, null, CancellationToken.None));
        }
        foreach (var w in await Task.WhenAll(writes)) Assert.Equal(WriteStatus.Written, w.Status);
    }

    [Fact]
    public async Task Opening_the_panel_over_five_thousand_rows_receives_about_the_rows_shown_and_follows_a_new_best()
    {
        await FillBoard();
        long wholeBoard = System.Text.Encoding.UTF8.GetByteCount(JsonTree.ToText(await server.Host.Store.GetAsync(DataPath.Parse("leaderboard"), CancellationToken.None)));

        using var world = new OnlineWorld(server.BaseAddress);
        world.StartSignIn();
        world.Until(() => world.Manager.loginStatus == ZelStudio.PlayerSystem.Firebase.LoginStatus.Complete, "sign-in");
        long beforeOpen = world.Backend.ReceivedBytes;
        var board = LeaderboardFixture.SignedInBoard(world);
        Assert.True(board.IsFollowing);
        world.Frames(90);   // the stream's first answer, and the read of a change it may have carried past the page
        world.Until(() => !board.IsReadingAgain && board.StreamedAnswers + board.Refreshes > 0, "the stream's first answer or the read after it");
        long opening = world.Backend.ReceivedBytes - beforeOpen;
        long perRow = wholeBoard / BoardRows;
        output.WriteLine($"whole board {wholeBoard} B ({perRow} B a row); opening the panel received {opening} B for {board.Rows.Count} rows shown");

        Assert.Equal(19, board.Rows.Count);
        Assert.Equal(10 + (BoardRows - 1) * 3, board.Rows[0].Data.HishScore);
        // The first page (20 rows), the stream's answer (20 rows) and at most one read again: three answers of 20 rows.
        Assert.True(opening <= 3 * 20 * (perRow + 20) + 4096, opening + " B received on opening");
        Assert.True(opening * 50 < wholeBoard, opening + " B received against a whole board of " + wholeBoard + " B");

        // Another player's new best reaches the rows shown through the stream alone.
        long beforeBest = world.Backend.ReceivedBytes;
        int reads = board.Refreshes;
        var best = new JsonObject { ["UserId"] = "player00007", ["UserName"] = "Climber", ["HishScore"] = 1_000_000, ["SkinUsed"] = 1, ["CountryCode"] = "FR" };
        await server.Host.Store.SetAsync(DataPath.Parse("leaderboard/player00007"), best, null, CancellationToken.None);
        world.Until(() => board.Rows[0].Data.UserName == "Climber", "the new best on the panel");
        Assert.Equal(1, board.Rows[0].Rank);
        Assert.Equal(19, board.Rows.Count);
        Assert.Equal(reads, board.Refreshes);
        long change = world.Backend.ReceivedBytes - beforeBest;
        output.WriteLine($"the new best cost {change} B");
        Assert.True(change <= 20 * (perRow + 20) + 2048, change + " B received for one change");
    }

    [Fact]
    public async Task After_a_pulled_page_the_board_follows_the_rows_it_added_too()
    {
        await FillBoard();
        using var world = new OnlineWorld(server.BaseAddress);
        var board = LeaderboardFixture.SignedInBoard(world);
        world.Frames(90);
        world.Until(() => !board.IsReadingAgain, "the read after opening");
        Assert.Equal(20, board.FollowedCount);

        board.AddNext(-1f);
        world.Until(() => board.Rows.Count == 28 && !board.loading, "the second page");
        Assert.Equal(29, board.FollowedCount);
        world.Frames(30);
        world.Until(() => !board.IsReadingAgain, "the stream opened again");

        // A row only the second page shows changes its name: the stream of 29 rows carries it.
        var row = board.Rows[24].Data;
        var renamed = new JsonObject { ["UserId"] = row.UserId, ["UserName"] = "Renamed", ["HishScore"] = row.HishScore, ["SkinUsed"] = row.SkinUsed, ["CountryCode"] = row.CountryCode };
        int reads = board.Refreshes;
        await server.Host.Store.SetAsync(DataPath.Parse("leaderboard/" + row.UserId), renamed, null, CancellationToken.None);
        world.Until(() => board.Rows.Count > 24 && board.Rows[24].Data.UserName == "Renamed", "the renamed row of the second page");
        Assert.Equal(28, board.Rows.Count);
        Assert.Equal(reads, board.Refreshes);
    }
}

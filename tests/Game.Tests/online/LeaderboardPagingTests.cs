using Engine;
using Services;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>45 rows: a first page of 20, then pages of 10 when the list is pulled past its end; ranks continue; the short last page shows whole; a pull during a load asks nothing.</summary>
public sealed class LeaderboardPagingTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void Forty_five_rows_come_in_pages_highest_first_and_a_second_pull_within_the_cool_down_asks_nothing()
    {
        LeaderboardFixture.WriteRows(server, Enumerable.Range(1, 45).Select(i => (long)i * 10));
        using var world = new OnlineWorld(server.BaseAddress);
        var board = LeaderboardFixture.SignedInBoard(world);
        // 20 asked (450 down to 260): 260 is the cursor, 19 shown.
        Assert.Equal(19, board.Rows.Count);
        Assert.Equal(450L, board.Rows[0].Data.HishScore);
        Assert.Equal(270L, board.Rows[^1].Data.HishScore);

        // A pull, then another while the page loads: one request.
        board.AddNext(0.2f); // not past the end: nothing
        Assert.Equal(1, board.Requests);
        board.AddNext(-0.1f);
        board.AddNext(-0.3f);
        Assert.Equal(2, board.Requests);
        // Waited for with the game's clock held, so the pull below is surely inside the cool-down (stepping
        // frames while the answer is on its way could pass 1.5 s of game time on a busy machine).
        world.UntilAnswered(() => !board.loading, "the second page");
        board.AddNext(-0.3f); // still within 1.5 s of the pull
        Assert.Equal(2, board.Requests);
        Assert.Equal(28, board.Rows.Count); // 260 down to 180

        // Each further pull after the cool-down adds a page.
        // 170 down to 90 (80 the cursor), then the last 8 rows, fewer than asked: the end, all shown.
        foreach (int expected in new[] { 37, 45 })
        {
            world.Frames(91);
            board.AddNext(-0.5f);
            world.Until(() => !board.loading, "a page");
            Assert.Equal(expected, board.Rows.Count);
        }
        Assert.Equal(4, board.Requests);
        Assert.Equal(Enumerable.Range(1, 45), board.Rows.Select(r => r.Rank));
        Assert.Equal(Enumerable.Range(1, 45).Select(i => (long)i * 10).Reverse(), board.Rows.Select(r => r.Data.HishScore));

        // The end reached, a further pull finds only the lowest row again: nothing is shown twice.
        world.Frames(91);
        board.AddNext(-0.5f);
        world.Until(() => !board.loading, "a page past the end");
        Assert.Equal(5, board.Requests);
        Assert.Equal(45, board.Rows.Count);
        // Only the board's first seven rows pop in.
        Assert.Equal(7, board.Rows.Count(r => r.Animated));
        Assert.All(board.Rows.Take(7), r => Assert.True(r.Animated));
    }
}

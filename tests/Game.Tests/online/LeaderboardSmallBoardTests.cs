/*
 * Checks a board with fewer rows than one page: the five scores are written out of order to the
 * loopback service, then a signed-in world must show them ranked, named and laid out after a
 * single request.
 */
using Engine;
using Services;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

public sealed class LeaderboardSmallBoardTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void A_board_of_five_rows_is_shorter_than_the_first_page_and_shows_all_five_ranked_1_to_5_with_the_pop_in()
    {
        // The scores are unsorted on purpose, so the descending order below has to come from the
        // read and not from the order of writing.
        LeaderboardFixture.WriteRows(server, [500, 100, 400, 200, 300]);
        using var world = new OnlineWorld(server.BaseAddress);
        var board = LeaderboardFixture.SignedInBoard(world);
        Assert.Equal(1, board.Requests);
        Assert.Equal([1, 2, 3, 4, 5], board.Rows.Select(r => r.Rank));
        Assert.Equal([500L, 400L, 300L, 200L, 100L], board.Rows.Select(r => r.Data.HishScore));
        Assert.Equal(["P500", "P400", "P300", "P200", "P100"], board.Rows.Select(r => r.Data.UserName));
        // Each expected skin equals the score modulo 3: 500 gives 2, 400 gives 1, 300 gives 0.
        Assert.Equal([2, 1, 0, 2, 1], board.Rows.Select(r => r.Data.SkinUsed));
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f], board.Rows.Select(r => MathF.Round(r.AppearDelay, 3)));
        Assert.All(board.Rows, r => Assert.True(r.Animated));
        Assert.Equal(100f + 5 * 200f, board.parentHeight);
        Assert.Equal(100f, board.nextValue);
    }
}

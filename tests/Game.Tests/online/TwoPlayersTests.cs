/*
 * Runs two complete games against one service and checks that each reads the same leaderboard
 * page. The second is made while the first is still alive, and the managers are reached through
 * statics that follow the current runtime, so the first player's identifier is read and score set
 * before the second game takes over. Stepping a runner makes its runtime current again, which the
 * reading loop relies on.
 */
using System.Text.Json.Nodes;
using Player;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>Two games with their own data folders on one standalone service: each sees both players' rows, in score order.</summary>
public sealed class TwoPlayersTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    /// <summary>
    /// Both games share the seed and the service, so only the folder sets them apart.
    /// </summary>
    private GameOptions Options(string folder) => new() { Headless = true, DataDir = folder, Backend = BackendChoice.Server, ServerUrl = server.BaseAddress, Seed = 2 };

    private static void Until(HeadlessRunner runner, Func<bool> condition, string what)
    {
        // The limit is wall-clock time, not frames, because answers come over the network; the
        // short sleep after each frame leaves time for them.
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Waited for " + what);
            runner.Step(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Each_game_reads_both_rows_highest_first()
    {
        string a = Path.Combine(Path.GetTempPath(), "skyhopper-player-a-" + Guid.NewGuid().ToString("N"));
        string b = Path.Combine(Path.GetTempPath(), "skyhopper-player-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = new HeadlessRunner(Options(a));
            Until(first, () => FirebaseManager.instance.loginStatus == LoginStatus.Complete, "the first player's sign-in");
            string firstId = ProgressManager.playerData.UserId;
            ProgressManager.UpdateHighScore(140, 0);

            using var second = new HeadlessRunner(Options(b));
            Until(second, () => FirebaseManager.instance.loginStatus == LoginStatus.Complete, "the second player's sign-in");
            string secondId = ProgressManager.playerData.UserId;
            Assert.NotEqual(firstId, secondId);
            ProgressManager.UpdateHighScore(260, 0);

            foreach (var runner in new[] { first, second })
            {
                IReadOnlyList<string>? rows = null;
                var end = DateTime.UtcNow.AddSeconds(30);
                // Both rows, once both writes have landed.
                while (rows is not { Count: 2 })
                {
                    if (DateTime.UtcNow > end) throw new TimeoutException("the two rows");
                    // Cleared so that the wait below ends on the new answer, not on the previous
                    // page. A page with one row leads to another request, until both are there.
                    rows = null;
                    runner.Step(1); // this game's runtime is the current one from here
                    FirebaseManager.instance.GetLeaderBoards(20, 2147483648f, false, r => rows = r, e => Assert.Fail(e));
                    Until(runner, () => rows != null, "the leaderboard page");
                }
                // The service answers lowest first; the board shows them reversed.
                var scores = rows!.Select(r => (long)JsonNode.Parse(r)!["HishScore"]!).ToArray();
                Assert.Equal([140L, 260L], scores);
                var names = rows.Select(r => (string)JsonNode.Parse(r)!["UserId"]!).ToArray();
                Assert.Equal([firstId, secondId], names);
            }
        }
        finally
        {
            // Each delete has its own try, so an IOException on the first folder does not keep the
            // second from being removed.
            foreach (var f in new[] { a, b }) try { Directory.Delete(f, recursive: true); } catch (IOException) { }
        }
    }
}

using Engine;
using Services;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>Writes leaderboard rows as real players would: one anonymous account per row, each writing its own.</summary>
public static class LeaderboardFixture
{
    /// <summary>Signs the world's player in, ends start-up and puts a board on <paramref name="on"/> (a new object by default); waits for its first page.</summary>
    public static LeaderboardManager SignedInBoard(OnlineWorld world, SceneObject? on = null)
    {
        world.StartSignIn();
        world.Until(() => world.Manager.loginStatus == LoginStatus.Complete, "sign-in");
        GameInitManager.MarkInitialized();
        var board = (on ?? new SceneObject("LeaderBoard")).AddComponent<LeaderboardManager>();
        world.Until(() => !board.firstTime, "the first page");
        return board;
    }

    public static void WriteRows(LoopbackBackend server, IEnumerable<long> scores) => WriteRows(server, scores.Select(s => (s, "")));

    /// <summary>Rows with the country each player's record keeps (a code, or empty for none).</summary>
    public static void WriteRows(LoopbackBackend server, IEnumerable<(long Score, string Country)> rows)
    {
        var main = new MainThreadQueue();
        using var client = new HttpBackend(server.BaseAddress, main);
        int pending = 0;
        foreach (var (score, country) in rows)
        {
            pending++;
            client.SignInAnonymously(user =>
            {
                string row = "{\"UserId\":\"" + user.UserId + "\",\"UserName\":\"P" + score + "\",\"HishScore\":" + score + ",\"SkinUsed\":" + (score % 3) + ",\"CountryCode\":\"" + country + "\"}";
                client.Put("leaderboard/" + user.UserId, row, () => pending--, e => throw new InvalidOperationException(e));
            }, e => throw new InvalidOperationException(e));
            // Each sign-in answers before the next starts, so each row is written with its own account's token.
            MainThreadPump.Until(main, () => client.User != null && pending == 0);
        }
    }
}

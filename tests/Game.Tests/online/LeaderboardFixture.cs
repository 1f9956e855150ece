using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>Writes leaderboard rows as real players would: one anonymous account per row, each writing its own.</summary>
public static class LeaderboardFixture
{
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

using Engine;
using Player;
using SkyHopper.Hosting;
using ZelStudio.InnerPlayer;

namespace ZEL.InnerCore;

/// <summary>
/// Writes the player's leaderboard row when the progress manager asks for it
/// (<see cref="ProgressManager.LeaderBoardUpdateRequested"/>): the record's user and name, the best score of
/// the asked level, the skin in use and the country, to "leaderboard/{UserId}" through the backend. A
/// record without a user id (never signed in), or with one that is not a plain key (letters, digits,
/// '-', '_': a record edited on disk must not aim the write at another path), writes nothing.
/// Failures are logged, never retried here.
/// </summary>
// TODO: the backend manager (FirebaseManager.UpdateLeaderBoard) takes this over with its connectivity checks.
public sealed class LeaderboardRowWriter(IBackend backend)
{
    public const string LeaderBoardPath = "leaderboard";

    /// <summary>The row of <paramref name="level"/> for the record, or none when it has no user or no entry at that position.</summary>
    public static LeaderBorddata? RowFor(PlayerData record, int level)
    {
        var entries = record.HighScoreOnLevel.LevelWithScore;
        if (!IsPlainKey(record.UserId) || level < 0 || level >= entries.Count) return null;
        return new LeaderBorddata
        {
            UserId = record.UserId,
            UserName = record.UserName,
            HishScore = entries[level].HighScore,
            SkinUsed = record.Settings.CurrentSkin,
            CountryCode = record.Settings.CuntryCode,
        };
    }

    /// <summary>A database key that cannot leave its collection: 1–128 letters, digits, '-' or '_'.</summary>
    public static bool IsPlainKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 128) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public void Write(int level)
    {
        var row = RowFor(ProgressManager.playerData, level);
        if (row == null)
        {
            Log.Debug("[GameManager] leaderboard row of level " + level + " not written: no signed-in user or no score");
            return;
        }
        backend.Put(LeaderBoardPath + "/" + row.UserId, JsonUtility.ToJson(row),
            () => { },
            error => Log.Debug("[GameManager] leaderboard row of level " + level + " not written: " + error));
    }
}

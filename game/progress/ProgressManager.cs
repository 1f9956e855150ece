using ZelStudio.InnerPlayer;

namespace Player;

/// <summary>
/// The only way the game changes the player record. Each change updates the record in memory and
/// marks it dirty.
/// </summary>
// TODO: the progress manager grows the device save (20-frame check), the change announcements for the
// cloud mirror, merging and the remote-configuration cache.
public static class ProgressManager
{
    private static PlayerData? _playerData;

    public static PlayerData playerData
    {
        get => _playerData ??= CreateDefaultData("");
        set { _playerData = value; AskToSaveLocal(); }
    }

    public static bool isDataDirty { get; set; }

    public static bool isDataExist => _playerData != null;

    public static PlayerData CreateDefaultData(string userId) => new(userId, 0);

    public static void AskToSaveLocal() => isDataDirty = true;

    public static void AddCoins(int amount, bool totalSave)
    {
        _ = totalSave;
        SendNewCurrencies(amount);
    }

    public static void SendNewCurrencies(int amount)
    {
        playerData.Currencies.Coins += amount;
        AskToSaveLocal();
    }

    public static void UpdateHighScore(long score, int level)
    {
        var entry = playerData.HighScoreOnLevel.LevelWithScore.Find(e => e.Level == level);
        if (entry == null) return;
        if (score > entry.HighScore) entry.HighScore = score;
        entry.skin = playerData.Settings.CurrentSkin;
        AskToSaveLocal();
    }

    /// <summary>Forgets the record (tests that start several games in one process).</summary>
    public static void ResetForTests() { _playerData = null; isDataDirty = false; }
}

using Engine;
using ZelStudio.Utilities.Serializer;

namespace ZelStudio.InnerPlayer;

/// <summary>
/// Everything the game keeps about one player. Public fields in this order are the record's JSON form,
/// shared by the device save and the cloud: keep names and order.
/// </summary>
[Serializable]
public class PlayerData : ICheckedRecord, IRangedRecord
{
    /// <summary>The backend's user id; "" until the first sign-in.</summary>
    public string UserId = "";
    /// <summary>The name shown on the leaderboard.</summary>
    public string UserName = "";
    /// <summary>Time of the last local save, in 100-ns ticks since 1970-01-01 UTC.</summary>
    public long LastTime;
    public Currencies Currencies = new();
    public PlayerLocalSettings Settings = new();
    public Levels HighScoreOnLevel = new();
    public GameSkins skins = new();
    /// <summary>A counter raised by the progress manager's UpdateSessions.</summary>
    public int Sessions;
    /// <summary>End of the ad-free period, in whole seconds since 1970-01-01 UTC.</summary>
    public long TickForNoAds;

    public PlayerData() : this("", 0) { }

    public PlayerData(string userId, long time)
    {
        UserId = userId;
        UserName = userId;
        LastTime = time;
        // A wallet made on its own holds 100; a new player starts with 10.
        Currencies = new Currencies { Coins = 10 };
    }

    /// <summary>Adds a skin to the owned ones; false (and no change) when it is owned already.</summary>
    public bool AddNewSkin(int skin)
    {
        if (skins.openedSkins.Contains(skin)) return false;
        skins.openedSkins.Add(skin);
        return true;
    }

    /// <summary>
    /// Records a score on a level: the first entry of that level gets the current skin and, if the
    /// score beats it, the new best. Changed when the best rose or the skin differs; a missing entry
    /// is appended (changed).
    /// </summary>
    public (LevelWithScore entry, bool changed) AddScoreToLevel(long score, int level)
    {
        var list = HighScoreOnLevel.LevelWithScore;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.Level != level) continue;
            bool changed = true;
            if (score <= entry.HighScore) changed = entry.skin != Settings.CurrentSkin;
            entry.skin = Settings.CurrentSkin;
            if (score > entry.HighScore) entry.HighScore = score;
            return (entry, changed);
        }
        var added = new LevelWithScore { Level = level, HighScore = score, skin = Settings.CurrentSkin, CountryCode = Settings.CuntryCode };
        list.Add(added);
        return (added, true);
    }

    /// <summary>The record's JSON form (device save and cloud record).</summary>
    public string ToJson() => JsonUtility.ToJson(this);

    /// <summary>Skins the game has: indices 0 to SkinCount - 1.</summary>
    public const int SkinCount = SkyHopper.Art.CatArt.SkinCount;

    /// <inheritdoc />
    /// <remarks>
    /// Coins, scores and the session counter are never negative; owned skins are known skins, once each,
    /// skin 0 among them; the skin in use is an owned one (else skin 0); a level entry's skin is a known one.
    /// </remarks>
    public string? BringIntoRange()
    {
        List<string>? fixes = null;
        void Fix(string what) => (fixes ??= []).Add(what);
        if (Currencies.Coins < 0) { Fix("coins " + Currencies.Coins + " -> 0"); Currencies.Coins = 0; }
        if (Sessions < 0) { Fix("sessions " + Sessions + " -> 0"); Sessions = 0; }
        var levels = HighScoreOnLevel.LevelWithScore;
        for (int i = 0; i < levels.Count; i++)
        {
            var entry = levels[i];
            if (entry.HighScore < 0) { Fix("best score " + entry.HighScore + " of level " + entry.Level + " -> 0"); entry.HighScore = 0; }
            if (entry.skin is < 0 or >= SkinCount) { Fix("skin " + entry.skin + " of level " + entry.Level + " -> 0"); entry.skin = 0; }
            entry.CountryCode ??= "";
        }
        var owned = skins.openedSkins;
        var seen = new HashSet<int>();
        for (int i = 0; i < owned.Count; i++)
        {
            int skin = owned[i];
            if (skin is >= 0 and < SkinCount && seen.Add(skin)) continue;
            Fix(skin is >= 0 and < SkinCount ? "skin " + skin + " owned twice" : "unknown owned skin " + skin + " removed");
            owned.RemoveAt(i--);
        }
        if (!seen.Contains(0)) { Fix("skin 0 owned again"); owned.Insert(0, 0); seen.Add(0); }
        int current = Settings.CurrentSkin;
        if (!seen.Contains(current))
        {
            Fix((current is >= 0 and < SkinCount ? "skin in use " + current + " is not owned" : "unknown skin in use " + current) + " -> 0");
            Settings.CurrentSkin = 0;
        }
        return fixes == null ? null : string.Join(", ", fixes);
    }

    /// <inheritdoc />
    public string? FindProblem()
    {
        if (UserId == null) return "the record has no \"UserId\" text";
        if (UserName == null) return "the record has no \"UserName\" text";
        if (Currencies == null) return "the record has no \"Currencies\" object";
        if (Settings == null) return "the record has no \"Settings\" object";
        if (Settings.CuntryCode == null) return "the record's settings have no \"CuntryCode\" text";
        if (HighScoreOnLevel?.LevelWithScore == null) return "the record has no \"HighScoreOnLevel\" list";
        for (int i = 0; i < HighScoreOnLevel.LevelWithScore.Count; i++)
            if (HighScoreOnLevel.LevelWithScore[i] == null) return "level entry " + i + " of the record is null";
        if (skins?.openedSkins == null) return "the record has no \"skins\" list";
        return null;
    }
}

[Serializable]
public class Currencies
{
    public int Coins = 100;
}

[Serializable]
public class PlayerLocalSettings
{
    public bool SoundsOn = true;
    public bool MusicOn = true;
    public bool Notifications = true;
    public int CurrentSkin;
    /// <summary>The player's country code. The key is spelled without the "o"; stored records depend on it.</summary>
    public string CuntryCode = "";
    /// <summary>The language the player chose in the settings (a code such as "de"); empty follows the system.</summary>
    public string Language = "";
}

[Serializable]
public class Levels
{
    /// <summary>Best scores; the entry at position i is level i.</summary>
    public List<LevelWithScore> LevelWithScore = [new LevelWithScore()];
}

[Serializable]
public class LevelWithScore
{
    public int Level;
    public long HighScore;
    /// <summary>The skin in use when the entry was last updated.</summary>
    public int skin;
    /// <summary>The player's country when the entry was made; not rewritten later.</summary>
    public string CountryCode = "";

    /// <summary>Sets the skin and raises the best score to <paramref name="score"/> if it is higher.</summary>
    public LevelWithScore Merge(long score, int skin)
    {
        this.skin = skin;
        if (score > HighScore) HighScore = score;
        return this;
    }
}

[Serializable]
public class GameSkins
{
    /// <summary>Owned skins in the order they were obtained; skin 0 is owned from the start.</summary>
    public List<int> openedSkins = [0];
}

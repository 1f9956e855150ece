namespace ZelStudio.InnerPlayer;

/// <summary>
/// Everything the game keeps about one player. Public fields in this order are the record's JSON form,
/// shared by the device save and the cloud: keep names and order.
/// </summary>
[Serializable]
public class PlayerData
{
    public string UserId = "";
    public string UserName = "";
    /// <summary>Time of the last local save, in 100-ns ticks since 1970-01-01 UTC.</summary>
    public long LastTime;
    public Currencies Currencies = new();
    public PlayerLocalSettings Settings = new();
    public Levels HighScoreOnLevel = new();
    public GameSkins skins = new();
    public int Sessions;
    /// <summary>End of the ad-free period, in whole seconds since 1970-01-01 UTC.</summary>
    public long TickForNoAds;

    public PlayerData() : this("", 0) { }

    public PlayerData(string userId, long time)
    {
        UserId = userId;
        UserName = userId;
        LastTime = time;
        Currencies = new Currencies { Coins = 10 };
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
}

[Serializable]
public class Levels
{
    public List<LevelWithScore> LevelWithScore = [new LevelWithScore()];
}

[Serializable]
public class LevelWithScore
{
    public int Level;
    public long HighScore;
    public int skin;
    public string CountryCode = "";
}

[Serializable]
public class GameSkins
{
    public List<int> openedSkins = [0];
}

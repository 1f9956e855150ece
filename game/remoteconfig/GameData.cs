namespace Services.RemoteConfigs;

/// <summary>
/// The game's remotely tunable values. The remote keys are these field names, as the JSON utility
/// writes them; only <see cref="UnityAdsPercentage"/> is read by the game, the rest is carried along.
/// </summary>
[Serializable]
public class GameData : IDisposable
{
    /// <summary>Configuration version.</summary>
    public int version;

    /// <summary>The store page of the game.</summary>
    public string storeUrl = "https://play.google.com/store/apps/details?id=com.zel.skyhopper";

    /// <summary>Share (0–1) of ad requests given to the UnityAds provider; AdMob gets the rest.</summary>
    public float UnityAdsPercentage = 0.5f;

    /// <summary>Sessions a player must have had before ads are shown.</summary>
    public int MinSessionsForAds;

    /// <summary>Scoring table.</summary>
    public Balance balance = new();

    /// <summary>Nothing to release; the remote-configuration wrapper disposes the object it replaces.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    [Serializable]
    public class Balance
    {
        public int POINTS_PICK_UP_COIN = 50;
        public int POINTS_UNUSED_HIT = 100;
        public int POINTS_HOLE_IN_ONE = 300;
        public int POINTS_FIRST_FINISH = 250;
    }
}

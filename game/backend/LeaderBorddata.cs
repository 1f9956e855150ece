/// <summary>One leaderboard row as the cloud database keeps it under "leaderboard/{UserId}"; its JSON keys are these field names, in this order.</summary>
[Serializable]
public class LeaderBorddata
{
    public string UserId = "";
    public string UserName = "";

    /// <summary>The best score on the level; the leaderboard query orders by this key, spelled so.</summary>
    public long HishScore;

    public int SkinUsed;
    public string CountryCode = "";
}

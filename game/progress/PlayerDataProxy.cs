namespace ZelStudio.InnerPlayer;

/// <summary>Reads only the two fields a merge decides on from a whole record's JSON.</summary>
[Serializable]
public class PlayerDataProxy
{
    public string UserId = "";
    /// <summary>100-ns ticks since 1970-01-01 UTC.</summary>
    public long LastTime;
}

/// <summary>What a rewarded video asked through the ads caller pays for.</summary>
public enum RewardedFor
{
    None = 0,

    /// <summary>A free revive on the revive screen.</summary>
    Revive = 1,

    /// <summary>25 coins.</summary>
    Coins = 2,
}

namespace Services.Ads;

/// <summary>One provider's identifiers on one platform. Only <see cref="AppID"/> is read: the entry's validity and the mediation network's start-up key.</summary>
public sealed class AdProviderID
{
    public string? AppID;
    public string? InterstitialID;
    public string? RewardID;
}

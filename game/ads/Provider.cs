namespace Services.Ads;

/// <summary>The ad networks the manager can draw from; stored and compared as these integers.</summary>
public enum Provider
{
    None = 0,
    UnityAds = 1,
    AdMob = 2,
    AdColony = 3,
    IronSource = 4,
}

namespace Services.Ads;

/// <summary>The two ad kinds, and <see cref="Test"/>, which shows nothing and succeeds at once.</summary>
public enum AdType
{
    Test = 0,
    Interstitial = 1,
    RewardedVideo = 2,
}

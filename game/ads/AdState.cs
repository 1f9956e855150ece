namespace Services.Ads;

/// <summary>
/// Where one ad kind of one provider stands. The three values from 97 up are the failures; 7 to 96
/// are not used, so a stored failure never reads as a step of a show.
/// </summary>
public enum AdState
{
    None = 0,
    Init = 1,
    Loading = 2,
    Ready = 3,
    Showing = 4,
    Finished = 5,
    Skipped = 6,
    NoConnection = 97,
    NoAds = 98,
    Failed = 99,
}

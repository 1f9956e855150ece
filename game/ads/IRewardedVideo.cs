namespace Services.Ads;

/// <summary>A provider that serves rewarded videos.</summary>
public interface IRewardedVideo : IProvider
{
    AdState GetStateRewarded();
    bool IsReadyRewardedVideo();
    void RequestRewardedVideo();
    void ShowRewardedVideo();
}

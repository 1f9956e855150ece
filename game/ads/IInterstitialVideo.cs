namespace Services.Ads;

/// <summary>A provider that serves interstitials.</summary>
public interface IInterstitialVideo : IProvider
{
    AdState GetStateInterstitial();
    bool IsReadyInterstitial();
    void RequestInterstitial();
    void ShowInterstitial();
}

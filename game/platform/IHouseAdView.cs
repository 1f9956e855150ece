namespace SkyHopper.Hosting;

/// <summary>What the game scene puts a house ad up with: the full-screen ad view.</summary>
public interface IHouseAdView
{
    /// <summary>Puts the ad up (main thread) and answers through <paramref name="show"/>; false when it cannot (one is already up, the view is gone).</summary>
    bool TryShow(HouseAd ad, HouseAdShow show);
}

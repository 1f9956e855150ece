namespace SkyHopper.Hosting;

/// <summary>One house ad as the backend fills it.</summary>
public sealed record HouseAd(string Creative, bool Rewarded, string Title, string Image, string Link, int ClosableAfterSeconds, int DurationSeconds);

/// <summary>
/// Where a house ad is put on screen (the game scene's full-screen ad). <see cref="Present"/> is called on
/// a worker thread; the screen answers through the <see cref="HouseAdShow"/> it is given, from any thread.
/// </summary>
public interface IHouseAdScreen
{
    void Present(HouseAd ad, HouseAdShow show);
}

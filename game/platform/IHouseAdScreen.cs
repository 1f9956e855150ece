namespace SkyHopper.Hosting;

/// <summary>One house ad as the backend fills it.</summary>
public sealed record HouseAd(string Creative, bool Rewarded, string Title, string Image, string Link, int ClosableAfterSeconds, int DurationSeconds);

/// <summary>How a shown house ad ended: watched to its end (a rewarded video earns its reward), and whether its link was followed.</summary>
public readonly record struct HouseAdOutcome(bool WatchedToEnd, bool Clicked);

/// <summary>
/// Where a house ad is put on screen (the window's full-screen ad). <see cref="Present"/> is called on a
/// worker thread; the screen calls <c>closed</c> once, from any thread, when the player closes it.
/// </summary>
public interface IHouseAdScreen
{
    void Present(HouseAd ad, Action<HouseAdOutcome> closed);
}

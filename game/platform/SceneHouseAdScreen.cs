using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The window game's house-ad screen: the mediation client presents an ad from its worker thread, this
/// moves it to the main thread and hands it to the ad view the running game scene has set in
/// <see cref="View"/>. With no view (the loading screen, a scene being replaced) or a view that refuses,
/// the show is answered as not shown, so the client reports a failed show and nothing was seen or paid.
/// </summary>
public sealed class SceneHouseAdScreen(MainThreadQueue mainThread) : IHouseAdScreen
{
    public const string NoView = "no ad view in the running scene";
    public const string Refused = "the ad view is busy with another ad";

    private volatile IHouseAdView? _view;

    /// <summary>The scene's ad view; the scene sets it when built and clears it when its view goes.</summary>
    public IHouseAdView? View
    {
        get => _view;
        set => _view = value;
    }

    public void Present(HouseAd ad, HouseAdShow show)
    {
        ArgumentNullException.ThrowIfNull(ad);
        ArgumentNullException.ThrowIfNull(show);
        mainThread.Post(() =>
        {
            var view = _view;
            if (view == null) show.NotShown(NoView);
            else if (!view.TryShow(ad, show)) show.NotShown(Refused);
        });
    }
}

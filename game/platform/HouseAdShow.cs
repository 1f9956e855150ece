namespace SkyHopper.Hosting;

/// <summary>
/// The answers of one presented house ad, in the order they can happen: it was put on screen (or could not
/// be), its creative was clicked (any number of times, counted once), it was closed — watched to its end
/// (a rewarded video earns its reward) or not. Each answer after the first of its kind, and anything after
/// the close or a refusal, is ignored, so a screen cannot report one ad twice.
/// </summary>
public sealed class HouseAdShow(Action shown, Action clicked, Action<bool> closed, Action<string> notShown)
{
    private readonly Lock _gate = new();
    private bool _shown, _clicked, _ended;

    /// <summary>The ad is on screen now (the impression).</summary>
    public void Shown()
    {
        lock (_gate) { if (_shown || _ended) return; _shown = true; }
        shown();
    }

    /// <summary>The player followed the creative's link.</summary>
    public void Clicked()
    {
        lock (_gate) { if (!_shown || _clicked || _ended) return; _clicked = true; }
        clicked();
    }

    /// <summary>The player closed it; <paramref name="watchedToEnd"/> says whether it ran its whole time.</summary>
    public void Closed(bool watchedToEnd)
    {
        lock (_gate) { if (!_shown || _ended) return; _ended = true; }
        closed(watchedToEnd);
    }

    /// <summary>The ad could not be put on screen (no ad view in the scene, one already up); nothing was seen.</summary>
    public void NotShown(string why)
    {
        lock (_gate) { if (_shown || _ended) return; _ended = true; }
        notShown(why);
    }
}

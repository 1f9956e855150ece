using Engine;

/// <summary>
/// The two rewarded-video buttons' handlers, put on the screens that show them: they hand the press to
/// the game's one ads caller.
/// </summary>
public class AdsCaller : Behaviour
{
    /// <summary>The revive screen's video offer: a free revive for a video watched to the end.</summary>
    public void FreeInSaveMe() => AdsCallerSingleton.instance.ResumeGameFromAds();

    /// <summary>The coins button: 25 coins for a video watched to the end.</summary>
    public void GetCoinFromAds() => AdsCallerSingleton.instance.GetCoinFromAds();
}

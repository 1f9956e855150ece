/// <summary>Where the ads caller's rewarded-video request stands, for the buttons that offer one.</summary>
public enum RewardedRequestState
{
    /// <summary>Nothing asked, or the last request has ended.</summary>
    None = 0,

    /// <summary>Asked; the ads manager is finding or loading a video (given up after <see cref="AdsCallerSingleton.GiveUpSeconds"/>).</summary>
    Waiting = 1,

    /// <summary>The video is on screen; its end is waited for however long it plays.</summary>
    Showing = 2,
}

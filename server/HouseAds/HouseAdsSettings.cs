namespace SkyHopper.Server.HouseAds;

/// <summary>The house-ad network's limits (settings Server:HouseAds:...).</summary>
public sealed class HouseAdsSettings
{
    /// <summary>
    /// Impression and click reports and report reads one caller's address may make per minute, together;
    /// beyond it the answer is 429 with Retry-After. A player's game reports one impression per ad it shows
    /// and at most one click, and in play an ad comes every few runs: one or two reports a minute. Even a
    /// hand closing rewarded videos as they open on the ads test screen (each waits for its fill) stays
    /// under about one a second. So 120 leaves room for dozens of players behind one address (a school's, a
    /// carrier's) and still stops a script from filling the counts. Counted per server instance. 0: no limit.
    /// </summary>
    public int MaxReportsPerMinutePerAddress { get; set; } = 120;
}

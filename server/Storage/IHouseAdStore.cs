namespace SkyHopper.Server.Storage;

/// <summary>
/// The house-ad network's impression and click counts, one row per creative, kept in the database so a
/// report survives a restart and every instance on one database counts into the same rows. Creative ids
/// are the catalogue's; they are data, never SQL.
/// </summary>
public interface IHouseAdStore
{
    /// <summary>Counts one impression (or, with <paramref name="click"/>, one click) of the creative.</summary>
    Task CountHouseAdAsync(string creative, bool click, CancellationToken cancellationToken);

    /// <summary>Every creative counted so far, with its totals.</summary>
    Task<IReadOnlyDictionary<string, HouseAdCounts>> ReadHouseAdCountsAsync(CancellationToken cancellationToken);
}

public readonly record struct HouseAdCounts(long Impressions, long Clicks);

namespace SkyHopper.Server.Analytics;

/// <summary>The analytics ingestion's limits and the studio's dashboard key (setting Server:Analytics:StudioKey).</summary>
public sealed class AnalyticsSettings
{
    /// <summary>
    /// The key the studio types into the dashboard (and sends as "Authorization: Bearer KEY" to the summary).
    /// Empty: the summary and the dashboard's figures are refused; there is no built-in key.
    /// </summary>
    public string? StudioKey { get; set; }

    /// <summary>Largest batch body, in bytes.</summary>
    public long MaxBatchBytes { get; set; } = 256 * 1024;

    /// <summary>Most events in one batch.</summary>
    public int MaxEventsPerBatch { get; set; } = 500;

    /// <summary>
    /// Batches one caller's address may post per minute (a player's game posts about 48: four services
    /// every 5 s); beyond it the answer is 429 and the client keeps its batch for later. 0: no limit.
    /// </summary>
    public int MaxBatchesPerMinutePerAddress { get; set; } = 600;

    /// <summary>Events older than this (by the client's time) are refused: a batch kept offline longer is stale.</summary>
    public TimeSpan MaxEventAge { get; set; } = TimeSpan.FromDays(60);
}

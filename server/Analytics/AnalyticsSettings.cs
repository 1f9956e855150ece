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

    /// <summary>Events older than this (by the client's time) are refused: a batch kept offline longer is stale.</summary>
    public TimeSpan MaxEventAge { get; set; } = TimeSpan.FromDays(60);
}

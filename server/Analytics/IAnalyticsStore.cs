namespace SkyHopper.Server.Analytics;

/// <summary>
/// The analytics tables, in the same database as the service's store (SQLite file or PostgreSQL database),
/// kept apart from the tree. Safe from many threads; nothing a client sends is spliced into SQL.
/// </summary>
public interface IAnalyticsStore : IAsyncDisposable
{
    /// <summary>
    /// Keeps the batch's events in one transaction, unless a batch with its id was kept before: then nothing
    /// is written and the answer is false (a client retrying a batch whose answer it lost).
    /// </summary>
    Task<bool> AddBatchAsync(AnalyticsBatch batch, DateTimeOffset receivedAt, CancellationToken cancellationToken);

    /// <summary>The figures of events whose time lies in [from, to), of one service or of all (an event sent to several services counts once).</summary>
    Task<AnalyticsSummary> SummaryAsync(DateTimeOffset from, DateTimeOffset to, string? service, CancellationToken cancellationToken);
}

public sealed record AnalyticsSummary(
    DateTimeOffset From,
    DateTimeOffset To,
    string? Service,
    long TotalEvents,
    long Sessions,
    long Runs,
    IReadOnlyList<DayCount> EventsPerDay,
    IReadOnlyList<NameCount> EventsPerName,
    IReadOnlyList<long> BestScores,
    IReadOnlyList<SkinCount> SkinsPlayed);

public sealed record DayCount(string Day, long Count);

public sealed record NameCount(string Name, long Count);

public sealed record SkinCount(long Skin, long Count);

/*
 * Holds one set of expectations for analytics stores and runs it against a SQLite and a PostgreSQL
 * implementation. The abstract class owns the test and each sealed subclass supplies its store
 * through Create, so xUnit runs the inherited test once per subclass. The test adds batches under
 * different ids and services, then checks summaries over date ranges. Its figures hold only for a
 * store that starts empty.
 */
using SkyHopper.Server.Analytics;
using SkyHopper.Server.Tests.Postgres;

namespace SkyHopper.Server.Tests.Analytics;

/// <summary>What both analytics stores must do, run against each.</summary>
public abstract class AnalyticsStoreContract
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    protected abstract IAnalyticsStore Create();

    private static AnalyticsBatch Batch(string id, string service, string session, params AnalyticsEvent[] events) => new(id, service, session, events);

    private static AnalyticsEvent Run(long seq, long score) => new(seq, "level_complete", Noon, "{\"score\":" + score + "}", score, null);

    [SkippableFact]
    public async Task Batches_are_kept_once_and_copies_across_services_count_once()
    {
        await using var store = Create();
        Assert.True(await store.AddBatchAsync(Batch("contract-b1", "Firebase", "session-1", Run(1, 9), Run(2, 30)), Noon, default));
        // A batch id that is already stored gives false, and the repeat leaves the figures below
        // unchanged.
        Assert.False(await store.AddBatchAsync(Batch("contract-b1", "Firebase", "session-1", Run(1, 9), Run(2, 30)), Noon, default));
        Assert.True(await store.AddBatchAsync(Batch("contract-b2", "Unity", "session-1", Run(1, 9), Run(2, 30)), Noon, default));
        Assert.True(await store.AddBatchAsync(Batch("contract-b3", "Unity", "session-2",
            new AnalyticsEvent(1, "Played with skin ", Noon, "{\"value\":4}", null, 4)), Noon, default));

        var all = await store.SummaryAsync(Noon.Date, Noon.Date.AddDays(1), null, default);
        // The three kept batches hold 2 + 2 + 1 = 5 events, but Unity repeats sequence numbers 1
        // and 2 of session-1, so those count once: 3 events, 2 sessions, 2 runs.
        Assert.Equal((3L, 2L, 2L), (all.TotalEvents, all.Sessions, all.Runs));
        Assert.Equal([30L, 9L], all.BestScores);
        Assert.Equal([new SkinCount(4, 1)], all.SkinsPlayed);
        Assert.Equal([new DayCount("2026-12-24", 3)], all.EventsPerDay);

        var firebase = await store.SummaryAsync(Noon.Date, Noon.Date.AddDays(1), "Firebase", default);
        Assert.Equal((2L, 1L), (firebase.TotalEvents, firebase.Sessions));
        // The end date is exclusive: this range stops at the start of the events' own day and
        // finds none.
        var before = await store.SummaryAsync(Noon.Date.AddDays(-2), Noon.Date, null, default);
        Assert.Equal(0L, before.TotalEvents);
    }
}

public sealed class SqliteAnalyticsStoreTests : AnalyticsStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();

    protected override IAnalyticsStore Create() => new SqliteAnalyticsStore(Path.Combine(_folder.Path, "backend.db"), fullSync: false);

    public void Dispose() => _folder.Dispose();
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresAnalyticsStoreTests(PostgresFixture postgres) : AnalyticsStoreContract
{
    protected override IAnalyticsStore Create() => new PostgresAnalyticsStore(postgres.NewDatabase());
}

/*
 * Supplies the PostgreSQL side of the analytics store: pooled connections, a snapshot transaction
 * and the table definitions. The base class calls these three and does the rest, creating the
 * schema before first use and running the inserts and queries. One data source lives as long as
 * the store and is closed with it.
 */
using System.Data.Common;
using Npgsql;

namespace SkyHopper.Server.Analytics;

/// <summary>The analytics tables in the service's PostgreSQL database (shared by every instance, so a retried batch counts once whichever instance it reaches).</summary>
public sealed class PostgresAnalyticsStore : SqlAnalyticsStore
{
    private readonly NpgsqlDataSource _dataSource;

    /// <param name="connectionString">The store's connection string; never logged (it may carry a password).</param>
    public PostgresAnalyticsStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Applies only when the connection string names no application, so a configured name wins.
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "skyhopper-server-analytics";
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>
    /// Under repeatable read, later statements see the data as of the transaction's first query,
    /// and inserts by others are not blocked.
    /// </summary>
    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);

    /// <summary>
    /// The advisory lock lasts until the transaction ends, so instances starting together create
    /// the tables in turn; IF NOT EXISTS alone can still fail when two sessions race.
    /// </summary>
    protected override string SchemaSql => """
        SELECT pg_advisory_xact_lock(hashtextextended('skyhopper:analytics-schema', 0));
        CREATE TABLE IF NOT EXISTS analytics_batches (
            batch_id TEXT PRIMARY KEY,
            service TEXT NOT NULL,
            session_id TEXT NOT NULL,
            received_at BIGINT NOT NULL,
            events INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            batch_id TEXT NOT NULL,
            idx INTEGER NOT NULL,
            service TEXT NOT NULL,
            session_id TEXT NOT NULL,
            seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            at BIGINT NOT NULL,
            day TEXT NOT NULL,
            params TEXT NOT NULL,
            score BIGINT,
            value BIGINT,
            PRIMARY KEY (batch_id, idx));
        CREATE INDEX IF NOT EXISTS ix_analytics_events_at ON analytics_events(at);
        """;

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}

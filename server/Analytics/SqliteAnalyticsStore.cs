/*
 * Supplies the SQLite side of the analytics store: the connection text, the settings for each
 * opened connection, a deferred snapshot and the table definitions. The base class calls these and
 * does the inserting and summing. No connection is kept in a field; each call opens one, and
 * pooling makes that cheap.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SkyHopper.Server.Analytics;

/// <summary>The analytics tables in the service's SQLite file (WAL, beside the tree; writers take turns by SQLite's lock).</summary>
public sealed class SqliteAnalyticsStore(string databasePath, bool fullSync) : SqlAnalyticsStore
{
    /// <summary>
    /// ReadWriteCreate makes the database file when it doesn't exist yet.
    /// </summary>
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
    }.ToString();

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var pragmas = connection.CreateCommand();
        // WAL mode is remembered by the file, but the other two belong to the connection, so they
        // are set on each open. A blocked writer waits up to 5000 ms. In WAL, NORMAL syncs less
        // often than FULL, and a power cut may lose the latest commits.
        pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000; PRAGMA synchronous=" + (fullSync ? "FULL" : "NORMAL") + ";";
        await pragmas.ExecuteNonQueryAsync(cancellationToken);
        return connection;
    }

    // Deferred: the first read takes a WAL snapshot and no write lock, so ingestion goes on meanwhile.
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(System.Data.IsolationLevel.Serializable, deferred: true));

    /// <summary>
    /// INTEGER holds 64 bits in SQLite, so millisecond times fit without a BIGINT.
    /// </summary>
    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS analytics_batches (
            batch_id TEXT PRIMARY KEY,
            service TEXT NOT NULL,
            session_id TEXT NOT NULL,
            received_at INTEGER NOT NULL,
            events INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            batch_id TEXT NOT NULL,
            idx INTEGER NOT NULL,
            service TEXT NOT NULL,
            session_id TEXT NOT NULL,
            seq INTEGER NOT NULL,
            name TEXT NOT NULL,
            at INTEGER NOT NULL,
            day TEXT NOT NULL,
            params TEXT NOT NULL,
            score INTEGER,
            value INTEGER,
            PRIMARY KEY (batch_id, idx));
        CREATE INDEX IF NOT EXISTS ix_analytics_events_at ON analytics_events(at);
        """;
}

/*
 * Writes batches and computes the dashboard's figures with SQL that both databases understand.
 * Each public call first goes through ReadyAsync, which opens a connection and, on the first use
 * of this store object, creates the tables. AddBatchAsync then claims the batch id and inserts the
 * events in one transaction, while SummaryAsync condenses the chosen events into a temporary table
 * and takes every figure from that. Subclasses supply the connection, the schema and the snapshot
 * transaction. The only state shared between calls is the schema flag and the semaphore guarding
 * it.
 */
using System.Data.Common;

namespace SkyHopper.Server.Analytics;

/// <summary>
/// The analytics tables on any SQL database the service supports; the two stores differ only in how they
/// open a connection and in the column types of their schema. Two tables:
/// <c>analytics_batches</c> (one row per kept batch id: what makes a retried batch count once) and
/// <c>analytics_events</c> (one row per event and service; times as milliseconds since 1970 UTC and the UTC day).
/// </summary>
public abstract class SqlAnalyticsStore : IAnalyticsStore
{
    /// <summary>
    /// A semaphore rather than a lock statement, because the schema command is awaited while the
    /// turn is held.
    /// </summary>
    private readonly SemaphoreSlim _schemaTurn = new(1, 1);
    /// <summary>
    /// Volatile because ReadyAsync reads it first without holding the semaphore.
    /// </summary>
    private volatile bool _ready;

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>CREATE TABLE/INDEX IF NOT EXISTS statements, run once before the first use.</summary>
    protected abstract string SchemaSql { get; }

    private async Task<DbConnection> ReadyAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken);
        if (_ready) return connection;
        await _schemaTurn.WaitAsync(cancellationToken);
        try
        {
            // Checked again, since another caller may have created the schema while this one
            // waited for its turn.
            if (!_ready)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = SchemaSql;
                await command.ExecuteNonQueryAsync(cancellationToken);
                // Set only after the command succeeded; if it throws, the next call tries again.
                _ready = true;
            }
        }
        catch
        {
            // On failure the caller never receives the connection, so it has to be disposed here.
            await connection.DisposeAsync();
            throw;
        }
        finally
        {
            _schemaTurn.Release();
        }
        return connection;
    }

    public async Task<bool> AddBatchAsync(AnalyticsBatch batch, DateTimeOffset receivedAt, CancellationToken cancellationToken)
    {
        await using var connection = await ReadyAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var claim = connection.CreateCommand())
        {
            // The claim comes before the events and shares their transaction. If a later insert
            // fails, the claim is rolled back with it, and a retry under the same id is still
            // accepted.
            claim.Transaction = transaction;
            claim.CommandText = "INSERT INTO analytics_batches (batch_id, service, session_id, received_at, events) VALUES (@id, @service, @session, @received, @count) ON CONFLICT (batch_id) DO NOTHING";
            Add(claim, "@id", batch.BatchId);
            Add(claim, "@service", batch.Service);
            Add(claim, "@session", batch.SessionId);
            Add(claim, "@received", receivedAt.ToUnixTimeMilliseconds());
            Add(claim, "@count", batch.Events.Count);
            // Zero rows means the id was already there and DO NOTHING applied.
            if (await claim.ExecuteNonQueryAsync(cancellationToken) == 0)
            {
                await transaction.RollbackAsync(cancellationToken);
                return false;
            }
        }
        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO analytics_events (batch_id, idx, service, session_id, seq, name, at, day, params, score, value) "
                + "VALUES (@id, @idx, @service, @session, @seq, @name, @at, @day, @params, @score, @value)";
            // The parameters are created once, and the loop changes only the values that differ
            // per event; id, service and session stay the same.
            var id = Add(insert, "@id", batch.BatchId);
            var idx = Add(insert, "@idx", 0);
            Add(insert, "@service", batch.Service);
            Add(insert, "@session", batch.SessionId);
            var seq = Add(insert, "@seq", 0L);
            var name = Add(insert, "@name", "");
            var at = Add(insert, "@at", 0L);
            var day = Add(insert, "@day", "");
            var parameters = Add(insert, "@params", "");
            // DBNull gives the provider nothing to infer a type from, so the type is stated.
            var score = Add(insert, "@score", (object)DBNull.Value, System.Data.DbType.Int64);
            var value = Add(insert, "@value", (object)DBNull.Value, System.Data.DbType.Int64);
            for (int i = 0; i < batch.Events.Count; i++)
            {
                var e = batch.Events[i];
                // The position in the batch completes the primary key, so two events with the same
                // seq in one batch don't collide.
                idx.Value = i;
                seq.Value = e.Seq;
                name.Value = e.Name;
                at.Value = e.Time.ToUnixTimeMilliseconds();
                day.Value = DayOf(e.Time);
                parameters.Value = e.ParamsJson;
                // A missing score becomes NULL, not 0, so the best scores can leave it out and
                // still keep a real 0.
                score.Value = e.Score is long s ? s : DBNull.Value;
                value.Value = e.Value is long v ? v : DBNull.Value;
                await insert.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Taken in UTC: 01:00 at +02:00 belongs to the day before. Year first with padded parts makes
    /// text order equal date order, which ORDER BY day relies on.
    /// </summary>
    internal static string DayOf(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A read-only snapshot for the summary's figures (so they agree), taking no write lock.</summary>
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>
    /// The snapshot transaction must still allow a temporary table to be created and dropped.
    /// </summary>
    public async Task<AnalyticsSummary> SummaryAsync(DateTimeOffset from, DateTimeOffset to, string? service, CancellationToken cancellationToken)
    {
        await using var connection = await ReadyAsync(cancellationToken);
        await using var transaction = await BeginSnapshotAsync(connection, cancellationToken);

        // Gives the first column raw and the second as a number, or 0 when there is only one
        // column. Statements without a result, such as DROP, pass through it too and give an empty
        // list.
        async Task<List<(object A, long B)>> Rows(string sql, bool parameters = false)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            if (parameters)
            {
                Add(command, "@from", from.ToUnixTimeMilliseconds());
                Add(command, "@to", to.ToUnixTimeMilliseconds());
                // A null service travels as an empty text, which the query below takes as "all
                // services".
                Add(command, "@service", service ?? "");
            }
            var rows = new List<(object, long)>();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                rows.Add((reader.GetValue(0), reader.FieldCount > 1 ? Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) : 0));
            return rows;
        }

        static long Number(object o) => o is DBNull ? 0 : Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture);

        // One row per game event, made once for the figures below: the copies sent to several services
        // share (session, seq) and count once. A temporary table of this connection only.
        await Rows("DROP TABLE IF EXISTS analytics_logical");
        // An event with seq 7 sent to two services has two rows in analytics_events but one here.
        // MAX skips NULL, so a score carried by only one of the copies survives.
        await Rows("""
            CREATE TEMPORARY TABLE analytics_logical AS
            SELECT session_id, seq, MIN(name) AS name, MIN(day) AS day, MAX(score) AS score, MAX(value) AS value
            FROM analytics_events
            WHERE at >= @from AND at < @to AND (@service = '' OR service = @service)
            GROUP BY session_id, seq
            """, parameters: true);
        try
        {
            // COUNT without GROUP BY gives exactly one row even when no event matches, so taking
            // the first is valid.
            long total = Number((await Rows("SELECT COUNT(*) FROM analytics_logical"))[0].A);
            long sessions = Number((await Rows("SELECT COUNT(DISTINCT session_id) FROM analytics_logical"))[0].A);
            long runs = Number((await Rows("SELECT COUNT(*) FROM analytics_logical WHERE name = 'level_complete'"))[0].A);
            // Only days that have events appear; gaps are not filled with zeros.
            var perDay = (await Rows("SELECT day, COUNT(*) FROM analytics_logical GROUP BY day ORDER BY day"))
                .Select(r => new DayCount((string)r.A, r.B)).ToList();
            var perName = (await Rows("SELECT name, COUNT(*) AS n FROM analytics_logical GROUP BY name ORDER BY n DESC, name LIMIT 50"))
                .Select(r => new NameCount((string)r.A, r.B)).ToList();
            // Highest first matters: the dashboard shows the first entry as the best score.
            var best = (await Rows("SELECT score FROM analytics_logical WHERE score IS NOT NULL AND name IN ('level_complete', 'high_score') ORDER BY score DESC LIMIT 10"))
                .Select(r => Number(r.A)).ToList();
            // The trailing space belongs to the event name, and the comparison needs it. Equal
            // counts are ordered by skin number, so the list is stable.
            var skins = (await Rows("SELECT value, COUNT(*) AS n FROM analytics_logical WHERE name = 'Played with skin ' AND value IS NOT NULL GROUP BY value ORDER BY n DESC, value LIMIT 50"))
                .Select(r => new SkinCount(Number(r.A), r.B)).ToList();
            return new AnalyticsSummary(from, to, service, total, sessions, runs, perDay, perName, best, skins);
        }
        finally
        {
            // A temporary table lives as long as its connection, and pooled connections are used
            // again.
            await Rows("DROP TABLE IF EXISTS analytics_logical");
            await transaction.CommitAsync(CancellationToken.None);
        }
    }

    /// <summary>
    /// Returns the parameter so that a caller can change its value between executions.
    /// </summary>
    private static DbParameter Add(DbCommand command, string name, object value, System.Data.DbType? type = null)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        if (type is System.Data.DbType t) p.DbType = t;
        command.Parameters.Add(p);
        return p;
    }

    public virtual ValueTask DisposeAsync()
    {
        _schemaTurn.Dispose();
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

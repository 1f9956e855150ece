using Microsoft.Extensions.Logging;
using Npgsql;

namespace SkyHopper.Server.Storage.Postgres;

/// <summary>
/// Fans changes out across server instances: a change log table written inside each write's transaction,
/// and LISTEN/NOTIFY to wake the instances up to read it.
///
/// <para>A writer adds its change to the log in the same transaction as the rows (<see cref="AddPublish"/>),
/// so a change is in the log exactly when its write committed. The log's ids follow commit order for
/// writes that touch the same rows: such writes hold the same row lock, and each takes its id while
/// holding it. After the commit the writer sends an empty notification (<see cref="AddWakeUp"/>), outside
/// the write's transaction, because a transaction that notifies is committed one at a time across the
/// whole database (measured: about a tenth of the write rate); the empty one runs in a transaction of its
/// own that writes nothing, and holds that lock only for an instant. A lost wake-up (a writer dying between its commit and its notification) loses nothing: every
/// listener also reads the log once a second.</para>
///
/// <para>Each instance reads the log in id order from where it stopped. An id that is missing while later
/// ones are there belongs to a transaction still committing, so delivery waits for it; one still missing
/// after <see cref="GapPatience"/> was rolled back or pruned, and the owner is told to resynchronise. A
/// listening connection that drops is made again and the instance goes on from where it stopped, so a
/// short outage misses nothing. Rows older than <see cref="KeepChanges"/> are deleted now and then.</para>
/// </summary>
public sealed class PostgresChangeFeed : IAsyncDisposable
{
    /// <summary>How long a change stays in the log: far longer than any instance needs to read it.</summary>
    internal static readonly TimeSpan KeepChanges = TimeSpan.FromMinutes(10);

    /// <summary>How long delivery waits for a missing id before taking it as never coming.</summary>
    internal static readonly TimeSpan GapPatience = TimeSpan.FromSeconds(2);

    /// <summary>The log is read at least this often, wake-up or not; it also proves the connection alive.</summary>
    private static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1);

    private const int ReadBatch = 1000;

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _channel;
    private readonly string _table;
    private readonly Action<string> _onPayload;
    private readonly Action _onResync;
    private readonly ILogger _log;
    private readonly TimeSpan _retryDelay;
    private readonly CancellationTokenSource _stop = new();
    private Task _loop = Task.CompletedTask;
    private NpgsqlConnection? _connection;
    private long _lastDelivered;
    private int _connects;
    private bool _listening;
    private long _writes;

    /// <param name="channel">The notification channel: a constant of the caller (letters and '_'), never outside input.</param>
    /// <param name="table">The log table (id bigserial, written_at timestamptz, payload text): a constant of the caller.</param>
    public PostgresChangeFeed(NpgsqlDataSource dataSource, string channel, string table, Action<string> onPayload, Action onResync, ILogger log,
        TimeSpan? retryDelay = null)
    {
        if (!channel.All(c => char.IsAsciiLetterLower(c) || c == '_')) throw new ArgumentException("channel names here are lower-case letters and '_'", nameof(channel));
        _dataSource = dataSource;
        _channel = channel;
        _table = table;
        _onPayload = onPayload;
        _onResync = onResync;
        _log = log;
        _retryDelay = retryDelay ?? TimeSpan.FromMilliseconds(500);
    }

    /// <summary>True while a connection listens (false from a drop until the reconnect).</summary>
    public bool IsListening => Volatile.Read(ref _listening);

    /// <summary>Listening connections made so far (1 until the first drop).</summary>
    public int Connects => Volatile.Read(ref _connects);

    /// <summary>Listens, and starts after the last change already in the log: every change committed after this call is delivered.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _connection = await ListenAsync(cancellationToken).ConfigureAwait(false);
        await using (var last = new NpgsqlCommand($"SELECT coalesce(max(id), 0) FROM {_table}", _connection))
            _lastDelivered = (long)(await last.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        _loop = Task.Run(() => RunAsync(_stop.Token), CancellationToken.None);
    }

    /// <summary>Adds to <paramref name="batch"/>, of the write's transaction, the statement that logs <paramref name="payload"/>.</summary>
    public void AddPublish(NpgsqlBatch batch, string payload)
    {
        var insert = new NpgsqlBatchCommand($"INSERT INTO {_table} (payload) VALUES ($1)");
        insert.Parameters.Add(new NpgsqlParameter { Value = payload });
        batch.BatchCommands.Add(insert);
        if (Interlocked.Increment(ref _writes) % 1000 == 1)
        {
            // SKIP LOCKED: instances pruning at once share the work instead of one waiting on the other's rows.
            var prune = new NpgsqlBatchCommand($"DELETE FROM {_table} WHERE id IN (SELECT id FROM {_table} WHERE written_at < now() - $1::interval "
                + "ORDER BY id LIMIT 10000 FOR UPDATE SKIP LOCKED)");
            prune.Parameters.Add(new NpgsqlParameter { Value = KeepChanges });
            batch.BatchCommands.Add(prune);
        }
    }

    /// <summary>
    /// Adds to <paramref name="batch"/>, after the statement that commits the write, the empty notification
    /// that wakes every listening instance. It runs in a transaction of its own that writes nothing, so it
    /// holds the notification lock only for an instant. Should it never run (the writer died after its
    /// commit), listeners still find the change at their next read of the log.
    /// </summary>
    public void AddWakeUp(NpgsqlBatch batch)
    {
        var notify = new NpgsqlBatchCommand("SELECT pg_notify($1, '')");
        notify.Parameters.Add(new NpgsqlParameter { Value = _channel });
        batch.BatchCommands.Add(notify);
    }

    private async Task<NpgsqlConnection> ListenAsync(CancellationToken cancellationToken)
    {
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using (var listen = new NpgsqlCommand("LISTEN " + _channel, connection))
                await listen.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            Interlocked.Increment(ref _connects);
            Volatile.Write(ref _listening, true);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var connection = _connection!;
            try
            {
                // Whatever was logged while no connection listened comes first.
                await ReadLogAsync(connection, stop).ConfigureAwait(false);
                while (!stop.IsCancellationRequested)
                {
                    // A notification (a wake-up) or the poll interval, whichever comes first.
                    await connection.WaitAsync(PollEvery, stop).ConfigureAwait(false);
                    await ReadLogAsync(connection, stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException or ObjectDisposedException)
            {
                _log.LogWarning("Change feed: the listening connection to PostgreSQL dropped ({Error}); reconnecting", e.Message);
            }
            finally
            {
                Volatile.Write(ref _listening, false);
                _connection = null;
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            if (!await ReconnectAsync(stop).ConfigureAwait(false)) return;
        }
    }

    /// <summary>Delivers the logged changes after the last one delivered, in id order, waiting out ids still being committed.</summary>
    private async Task ReadLogAsync(NpgsqlConnection connection, CancellationToken stop)
    {
        DateTime? gapSince = null;
        while (true)
        {
            var rows = new List<(long Id, string Payload)>();
            await using (var read = new NpgsqlCommand($"SELECT id, payload FROM {_table} WHERE id > $1 ORDER BY id LIMIT {ReadBatch}", connection))
            {
                read.Parameters.Add(new NpgsqlParameter { Value = _lastDelivered });
                await using var reader = await read.ExecuteReaderAsync(stop).ConfigureAwait(false);
                while (await reader.ReadAsync(stop).ConfigureAwait(false)) rows.Add((reader.GetInt64(0), reader.GetString(1)));
            }
            int delivered = 0;
            foreach (var (id, payload) in rows)
            {
                if (id != _lastDelivered + 1) break;
                Deliver(payload);
                _lastDelivered = id;
                delivered++;
            }
            if (delivered == rows.Count)
            {
                if (rows.Count < ReadBatch) return; // caught up
                continue;
            }
            // A hole before rows[delivered]: a transaction that took that id has not committed yet.
            gapSince ??= DateTime.UtcNow;
            if (DateTime.UtcNow - gapSince > GapPatience)
            {
                long next = rows[delivered].Id;
                _log.LogWarning("Change feed: changes {From} to {To} never appeared (rolled back, or pruned before this instance read them); resynchronising",
                    _lastDelivered + 1, next - 1);
                _lastDelivered = next - 1;
                gapSince = null;
                Resync();
                continue;
            }
            if (delivered > 0) gapSince = DateTime.UtcNow;
            await Task.Delay(5, stop).ConfigureAwait(false);
        }
    }

    private void Deliver(string payload)
    {
        try { _onPayload(payload); }
        catch (Exception e) { _log.LogError(e, "Change feed: a listener failed on a change"); }
    }

    private void Resync()
    {
        try { _onResync(); }
        catch (Exception e) { _log.LogError(e, "Change feed: resynchronising failed"); }
    }

    private async Task<bool> ReconnectAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_retryDelay, stop).ConfigureAwait(false);
                _connection = await ListenAsync(stop).ConfigureAwait(false);
                _log.LogInformation("Change feed: listening again, going on after change {Id}", _lastDelivered);
                return true;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return false;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException)
            {
                _log.LogWarning("Change feed: PostgreSQL is not reachable yet ({Error})", e.Message);
            }
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _loop.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        if (_connection is not null) await _connection.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}

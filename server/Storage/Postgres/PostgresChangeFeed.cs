using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace SkyHopper.Server.Storage.Postgres;

/// <summary>
/// Fans changes out across server instances with LISTEN/NOTIFY. A writer calls <see cref="PublishAsync"/>
/// inside its write transaction, so the notification goes out at commit and only if the write commits;
/// PostgreSQL hands notifications to every listener in commit order. A payload that would pass the
/// 8000-byte limit of a notification is stored in the change table and the notification carries only
/// "#" and the row's id; listeners read it from there, in the same order. Rows of that table older than
/// <see cref="KeepLargeChanges"/> are deleted now and then.
///
/// The listening connection is probed when quiet and made again when it drops. Notifications sent
/// while no connection listened are lost, so after a reconnect the owner is told to resynchronise.
/// </summary>
public sealed class PostgresChangeFeed : IAsyncDisposable
{
    /// <summary>Payloads up to this many bytes travel inside the notification (PostgreSQL refuses 8000 and more).</summary>
    internal const int MaxInlinePayloadBytes = 7800;

    /// <summary>How long a large change stays readable: far longer than any listener takes to read it.</summary>
    internal static readonly TimeSpan KeepLargeChanges = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _channel;
    private readonly string _largeTable;
    private readonly Action<string> _onPayload;
    private readonly Action _onResync;
    private readonly ILogger _log;
    private readonly TimeSpan _retryDelay;
    private readonly CancellationTokenSource _stop = new();
    private Task _loop = Task.CompletedTask;
    private NpgsqlConnection? _connection;
    private int _connects;
    private bool _listening;
    private long _largeWrites;

    /// <param name="channel">The notification channel: a constant of the caller (letters and '_'), never outside input.</param>
    /// <param name="largeTable">The table of large payloads (id bigserial, written_at, payload text): a constant of the caller.</param>
    public PostgresChangeFeed(NpgsqlDataSource dataSource, string channel, string largeTable, Action<string> onPayload, Action onResync, ILogger log,
        TimeSpan? retryDelay = null)
    {
        if (!channel.All(c => char.IsAsciiLetterLower(c) || c == '_')) throw new ArgumentException("channel names here are lower-case letters and '_'", nameof(channel));
        _dataSource = dataSource;
        _channel = channel;
        _largeTable = largeTable;
        _onPayload = onPayload;
        _onResync = onResync;
        _log = log;
        _retryDelay = retryDelay ?? TimeSpan.FromMilliseconds(500);
    }

    /// <summary>True while a connection listens (false from a drop until the reconnect).</summary>
    public bool IsListening => Volatile.Read(ref _listening);

    /// <summary>Listening connections made so far (1 until the first drop).</summary>
    public int Connects => Volatile.Read(ref _connects);

    /// <summary>Listens before returning, so every change committed after this call is heard.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _connection = await ListenAsync(cancellationToken).ConfigureAwait(false);
        _loop = Task.Run(() => RunAsync(_stop.Token), CancellationToken.None);
    }

    /// <summary>Sends <paramref name="payload"/> to every listening instance when <paramref name="transaction"/> commits.</summary>
    public async Task PublishAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string payload, CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch(connection, transaction);
        if (Encoding.UTF8.GetByteCount(payload) > MaxInlinePayloadBytes)
        {
            var insert = new NpgsqlBatchCommand($"INSERT INTO {_largeTable} (payload) VALUES ($1) RETURNING id");
            insert.Parameters.Add(new NpgsqlParameter { Value = payload });
            await using (var one = new NpgsqlBatch(connection, transaction) { BatchCommands = { insert } })
            {
                long id = (long)(await one.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
                payload = "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (Interlocked.Increment(ref _largeWrites) % 100 == 1)
            {
                var prune = new NpgsqlBatchCommand($"DELETE FROM {_largeTable} WHERE written_at < now() - $1::interval");
                prune.Parameters.Add(new NpgsqlParameter { Value = KeepLargeChanges });
                batch.BatchCommands.Add(prune);
            }
        }
        var notify = new NpgsqlBatchCommand("SELECT pg_notify($1, $2)");
        notify.Parameters.Add(new NpgsqlParameter { Value = _channel });
        notify.Parameters.Add(new NpgsqlParameter { Value = payload });
        batch.BatchCommands.Add(notify);
        await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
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
        var pending = new List<string>();
        void Collect(object? sender, NpgsqlNotificationEventArgs e) => pending.Add(e.Payload);
        while (!stop.IsCancellationRequested)
        {
            var connection = _connection!;
            connection.Notification += Collect;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    bool arrived = await connection.WaitAsync(ProbeEvery, stop).ConfigureAwait(false);
                    if (!arrived)
                    {
                        // Quiet for a while: a round trip tells a live connection from one that died silently.
                        await using var probe = new NpgsqlCommand("SELECT 1", connection);
                        await probe.ExecuteScalarAsync(stop).ConfigureAwait(false);
                    }
                    // Handed on outside the event, so that large payloads are read in order on another connection.
                    foreach (string payload in pending) await DeliverAsync(payload, stop).ConfigureAwait(false);
                    pending.Clear();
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
                connection.Notification -= Collect;
                pending.Clear();
                _connection = null;
                await connection.DisposeAsync().ConfigureAwait(false);
            }

            if (!await ReconnectAsync(stop).ConfigureAwait(false)) return;
            try { _onResync(); }
            catch (Exception e) { _log.LogError(e, "Change feed: resynchronising after a reconnect failed"); }
        }
    }

    private async Task<bool> ReconnectAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_retryDelay, stop).ConfigureAwait(false);
                _connection = await ListenAsync(stop).ConfigureAwait(false);
                _log.LogInformation("Change feed: listening again");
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

    private async Task DeliverAsync(string payload, CancellationToken stop)
    {
        if (payload.StartsWith('#'))
        {
            if (!long.TryParse(payload.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id))
            {
                _log.LogWarning("Change feed: ignored a notification that is not a change");
                return;
            }
            string? stored = await ReadLargeAsync(id, stop).ConfigureAwait(false);
            if (stored is null)
            {
                // Deleted before this instance read it (it was minutes behind): its streams need a fresh start.
                _log.LogWarning("Change feed: large change {Id} is gone; resynchronising", id);
                _onResync();
                return;
            }
            payload = stored;
        }
        try
        {
            _onPayload(payload);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Change feed: a listener failed on a change");
        }
    }

    private async Task<string?> ReadLargeAsync(long id, CancellationToken stop)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(stop).ConfigureAwait(false);
        await using var read = new NpgsqlCommand($"SELECT payload FROM {_largeTable} WHERE id = $1", connection);
        read.Parameters.Add(new NpgsqlParameter { Value = id });
        return await read.ExecuteScalarAsync(stop).ConfigureAwait(false) as string;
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

using System.Data;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage.Postgres;

/// <summary>
/// The store on a PostgreSQL database, for several server instances sharing it. The tree has the same
/// layout as the SQLite store: table <c>tree</c> holds one row per child of a top-level key (coll, key,
/// value as jsonb); a top-level key that holds a plain value or a list has one row with the empty key.
/// Each declared index is an expression index on (coll, order rank, number, text, key), which the
/// leaderboard query walks backwards from its end.
///
/// Writes run in READ COMMITTED transactions serialised by transaction-scoped advisory locks taken in a
/// fixed order (root, then collections, then rows, each sorted): a row write holds the root and its
/// collection shared and its row exclusive, so writes to different rows run side by side while a write
/// of a whole collection or of the root waits for them. A write below a row is a read-modify-write of
/// that row under its lock. Locks, not SELECT ... FOR UPDATE, because a row that does not exist yet
/// cannot be locked, and two first writes of one row would otherwise race.
///
/// Changes reach every instance through <see cref="PostgresChangeFeed"/> (a change log written in the
/// write's transaction, read on LISTEN/NOTIFY wake-ups), this one included, so all instances see them in
/// one order; a write returns after this instance's listeners have been handed its change (or after
/// <see cref="OwnChangeWait"/> when that cannot happen soon: the listening connection is down, or an
/// earlier change is still being committed elsewhere).
/// </summary>
public sealed class PostgresStore : IBackendStore
{
    private const string CollectionRowKey = "";
    private const string Channel = "skyhopper_tree";
    private const string ChangeTable = "tree_changes";

    /// <summary>Longest wait of a write for its own change to come back from the feed.</summary>
    internal static readonly TimeSpan OwnChangeWait = TimeSpan.FromSeconds(5);

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _log;
    private readonly string _instance = Guid.NewGuid().ToString("N")[..12];
    private readonly object _listenersLock = new();
    private Action<DataChange>[] _listeners = [];
    private readonly HashSet<(string Collection, string ChildKey)> _indexed = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, TaskCompletionSource> _ownWrites = new();
    private PostgresChangeFeed? _feed;
    private long _writeNumber;
    private long _sequence;
    private int _disposed;

    /// <param name="connectionString">An Npgsql connection string; it is never logged (it may carry a password).</param>
    public PostgresStore(string connectionString, ILogger? log = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "skyhopper-server";
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        _log = log ?? NullLogger.Instance;
        Database = builder.Database ?? "";
        Host = builder.Host ?? "";
    }

    /// <summary>Database name and host, for log lines (never the whole connection string).</summary>
    public string Database { get; }

    public string Host { get; }

    /// <summary>The change feed's connections so far (tests watch it reconnect).</summary>
    internal int FeedConnects => _feed?.Connects ?? 0;

    // ------------------------------------------------------------------ opening

    public async Task InitializeAsync(IReadOnlyList<IndexDeclaration> indexes, CancellationToken cancellationToken)
    {
        foreach (var index in indexes)
            if (!IndexDeclaration.IsSafeChildKey(index.ChildKey))
                throw new ArgumentException("Index key '" + index.ChildKey + "' may hold only letters, digits, '_' and '-'.");

        try
        {
            await CreateSchemaAsync(indexes, cancellationToken);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            // Host and database name only: the connection string may carry a password.
            throw new OptionsException("The PostgreSQL database " + Database + " on " + Host + " cannot be used: " + e.Message);
        }
        _feed = new PostgresChangeFeed(_dataSource, Channel, ChangeTable, OnFeedChange, OnFeedResync, _log);
        await _feed.StartAsync(cancellationToken);
        _log.LogInformation("PostgreSQL store on database {Database} at {Host}, listening for changes", Database, Host);
    }

    private async Task CreateSchemaAsync(IReadOnlyList<IndexDeclaration> indexes, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Instances starting together take turns. A session lock, because CREATE INDEX CONCURRENTLY cannot
        // run in a transaction; tried rather than waited for, because a session blocked on the lock would
        // hold a snapshot that the concurrent index build waits for in turn.
        while (!(bool)(await ScalarAsync(connection, "SELECT pg_try_advisory_lock(hashtextextended('skyhopper:schema', 0))", cancellationToken))!)
            await Task.Delay(200, cancellationToken);
        try
        {
            await ExecuteAsync(connection, null, """
                CREATE TABLE IF NOT EXISTS tree (
                    coll text COLLATE "C" NOT NULL,
                    key text COLLATE "C" NOT NULL,
                    value jsonb NOT NULL,
                    PRIMARY KEY (coll, key));
                CREATE TABLE IF NOT EXISTS tree_changes (
                    id bigserial PRIMARY KEY,
                    written_at timestamptz NOT NULL DEFAULT now(),
                    payload text NOT NULL);
                CREATE INDEX IF NOT EXISTS ix_tree_changes_written_at ON tree_changes (written_at);
                CREATE TABLE IF NOT EXISTS accounts (
                    user_id text PRIMARY KEY,
                    email text UNIQUE,
                    password_hash text,
                    display_name text,
                    created_at bigint NOT NULL);
                CREATE TABLE IF NOT EXISTS refresh_tokens (
                    hash text PRIMARY KEY,
                    user_id text NOT NULL,
                    created_at bigint NOT NULL,
                    expires_at bigint NOT NULL,
                    used_at bigint,
                    revoked boolean NOT NULL DEFAULT false);
                CREATE INDEX IF NOT EXISTS ix_refresh_tokens_user ON refresh_tokens (user_id);
                CREATE TABLE IF NOT EXISTS counters (
                    bucket text PRIMARY KEY,
                    hits bigint NOT NULL,
                    window_end bigint NOT NULL);
                CREATE TABLE IF NOT EXISTS house_ad_counts (
                    creative text PRIMARY KEY,
                    impressions bigint NOT NULL,
                    clicks bigint NOT NULL);
                """, cancellationToken);
            foreach (var index in indexes)
            {
                if (index.Collection.Depth != 1) continue; // deeper indexes are served in memory
                if (_indexed.Add((index.Collection[0], index.ChildKey)))
                    await EnsureIndexAsync(connection, index.ChildKey, cancellationToken);
            }
        }
        finally
        {
            // A connection that broke has lost the lock with its session already.
            try { await ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(hashtextextended('skyhopper:schema', 0))", CancellationToken.None); }
            catch (NpgsqlException) { }
        }
    }

    /// <summary>
    /// Builds the index of one child key unless a valid one exists. CONCURRENTLY: a new index on a live
    /// leaderboard (about 3 s per million rows here) does not hold up the other instances' writes. A build
    /// that was cut short leaves an invalid index, which is dropped and built again.
    /// </summary>
    private async Task EnsureIndexAsync(NpgsqlConnection connection, string childKey, CancellationToken cancellationToken)
    {
        string name = IndexName(childKey);
        // One index per child key serves every collection that declares it: coll leads the index.
        var valid = await ScalarAsync(connection, "SELECT indisvalid FROM pg_index WHERE indexrelid = to_regclass($1)", cancellationToken, "\"" + name + "\"");
        if (valid is true) return;
        if (valid is false)
        {
            _log.LogWarning("Index {Index} was left unfinished by an interrupted build; building it again", name);
            await ExecuteAsync(connection, null, "DROP INDEX CONCURRENTLY IF EXISTS \"" + name + "\"", cancellationToken);
        }
        _log.LogInformation("Building index {Index} on tree (waits for open transactions on it to end)", name);
        await ExecuteAsync(connection, null, "CREATE INDEX CONCURRENTLY IF NOT EXISTS \"" + name + "\" ON tree (coll, "
            + RankSql(childKey) + ", " + NumberSql(childKey) + ", " + TextSql(childKey) + ", key)", cancellationToken);
    }

    /// <summary>
    /// The index's name: "ix_tree_by_" and the child key, which IsSafeChildKey keeps to letters, digits,
    /// '_' and '-'. A key too long for PostgreSQL's 63-byte names is cut and given a hash of the whole,
    /// so two long keys never share an index name.
    /// </summary>
    internal static string IndexName(string childKey)
    {
        string name = "ix_tree_by_" + childKey;
        if (name.Length <= 63) return name;
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(childKey)))[..8].ToLowerInvariant();
        return name[..54] + "_" + hash;
    }

    // The index expressions. A query uses the index only when it repeats them exactly, so they are built in
    // one place. The child key was checked by IsSafeChildKey (letters, digits, '_', '-'), so it can stand
    // inside a quoted literal. Numbers sort as numeric, texts by code point (collation "C", the order of
    // UTF-8 bytes), whatever the database's own collation is.
    private static string Member(string childKey) => "(value -> '" + childKey + "')";

    public static string RankSql(string childKey) =>
        "(CASE jsonb_typeof" + Member(childKey) + " WHEN 'boolean' THEN (CASE WHEN " + Member(childKey) + " = 'true'::jsonb THEN 2 ELSE 1 END)"
        + " WHEN 'number' THEN 3 WHEN 'string' THEN 4 WHEN 'object' THEN 5 WHEN 'array' THEN 5 ELSE 0 END)";

    public static string NumberSql(string childKey) =>
        "(CASE WHEN jsonb_typeof" + Member(childKey) + " = 'number' THEN " + Member(childKey) + "::numeric ELSE 0 END)";

    public static string TextSql(string childKey) =>
        "((CASE WHEN jsonb_typeof" + Member(childKey) + " = 'string' THEN value ->> '" + childKey + "' ELSE '' END) COLLATE \"C\")";

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = new NpgsqlCommand("SELECT count(*) FROM tree WHERE false", connection);
        await command.ExecuteScalarAsync(cancellationToken);
    }

    // ------------------------------------------------------------------ tree: reads

    public async Task<JsonNode?> GetAsync(DataPath path, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await ReadTreeAsync(connection, path, cancellationToken);
    }

    private static async Task<JsonNode?> ReadTreeAsync(NpgsqlConnection connection, DataPath path, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand { Connection = connection };
        if (path.IsRoot)
        {
            command.CommandText = "SELECT coll, key, value::text FROM tree ORDER BY coll, key";
            var root = new TreeRows.Root();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken)) root.Add(reader.GetString(0), reader.GetString(1), JsonTree.Parse(reader.GetString(2)));
            return root.Result;
        }
        if (path.Depth == 1)
        {
            command.CommandText = "SELECT key, value::text FROM tree WHERE coll = $1 ORDER BY key";
            command.Parameters.Add(Text(path[0]));
            var collection = new TreeRows.Collection();
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken) && collection.Add(reader.GetString(0), JsonTree.Parse(reader.GetString(1)))) { }
            return collection.Result;
        }
        // Below a row only the part asked for leaves the database.
        command.CommandText = "SELECT key, (CASE WHEN key = '' THEN value #> $3 ELSE value #> $4 END)::text FROM tree WHERE coll = $1 AND key IN ($2, '')";
        command.Parameters.Add(Text(path[0]));
        command.Parameters.Add(Text(path[1]));
        command.Parameters.Add(new NpgsqlParameter { Value = path.Keys.Skip(1).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = path.Keys.Skip(2).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
                return reader.IsDBNull(1) ? null : JsonTree.Parse(reader.GetString(1));
        }
        return null;
    }

    public async Task<IReadOnlyList<KeyValuePair<string, JsonNode>>> QueryAsync(DataPath path, ChildQuery query, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        if (path.Depth == 1 && (query.OrdersByKey || _indexed.Contains((path[0], query.OrderBy))))
        {
            var rows = await QueryIndexedAsync(connection, path[0], query, cancellationToken);
            if (rows is not null) return rows;
        }
        return ChildQueryEvaluator.Apply(await ReadTreeAsync(connection, path, cancellationToken), query);
    }

    /// <summary>The query on the index; null when the collection is held whole (a list or plain value) and has no rows to walk.</summary>
    private static async Task<IReadOnlyList<KeyValuePair<string, JsonNode>>?> QueryIndexedAsync(NpgsqlConnection connection, string coll, ChildQuery query,
        CancellationToken cancellationToken)
    {
        if (PageCommand(coll, query) is not { } page) return [];

        // The collection's own row and the page in one round trip.
        await using var batch = new NpgsqlBatch(connection);
        var whole = new NpgsqlBatchCommand("SELECT 1 FROM tree WHERE coll = $1 AND key = ''");
        whole.Parameters.Add(Text(coll));
        batch.BatchCommands.Add(whole);
        batch.BatchCommands.Add(page);

        var rows = new List<KeyValuePair<string, JsonNode>>();
        await using (var reader = await batch.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken)) return null;
            await reader.NextResultAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                rows.Add(new(reader.GetString(0), JsonTree.Parse(reader.GetString(1))!));
        }
        if (query.LimitToLast) rows.Reverse();
        return rows;
    }

    /// <summary>
    /// The page query over the rows of <paramref name="coll"/>, ordered by the declared index's expressions
    /// (or by key); null when no child can pass the bounds.
    /// </summary>
    internal static NpgsqlBatchCommand? PageCommand(string coll, ChildQuery query)
    {
        var sql = new StringBuilder("SELECT key, value::text FROM tree WHERE coll = $1 AND key <> ''");
        var parameters = new List<NpgsqlParameter> { Text(coll) };
        string direction = query.LimitToLast ? " DESC" : "";
        if (query.OrdersByKey)
        {
            if (query.HasStart && !AddKeyBound(sql, parameters, query.StartAt, ">=")) return null;
            if (query.HasEnd && !AddKeyBound(sql, parameters, query.EndAt, "<=")) return null;
            sql.Append(" ORDER BY key").Append(direction);
        }
        else
        {
            string rank = RankSql(query.OrderBy), number = NumberSql(query.OrderBy), text = TextSql(query.OrderBy);
            if (query.HasStart) AddBound(sql, parameters, rank, number, text, query.StartAt, ">=");
            if (query.HasEnd) AddBound(sql, parameters, rank, number, text, query.EndAt, "<=");
            sql.Append(" ORDER BY ").Append(rank).Append(direction).Append(", ").Append(number).Append(direction)
                .Append(", ").Append(text).Append(direction).Append(", key").Append(direction);
        }
        if (query.Limit is int limit)
        {
            parameters.Add(new NpgsqlParameter { Value = (long)limit });
            sql.Append(" LIMIT $").Append(parameters.Count);
        }
        var command = new NpgsqlBatchCommand(sql.ToString());
        foreach (var p in parameters) command.Parameters.Add(p);
        return command;
    }

    /// <summary>
    /// One end of the range. Numbers and texts compare as (rank, number, text) row values, which the
    /// index serves; the other kinds of value have no order among themselves, so only the rank counts.
    /// </summary>
    private static void AddBound(StringBuilder sql, List<NpgsqlParameter> parameters, string rank, string number, string text, JsonNode? bound, string op)
    {
        int boundRank = ChildOrder.Rank(bound);
        parameters.Add(new NpgsqlParameter { Value = boundRank });
        int r = parameters.Count;
        if (boundRank is ChildOrder.NumberRank or ChildOrder.TextRank)
        {
            var v = bound!.AsValue();
            // Numbers travel as their JSON text and become numeric in the database, exactly.
            parameters.Add(Text(boundRank == ChildOrder.NumberRank ? v.ToJsonString() : "0"));
            parameters.Add(Text(boundRank == ChildOrder.TextRank ? v.GetValue<string>() : ""));
            sql.Append(" AND (").Append(rank).Append(", ").Append(number).Append(", ").Append(text).Append(") ").Append(op)
                .Append(" ($").Append(r).Append("::int, $").Append(r + 1).Append("::numeric, $").Append(r + 2).Append("::text COLLATE \"C\")");
        }
        else
        {
            sql.Append(" AND ").Append(rank).Append(' ').Append(op).Append(" $").Append(r).Append("::int");
        }
    }

    /// <summary>A bound on the keys themselves (texts, rank 4); false when no key can pass it.</summary>
    private static bool AddKeyBound(StringBuilder sql, List<NpgsqlParameter> parameters, JsonNode? bound, string op)
    {
        int boundRank = ChildOrder.Rank(bound);
        if (boundRank == ChildOrder.TextRank)
        {
            parameters.Add(Text(bound!.GetValue<string>()));
            sql.Append(" AND key ").Append(op).Append(" $").Append(parameters.Count).Append("::text COLLATE \"C\"");
            return true;
        }
        // Every key is a text: a bound of a lower rank lets all keys past a start and none past an end.
        bool isStart = op == ">=";
        return boundRank < ChildOrder.TextRank ? isStart : !isStart;
    }

    // ------------------------------------------------------------------ tree: writes

    public Task<WriteResult> SetAsync(DataPath path, JsonNode? value, WriteCheck? check, CancellationToken cancellationToken)
    {
        var normalized = JsonTree.Normalize(value);
        if (UnstorableText(normalized) is { } bad) return Task.FromResult(new WriteResult(WriteStatus.Invalid, bad));
        return WriteAsync([path], batch => batch.SetAsync(path, normalized?.DeepClone(), cancellationToken), check,
            new DataChange(0, DataChangeKind.Put, path, normalized), cancellationToken);
    }

    public Task<WriteResult> UpdateAsync(DataPath path, IReadOnlyDictionary<string, JsonNode?> children, WriteCheck? check, CancellationToken cancellationToken)
    {
        var published = new JsonObject();
        var normalizedChildren = new List<(DataPath Path, JsonNode? Value)>(children.Count);
        foreach (var (key, child) in children)
        {
            var normalized = JsonTree.Normalize(child);
            if (UnstorableText(normalized) is { } bad) return Task.FromResult(new WriteResult(WriteStatus.Invalid, bad));
            var childPath = path.Child(key);
            normalizedChildren.Add((childPath, normalized));
            published[key] = normalized;
        }
        return WriteAsync(normalizedChildren.Select(c => c.Path).ToList(), async batch =>
        {
            foreach (var (childPath, normalized) in normalizedChildren)
                if (await batch.SetAsync(childPath, normalized?.DeepClone(), cancellationToken) is { } problem) return problem;
            return null;
        }, check, new DataChange(0, DataChangeKind.Patch, path, published), cancellationToken);
    }

    /// <summary>
    /// Why PostgreSQL cannot keep a text of <paramref name="node"/> as given, or null: text and jsonb hold
    /// no U+0000 and only whole UTF-16 pairs. Such a write is refused whole rather than stored changed.
    /// </summary>
    internal static string? UnstorableText(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                    if ((UnstorableText(key) ?? UnstorableText(child)) is { } bad) return bad;
                return null;
            case JsonArray array:
                foreach (var element in array)
                    if (UnstorableText(element) is { } bad) return bad;
                return null;
            case JsonValue value when value.GetValueKind() == System.Text.Json.JsonValueKind.String:
                return UnstorableText(value.GetValue<string>());
            default:
                return null;
        }
    }

    private static string? UnstorableText(string text)
    {
        if (text.Contains('\0', StringComparison.Ordinal)) return "Texts cannot contain the character U+0000.";
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return "Texts must be valid Unicode: one half of a surrogate pair stands alone.";
        }
        return null;
    }

    /// <summary>Longest text (UTF-8 bytes) an indexed child may hold: an index entry must fit in a third of a page.</summary>
    internal const int MaxIndexedTextBytes = 1024;

    /// <summary>
    /// Why a row cannot go into the declared index of its collection, or null. PostgreSQL refuses index
    /// entries over about 2,700 bytes, and turns a number into an exact numeric as long as its digits.
    /// </summary>
    private string? UnindexableRow(string coll, JsonNode row)
    {
        if (row is not JsonObject obj) return null;
        foreach (var (collection, childKey) in _indexed)
        {
            if (collection != coll || !obj.TryGetPropertyValue(childKey, out var member) || member is not JsonValue value) continue;
            switch (value.GetValueKind())
            {
                case System.Text.Json.JsonValueKind.String when Encoding.UTF8.GetByteCount(value.GetValue<string>()) > MaxIndexedTextBytes:
                    return "'" + childKey + "' is ordered by an index and may hold at most " + MaxIndexedTextBytes + " bytes of text.";
                case System.Text.Json.JsonValueKind.Number:
                    string digits = value.ToJsonString();
                    if (digits.Length > 64 || !double.IsFinite(double.Parse(digits, System.Globalization.CultureInfo.InvariantCulture)))
                        return "'" + childKey + "' is ordered by an index and must hold a number of at most 64 characters within the range of a double.";
                    break;
            }
        }
        return null;
    }

    private async Task<WriteResult> WriteAsync(IReadOnlyList<DataPath> paths, Func<RowBatch, Task<string?>> apply, WriteCheck? check, DataChange change,
        CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        var feed = _feed ?? throw new InvalidOperationException("InitializeAsync has not been called.");
        bool wholeCollections = false;
        for (int failures = 0; ;)
        {
            var attempt = new WriteAttempt(wholeCollections);
            try
            {
                if (await WriteOnceAsync(feed, paths, apply, check, change, attempt, cancellationToken) is { } result)
                {
                    if (attempt.Seen is { } seen)
                    {
                        // Listeners of this instance see the change before the writer hears "written", as with one
                        // process; the connection is back in the pool meanwhile. While the feed is reconnecting
                        // the change cannot come back soon; the write stands all the same.
                        try
                        {
                            if (feed.IsListening) await seen.Task.WaitAsync(OwnChangeWait, CancellationToken.None).ContinueWith(_ => { }, TaskScheduler.Default);
                        }
                        finally
                        {
                            _ownWrites.TryRemove(attempt.WriteNumber, out _);
                        }
                    }
                    return result;
                }
                // A collection held whole changes as one row: write again holding the collection alone.
                wholeCollections = true;
            }
            catch (NpgsqlException e) when (!attempt.Committing && ++failures <= 2 && IsRetryable(e))
            {
                // A pooled connection the server ended (a restart, a failover) fails on first use: the write
                // had not reached its commit, so it runs again on a fresh connection.
                _log.LogWarning("A write to PostgreSQL failed before its commit ({Error}); trying again", e.Message);
            }
        }
    }

    private sealed class WriteAttempt(bool wholeCollections)
    {
        public bool WholeCollections { get; } = wholeCollections;

        /// <summary>The commit was sent: from here on a failure may hide a committed write, so it is not retried.</summary>
        public bool Committing { get; set; }

        /// <summary>The write's number in this instance, and what completes when its change comes back from the feed.</summary>
        public long WriteNumber { get; set; }

        public TaskCompletionSource? Seen { get; set; }
    }

    /// <summary>One try of a write; null when it met a collection held whole without holding that collection's lock.</summary>
    private async Task<WriteResult?> WriteOnceAsync(PostgresChangeFeed feed, IReadOnlyList<DataPath> paths, Func<RowBatch, Task<string?>> apply,
        WriteCheck? check, DataChange change, WriteAttempt attempt, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // BEGIN goes out with the first statement (the locks), not in a round trip of its own.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken);
        var batch = new RowBatch(connection, transaction, holdsCollections: attempt.WholeCollections, UnindexableRow);
        await LockAndReadAsync(connection, transaction, paths, attempt.WholeCollections, batch, cancellationToken);
        string? problem = await apply(batch);
        if (batch.NeedsCollectionLock)
        {
            await transaction.RollbackAsync(cancellationToken);
            return null;
        }
        if (problem is not null)
        {
            await transaction.RollbackAsync(cancellationToken);
            return new WriteResult(WriteStatus.Invalid, problem);
        }
        await using var rowWrites = new NpgsqlBatch(connection, transaction);
        if (batch.AddWrites(rowWrites, check) is { } refusal)
        {
            await transaction.RollbackAsync(cancellationToken);
            return new WriteResult(refusal.Status, refusal.Message);
        }
        long writeNumber = Interlocked.Increment(ref _writeNumber);
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ownWrites[writeNumber] = seen;
        attempt.WriteNumber = writeNumber;
        attempt.Seen = seen;
        try
        {
            // One round trip: the rows, the change log's entry, the commit, then the wake-up in a transaction of
            // its own. (Npgsql follows the server's transaction state, so the commit needs no CommitAsync.)
            feed.AddPublish(rowWrites, ChangeCodec.Encode(change, _instance, writeNumber));
            rowWrites.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
            feed.AddWakeUp(rowWrites);
            attempt.Committing = true;
            await rowWrites.ExecuteNonQueryAsync(cancellationToken);
        }
        catch
        {
            _ownWrites.TryRemove(writeNumber, out _);
            throw;
        }
        return WriteResult.Written;
    }

    /// <summary>Failures after which running the same work again on a new connection is safe and may succeed.</summary>
    private static bool IsRetryable(NpgsqlException e) =>
        e.IsTransient || e is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.DeadlockDetected };

    /// <summary>
    /// Takes the advisory locks of a write in the one global order (root, collections, rows; each sorted),
    /// so that two writes never wait for each other in a circle, and in the same round trip reads the rows
    /// a write below a row will change (each statement of READ COMMITTED sees what committed before it
    /// began, so the reads see the last write of whoever held the lock before).
    /// </summary>
    private static async Task LockAndReadAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<DataPath> paths,
        bool wholeCollections, RowBatch rowBatch, CancellationToken cancellationToken)
    {
        bool root = paths.Any(p => p.IsRoot);
        var collections = new SortedDictionary<string, bool>(StringComparer.Ordinal); // name -> exclusive
        var rows = new SortedSet<(string Coll, string Key)>();
        if (!root)
        {
            foreach (var path in paths)
            {
                bool exclusive = path.Depth == 1 || wholeCollections;
                collections[path[0]] = exclusive || (collections.TryGetValue(path[0], out bool was) && was);
                if (path.Depth >= 2) rows.Add((path[0], path[1]));
            }
        }
        await using var batch = new NpgsqlBatch(connection, transaction);
        void Lock(string function, string name)
        {
            var command = new NpgsqlBatchCommand("SELECT " + function + "(hashtextextended($1, 0))");
            command.Parameters.Add(Text("skyhopper:/" + name));
            batch.BatchCommands.Add(command);
        }
        Lock(root ? "pg_advisory_xact_lock" : "pg_advisory_xact_lock_shared", "");
        foreach (var (name, exclusive) in collections) Lock(exclusive ? "pg_advisory_xact_lock" : "pg_advisory_xact_lock_shared", name);
        foreach (var (coll, key) in rows)
            if (!collections[coll]) Lock("pg_advisory_xact_lock", coll + "/" + key);
        int locks = batch.BatchCommands.Count;
        var reads = rows.ToList();
        foreach (var (coll, key) in reads)
        {
            var read = new NpgsqlBatchCommand("SELECT key, value::text FROM tree WHERE coll = $1 AND key IN ($2, '')");
            read.Parameters.Add(Text(coll));
            read.Parameters.Add(Text(key));
            batch.BatchCommands.Add(read);
        }
        await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
        for (int i = 1; i < locks; i++) await reader.NextResultAsync(cancellationToken);
        foreach (var (coll, key) in reads)
        {
            await reader.NextResultAsync(cancellationToken);
            JsonNode? row = null, whole = null;
            while (await reader.ReadAsync(cancellationToken))
            {
                var value = JsonTree.Parse(reader.GetString(1));
                if (reader.GetString(0).Length == 0) whole = value;
                else row = value;
            }
            rowBatch.Prime(coll, key, row);
            rowBatch.Prime(coll, CollectionRowKey, whole);
        }
    }

    /// <summary>
    /// The rows one write touches, read at most once and written at the end, so that a multi-child
    /// update of one row is one read-modify-write.
    /// </summary>
    private sealed class RowBatch(NpgsqlConnection connection, NpgsqlTransaction transaction, bool holdsCollections, Func<string, JsonNode, string?> unindexable)
    {
        // Rows by (coll, key); null value = delete. Key "" is a collection held whole.
        private readonly Dictionary<(string Coll, string Key), JsonNode?> _rows = [];
        private readonly List<(string, string)> _dirty = [];
        private readonly HashSet<(string, string)> _dirtySet = [];
        private readonly List<(string Coll, string Key)> _deletedWithCollections = [];

        /// <summary>The write met a collection held whole while holding only its row locks.</summary>
        public bool NeedsCollectionLock { get; private set; }

        public async Task<string?> SetAsync(DataPath path, JsonNode? value, CancellationToken cancellationToken)
        {
            if (path.IsRoot)
            {
                if (value is not null and not JsonObject) return "The root of the tree holds only an object.";
                await ExecuteAsync(connection, transaction, "DELETE FROM tree", cancellationToken);
                _rows.Clear();
                _dirty.Clear();
                _dirtySet.Clear();
                if (value is JsonObject root)
                    foreach (var (coll, child) in root.ToArray())
                    {
                        root.Remove(coll);
                        await SetCollectionAsync(coll, child, clear: false, cancellationToken);
                    }
                return null;
            }
            if (path.Depth == 1)
            {
                await SetCollectionAsync(path[0], value, clear: true, cancellationToken);
                return null;
            }

            string collection = path[0];
            var whole = await LoadAsync(collection, CollectionRowKey, cancellationToken);
            if (whole is not null && !holdsCollections)
            {
                NeedsCollectionLock = true;
                return null;
            }
            if (whole is JsonArray)
            {
                // A list held whole: the write lands inside that one row.
                var updated = JsonTree.SetAt(whole, path.Keys, 1, value, out var problem);
                if (problem != null) return problem;
                Put(collection, CollectionRowKey, updated);
                return null;
            }
            if (whole is not null && value is not null) Put(collection, CollectionRowKey, null); // a plain value becomes an object

            if (path.Depth == 2)
            {
                Put(collection, path[1], value);
                return null;
            }
            var row = await LoadAsync(collection, path[1], cancellationToken);
            var newRow = JsonTree.SetAt(row, path.Keys, 2, value, out var rowProblem);
            if (rowProblem != null) return rowProblem;
            Put(collection, path[1], newRow);
            return null;
        }

        private async Task SetCollectionAsync(string coll, JsonNode? value, bool clear, CancellationToken cancellationToken)
        {
            if (clear)
            {
                await using var delete = new NpgsqlCommand("DELETE FROM tree WHERE coll = $1", connection, transaction);
                delete.Parameters.Add(Text(coll));
                await delete.ExecuteNonQueryAsync(cancellationToken);
                foreach (var k in _rows.Keys.Where(k => k.Coll == coll).ToList())
                {
                    _rows.Remove(k);
                    if (_dirtySet.Remove(k)) _dirty.Remove(k);
                }
            }
            if (value is JsonObject obj)
            {
                foreach (var (key, child) in obj.ToArray())
                {
                    obj.Remove(key);
                    Put(coll, key, child);
                }
            }
            else if (value is not null)
            {
                Put(coll, CollectionRowKey, value);
            }
        }

        private async Task<JsonNode?> LoadAsync(string coll, string key, CancellationToken cancellationToken)
        {
            if (_rows.TryGetValue((coll, key), out var cached)) return cached;
            await using var command = new NpgsqlCommand("SELECT value::text FROM tree WHERE coll = $1 AND key = $2", connection, transaction);
            command.Parameters.Add(Text(coll));
            command.Parameters.Add(Text(key));
            var text = await command.ExecuteScalarAsync(cancellationToken) as string;
            var value = text is null ? null : JsonTree.Parse(text);
            _rows[(coll, key)] = value;
            return value;
        }

        private void Put(string coll, string key, JsonNode? value)
        {
            _rows[(coll, key)] = value;
            if (_dirtySet.Add((coll, key))) _dirty.Add((coll, key));
        }

        /// <summary>A row read ahead (null: it does not exist), unless this write has read or changed it already.</summary>
        public void Prime(string coll, string key, JsonNode? value) => _rows.TryAdd((coll, key), value);

        /// <summary>Checks the rows written and adds their upserts and deletes to <paramref name="batch"/>; answers why a row cannot be written, if one cannot.</summary>
        public (WriteStatus Status, string Message)? AddWrites(NpgsqlBatch batch, WriteCheck? check)
        {
            foreach (var (coll, key) in _dirty)
            {
                var value = _rows[(coll, key)];
                if (value is null)
                {
                    var delete = new NpgsqlBatchCommand("DELETE FROM tree WHERE coll = $1 AND key = $2");
                    delete.Parameters.Add(Text(coll));
                    delete.Parameters.Add(Text(key));
                    batch.BatchCommands.Add(delete);
                    continue;
                }
                if (check != null)
                {
                    var rowPath = key.Length == 0 ? DataPath.FromKeys([coll], out _)! : DataPath.FromKeys([coll, key], out _)!;
                    if (check(rowPath, value) is { } refusal) return (WriteStatus.Refused, refusal);
                }
                if (key.Length > 0 && unindexable(coll, value) is { } problem) return (WriteStatus.Invalid, problem);
                var upsert = new NpgsqlBatchCommand("INSERT INTO tree (coll, key, value) VALUES ($1, $2, $3) ON CONFLICT (coll, key) DO UPDATE SET value = excluded.value");
                upsert.Parameters.Add(Text(coll));
                upsert.Parameters.Add(Text(key));
                upsert.Parameters.Add(new NpgsqlParameter { Value = value.ToJsonString(), NpgsqlDbType = NpgsqlDbType.Jsonb });
                batch.BatchCommands.Add(upsert);
            }
            return null;
        }
    }

    // ------------------------------------------------------------------ change feed

    public IDisposable SubscribeChanges(Action<DataChange> listener)
    {
        lock (_listenersLock) _listeners = [.. _listeners, listener];
        return new Unsubscriber(this, listener);
    }

    /// <summary>A change from the feed (any instance's), in the log's order, on the feed's thread.</summary>
    private void OnFeedChange(string payload)
    {
        if (ChangeCodec.Decode(payload) is not { } decoded)
        {
            _log.LogWarning("Change feed: ignored a change-log entry that is not a change");
            return;
        }
        Publish(decoded.Change with { Sequence = Interlocked.Increment(ref _sequence) });
        if (decoded.Instance == _instance && _ownWrites.TryGetValue(decoded.WriteNumber, out var seen)) seen.TrySetResult();
    }

    /// <summary>Changes may be missing (ids that never appeared in the log: rolled back, or pruned before this instance read them).</summary>
    private void OnFeedResync()
    {
        foreach (var seen in _ownWrites.Values) seen.TrySetResult();
        Publish(new DataChange(Interlocked.Increment(ref _sequence), DataChangeKind.Resync, DataPath.Root, null));
        ResyncNeeded?.Invoke();
    }

    /// <summary>Raised when changes may be missing, after the <see cref="DataChangeKind.Resync"/> change went out.</summary>
    public event Action? ResyncNeeded;

    private void Publish(DataChange change)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(change); }
            catch (Exception e) { _log.LogError(e, "A change listener failed on {Path}", change.Path); }
        }
    }

    private sealed class Unsubscriber(PostgresStore store, Action<DataChange> listener) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (store._listenersLock) store._listeners = [.. store._listeners.Where(l => l != listener)];
        }
    }

    // ------------------------------------------------------------------ accounts

    public async Task<bool> CreateAccountAsync(Account account, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // ON CONFLICT DO NOTHING: a taken address adds nothing, and two sign-ups racing for one address cannot both win.
        return await ExecuteAsync(connection, null,
            "INSERT INTO accounts (user_id, email, password_hash, display_name, created_at) VALUES ($1, $2, $3, $4, $5) ON CONFLICT DO NOTHING",
            cancellationToken, account.UserId, account.Email, account.PasswordHash, account.DisplayName, account.CreatedAt.ToUnixTimeMilliseconds()) == 1;
    }

    public Task<Account?> FindAccountAsync(string userId, CancellationToken cancellationToken) => ReadAccountAsync("user_id", userId, cancellationToken);

    public Task<Account?> FindAccountByEmailAsync(string email, CancellationToken cancellationToken) => ReadAccountAsync("email", email, cancellationToken);

    private async Task<Account?> ReadAccountAsync(string column, string value, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // column is one of two constants above, never caller input.
        await using var command = new NpgsqlCommand("SELECT user_id, email, password_hash, display_name, created_at FROM accounts WHERE " + column + " = $1", connection);
        command.Parameters.Add(Text(value));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new Account(
            reader.GetString(0),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
    }

    public async Task<LinkOutcome> LinkEmailAsync(string userId, string email, string passwordHash, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var read = new NpgsqlCommand("SELECT email IS NOT NULL FROM accounts WHERE user_id = $1 FOR UPDATE", connection, transaction))
        {
            read.Parameters.Add(Text(userId));
            var linked = await read.ExecuteScalarAsync(cancellationToken);
            if (linked is null) return LinkOutcome.NoSuchAccount;
            if ((bool)linked) return LinkOutcome.AlreadyLinked;
        }
        try
        {
            await ExecuteAsync(connection, transaction, "UPDATE accounts SET email = $1, password_hash = $2 WHERE user_id = $3", cancellationToken,
                email, passwordHash, userId);
            await transaction.CommitAsync(cancellationToken);
            return LinkOutcome.Linked;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            return LinkOutcome.EmailTaken;
        }
    }

    public async Task<bool> SetDisplayNameAsync(string userId, string? displayName, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "UPDATE accounts SET display_name = $1 WHERE user_id = $2", cancellationToken, displayName, userId) == 1;
    }

    public async Task AddRefreshTokenAsync(RefreshTokenRecord token, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await ExecuteAsync(connection, null, "INSERT INTO refresh_tokens (hash, user_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", cancellationToken,
            token.Hash, token.UserId, token.CreatedAt.ToUnixTimeMilliseconds(), token.ExpiresAt.ToUnixTimeMilliseconds());
    }

    public async Task<RotateResult> RotateRefreshTokenAsync(string oldHash, RefreshTokenRecord replacement, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        string userId;
        long expires;
        bool used, revoked;
        // FOR UPDATE: two refreshes with one token queue here, and the second sees the first one's use.
        await using (var read = new NpgsqlCommand("SELECT user_id, expires_at, used_at IS NOT NULL, revoked FROM refresh_tokens WHERE hash = $1 FOR UPDATE",
                         connection, transaction))
        {
            read.Parameters.Add(Text(oldHash));
            await using var reader = await read.ExecuteReaderAsync(cancellationToken);
            if (!await reader.ReadAsync(cancellationToken)) return new RotateResult(RotateOutcome.Invalid, null);
            userId = reader.GetString(0);
            expires = reader.GetInt64(1);
            used = reader.GetBoolean(2);
            revoked = reader.GetBoolean(3);
        }
        if (used)
        {
            await ExecuteAsync(connection, transaction, "UPDATE refresh_tokens SET revoked = true WHERE user_id = $1", cancellationToken, userId);
            await transaction.CommitAsync(cancellationToken);
            return new RotateResult(RotateOutcome.Reused, userId);
        }
        if (revoked || expires <= now.ToUnixTimeMilliseconds()) return new RotateResult(RotateOutcome.Invalid, null);
        await ExecuteAsync(connection, transaction, "UPDATE refresh_tokens SET used_at = $1 WHERE hash = $2", cancellationToken, now.ToUnixTimeMilliseconds(), oldHash);
        await ExecuteAsync(connection, transaction, "INSERT INTO refresh_tokens (hash, user_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", cancellationToken,
            replacement.Hash, userId, replacement.CreatedAt.ToUnixTimeMilliseconds(), replacement.ExpiresAt.ToUnixTimeMilliseconds());
        await transaction.CommitAsync(cancellationToken);
        return new RotateResult(RotateOutcome.Rotated, userId);
    }

    public async Task<bool> RevokeRefreshTokenAsync(string hash, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "UPDATE refresh_tokens SET revoked = true WHERE hash = $1 AND NOT revoked AND used_at IS NULL",
            cancellationToken, hash) == 1;
    }

    // ------------------------------------------------------------------ counters

    public async Task<CounterState> HitAsync(string bucket, DateTimeOffset now, TimeSpan window, CancellationToken cancellationToken)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        long end = nowMs + (long)window.TotalMilliseconds;
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One statement: instances counting the same bucket at once each get their own hit.
        await using var command = new NpgsqlCommand("""
            INSERT INTO counters AS c (bucket, hits, window_end) VALUES ($1, 1, $3)
            ON CONFLICT (bucket) DO UPDATE SET
                hits = CASE WHEN c.window_end > $2 THEN c.hits + 1 ELSE 1 END,
                window_end = CASE WHEN c.window_end > $2 THEN c.window_end ELSE excluded.window_end END
            RETURNING hits, window_end
            """, connection);
        command.Parameters.Add(Text(bucket));
        command.Parameters.Add(new NpgsqlParameter { Value = nowMs });
        command.Parameters.Add(new NpgsqlParameter { Value = end });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return new CounterState(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    public async Task<CounterState> PeekAsync(string bucket, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = new NpgsqlCommand("SELECT hits, window_end FROM counters WHERE bucket = $1 AND window_end > $2", connection);
        command.Parameters.Add(Text(bucket));
        command.Parameters.Add(new NpgsqlParameter { Value = now.ToUnixTimeMilliseconds() });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (await reader.ReadAsync(cancellationToken))
            return new CounterState(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
        return new CounterState(0, now);
    }

    public async Task ResetAsync(string bucket, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await ExecuteAsync(connection, null, "DELETE FROM counters WHERE bucket = $1", cancellationToken, bucket);
    }

    // ------------------------------------------------------------------ house-ad counts

    public async Task CountHouseAdAsync(string creative, bool click, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One statement: instances counting the same creative at once each add their own.
        await ExecuteAsync(connection, null, """
            INSERT INTO house_ad_counts AS h (creative, impressions, clicks) VALUES ($1, $2, $3)
            ON CONFLICT (creative) DO UPDATE SET impressions = h.impressions + excluded.impressions, clicks = h.clicks + excluded.clicks
            """, cancellationToken, creative, click ? 0L : 1L, click ? 1L : 0L);
    }

    public async Task<IReadOnlyDictionary<string, HouseAdCounts>> ReadHouseAdCountsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var command = new NpgsqlCommand("SELECT creative, impressions, clicks FROM house_ad_counts", connection);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var counts = new Dictionary<string, HouseAdCounts>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancellationToken)) counts[reader.GetString(0)] = new HouseAdCounts(reader.GetInt64(1), reader.GetInt64(2));
        return counts;
    }

    // ------------------------------------------------------------------ helpers

    private static NpgsqlParameter Text(string value) => new() { Value = value, NpgsqlDbType = NpgsqlDbType.Text };

    private static async Task<object?> ScalarAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params object?[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in parameters) command.Parameters.Add(value is string s ? Text(s) : new NpgsqlParameter { Value = value ?? DBNull.Value });
        var result = await command.ExecuteScalarAsync(cancellationToken);
        return result is DBNull ? null : result;
    }

    private static async Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken cancellationToken,
        params object?[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in parameters)
            command.Parameters.Add(value is string s ? Text(s) : value is null ? new NpgsqlParameter { Value = DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text } : new NpgsqlParameter { Value = value });
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_feed is not null) await _feed.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}

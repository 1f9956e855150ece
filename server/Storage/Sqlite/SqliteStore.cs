/*
 * Stores a JSON tree, accounts, refresh tokens, hit counters and ad counts in one SQLite database.
 * InitializeAsync has to run first: it opens the writing connection, creates the tables and starts
 * WriterLoop. SetAsync and UpdateAsync only queue a PendingWrite; the loop applies it through a
 * RowBatch, commits, tells the listeners and then completes the caller's task. Account, token and
 * counter changes go through WithWriter, which shares that connection by taking _writeTurn. Reads
 * open a connection of their own, and QueryAsync chooses between SQL over an index and evaluation
 * in memory. DisposeAsync drains the queue before it closes the connection.
 */
using System.Data;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage.Sqlite;

/// <summary>
/// The store on one SQLite file (WAL). The tree is kept as one row per child of a top-level key
/// (table <c>tree</c>: coll, key, value as JSON text); a top-level key that holds a plain value or a list
/// has one row with the empty key (no real key is empty). Writes below a row are a read-modify-write of
/// that row in one IMMEDIATE transaction. Each declared index is an expression index on
/// (coll, order rank, value, key), which the leaderboard query walks backwards from its end.
///
/// Tree writes go through one writer on one connection, which commits the writes waiting at that moment
/// together (each in its own savepoint, see <see cref="WriterLoop"/>) and publishes their changes in commit
/// order; account and counter writes take the same connection between groups. Reads use pooled connections
/// and run beside the writer (WAL readers do not block).
/// </summary>
public sealed class SqliteStore : IBackendStore
{
    /// <summary>
    /// The empty text sorts before every other key, so a read ordered by key meets this row first.
    /// </summary>
    private const string CollectionRowKey = "";

    private readonly string _connectionString;
    private readonly bool _fullSync;
    /// <summary>
    /// One permit, held by whoever uses _writer: a group in WriterLoop, WithWriter, InitializeAsync
    /// and DisposeAsync. It is not reentrant, so code that holds it must not call a method that
    /// waits for it.
    /// </summary>
    private readonly SemaphoreSlim _writeTurn = new(1, 1);
    private readonly object _listenersLock = new();
    /// <summary>
    /// The array is replaced whole under _listenersLock and not changed in place, so Publish can
    /// walk the one it read without taking the lock.
    /// </summary>
    private Action<DataChange>[] _listeners = [];
    /// <summary>
    /// The (collection, child key) pairs with an index in the database. InitializeAsync fills it
    /// and QueryAsync reads it without a lock, so initialization must be finished before queries
    /// start.
    /// </summary>
    private readonly HashSet<(string Collection, string ChildKey)> _indexed = [];
    private SqliteConnection? _writer;
    /// <summary>
    /// Being unbounded, the queue refuses a write only once it has been completed, which WriteAsync
    /// reports as a disposed store. SingleReader is a promise that WriterLoop keeps by being its
    /// one reader.
    /// </summary>
    private readonly System.Threading.Channels.Channel<PendingWrite> _queue =
        System.Threading.Channels.Channel.CreateUnbounded<PendingWrite>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private Task? _writerLoop;
    /// <summary>
    /// Number of the last published change. Only WriterLoop touches it, so it needs no lock; it is
    /// not stored, so each store instance counts from 1 again.
    /// </summary>
    private long _sequence;
    private bool _disposed;

    /// <param name="databasePath">The database file; its folder must exist.</param>
    /// <param name="fullSync">
    /// synchronous=FULL: every commit is on disk before it is acknowledged, even across a power cut.
    /// The default (NORMAL) keeps every acknowledged write across a crash of the process, and may lose the
    /// last commits only when the machine itself loses power.
    /// </param>
    public SqliteStore(string databasePath, bool fullSync = false)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        _fullSync = fullSync;
        DatabasePath = databasePath;
    }

    public string DatabasePath { get; }

    // ------------------------------------------------------------------ opening

    /// <summary>Opens a connection with this store's pragmas (they are per connection, so set at every open).</summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // With busy_timeout a statement that meets a lock retries for up to 5000 ms before it
        // fails. WAL mode is also recorded in the database file, while the other settings last
        // only as long as the connection.
        pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON; PRAGMA synchronous=" + (_fullSync ? "FULL" : "NORMAL") + ";";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// May be called again: existing tables and indexes are left alone, the connection and the loop
    /// are created once, and new index declarations are added.
    /// </summary>
    public async Task InitializeAsync(IReadOnlyList<IndexDeclaration> indexes, CancellationToken cancellationToken)
    {
        await _writeTurn.WaitAsync(cancellationToken);
        try
        {
            _writer ??= Open();
            Execute(_writer, null, """
                CREATE TABLE IF NOT EXISTS tree (
                    coll TEXT NOT NULL,
                    key TEXT NOT NULL,
                    value TEXT NOT NULL,
                    PRIMARY KEY (coll, key));
                CREATE TABLE IF NOT EXISTS accounts (
                    user_id TEXT PRIMARY KEY,
                    email TEXT UNIQUE,
                    password_hash TEXT,
                    display_name TEXT,
                    created_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS refresh_tokens (
                    hash TEXT PRIMARY KEY,
                    user_id TEXT NOT NULL,
                    created_at INTEGER NOT NULL,
                    expires_at INTEGER NOT NULL,
                    used_at INTEGER,
                    revoked INTEGER NOT NULL DEFAULT 0);
                CREATE INDEX IF NOT EXISTS ix_refresh_tokens_user ON refresh_tokens(user_id);
                CREATE TABLE IF NOT EXISTS counters (
                    bucket TEXT PRIMARY KEY,
                    hits INTEGER NOT NULL,
                    window_end INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS house_ad_counts (
                    creative TEXT PRIMARY KEY,
                    impressions INTEGER NOT NULL,
                    clicks INTEGER NOT NULL);
                """);
            foreach (var index in indexes)
            {
                // The child key becomes part of the SQL text, in the index name and in the JSON
                // path, where a parameter cannot stand. The check comes before the depth test, so
                // a bad key is reported for a deeper index too.
                if (!IndexDeclaration.IsSafeChildKey(index.ChildKey))
                    throw new ArgumentException("Index key '" + index.ChildKey + "' may hold only letters, digits, '_' and '-'.");
                if (index.Collection.Depth != 1) continue; // deeper indexes are served in memory
                // Add answers false for a pair already declared, so a repeated declaration costs
                // no statement.
                if (_indexed.Add((index.Collection[0], index.ChildKey)))
                {
                    // One index per child key serves every collection that declares it: coll leads the index.
                    Execute(_writer, null, "CREATE INDEX IF NOT EXISTS \"ix_tree_by_" + index.ChildKey + "\" ON tree(coll, "
                        + RankSql(index.ChildKey) + ", " + ValueSql(index.ChildKey) + ", key);");
                }
            }
        }
        finally
        {
            _writeTurn.Release();
        }
        // Started only after the tables exist, and only once, because a second loop would break
        // the queue's single-reader promise. If anything above throws, no loop starts and
        // WriteAsync keeps refusing writes.
        _writerLoop ??= Task.Run(WriterLoop);
    }

    // The two index expressions. A query uses the index only when it repeats them exactly, so they are
    // built in one place. The child key was checked by IsSafeChildKey (letters, digits, '_', '-').
    private static string JsonPathOf(string childKey) => "'$.\"" + childKey + "\"'";

    /// <summary>
    /// Maps the child's JSON type to its rank in the query order; Segments compares these numbers
    /// with the ChildOrder ranks, so both must agree. Integers and reals share rank 3, so 2 and 2.5
    /// are ordered by value. A missing child makes json_type NULL, which falls to ELSE:
    /// {"name":"x"} has rank 0 for the child "score".
    /// </summary>
    internal static string RankSql(string childKey) =>
        "(CASE json_type(value, " + JsonPathOf(childKey) + ") WHEN 'false' THEN 1 WHEN 'true' THEN 2 WHEN 'integer' THEN 3 WHEN 'real' THEN 3 WHEN 'text' THEN 4 WHEN 'object' THEN 5 WHEN 'array' THEN 5 ELSE 0 END)";

    /// <summary>
    /// Gives numbers and texts as native SQL values, which compare directly with bound parameters.
    /// JSON true comes out as 1, the same as the number 1, so a value condition is meaningful only
    /// together with a rank condition.
    /// </summary>
    internal static string ValueSql(string childKey) => "json_extract(value, " + JsonPathOf(childKey) + ")";

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        // Counting the schema rows makes SQLite really read the file, which opening a connection
        // alone might not show. A database that cannot be read surfaces as an exception.
        command.CommandText = "SELECT count(*) FROM sqlite_master";
        await command.ExecuteScalarAsync(cancellationToken);
    }

    // ------------------------------------------------------------------ tree: reads

    public async Task<JsonNode?> GetAsync(DataPath path, CancellationToken cancellationToken)
    {
        // A connection of its own sees committed groups only, not the one WriterLoop is working
        // on.
        await using var connection = Open();
        return ReadTree(connection, null, path);
    }

    /// <summary>
    /// Reads as little as the depth allows: the whole table for the root, the rows of one
    /// collection for depth 1, and a single row for anything deeper, in which it then descends.
    /// </summary>
    private static JsonNode? ReadTree(SqliteConnection connection, SqliteTransaction? transaction, DataPath path)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        if (path.IsRoot)
        {
            // Ordering by coll first brings the rows of one collection together, with a
            // whole-collection row ahead of the others.
            command.CommandText = "SELECT coll, key, value FROM tree ORDER BY coll, key";
            var root = new TreeRows.Root();
            using var reader = command.ExecuteReader();
            while (reader.Read()) root.Add(reader.GetString(0), reader.GetString(1), JsonTree.Parse(reader.GetString(2)));
            return root.Result;
        }
        if (path.Depth == 1)
        {
            command.CommandText = "SELECT key, value FROM tree WHERE coll = $coll ORDER BY key";
            command.Parameters.AddWithValue("$coll", path[0]);
            var collection = new TreeRows.Collection();
            using var reader = command.ExecuteReader();
            // The work is done in the condition: reading stops when the rows run out or when Add
            // answers false.
            while (reader.Read() && collection.Add(reader.GetString(0), JsonTree.Parse(reader.GetString(1)))) { }
            return collection.Result;
        }
        // One statement covers both ways a collection may be held. A collection has either child
        // rows or the one row with the empty key, which RowBatch.Set maintains, so the first row
        // read decides.
        command.CommandText = "SELECT key, value FROM tree WHERE coll = $coll AND key IN ($key, '')";
        command.Parameters.AddWithValue("$coll", path[0]);
        command.Parameters.AddWithValue("$key", path[1]);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // The key tells how much of the path the row already covers. For scores/u1/best,
                // the row u1 is entered from path key 2 (best), while a row holding all of scores
                // is entered from path key 1 (u1).
                string key = reader.GetString(0);
                var value = JsonTree.Parse(reader.GetString(1));
                // A collection held whole (a list or plain value) is read from its single row.
                return key.Length == 0 ? JsonTree.Descend(value, path.Keys, 1) : JsonTree.Descend(value, path.Keys, 2);
            }
        }
        // Neither row exists, so the path has no value.
        return null;
    }

    /// <summary>
    /// Uses SQL when the location is a top-level key whose order an index can supply; otherwise it
    /// loads the value at the path and lets ChildQueryEvaluator do the same query in memory.
    /// </summary>
    public async Task<IReadOnlyList<KeyValuePair<string, JsonNode>>> QueryAsync(DataPath path, ChildQuery query, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        // QueryIndexed reads key bounds with GetValue<string>, which throws on a number or a
        // boolean. A key query starting at 5, for example, therefore goes to the evaluator. For an
        // order by child the flag is true at once, since Segments handles bounds of other types.
        bool keyBoundsAreText = !query.OrdersByKey
            || ((!query.HasStart || ChildOrder.Rank(query.StartAt) == ChildOrder.TextRank) && (!query.HasEnd || ChildOrder.Rank(query.EndAt) == ChildOrder.TextRank));
        // Order by key needs no declared index, because the primary key (coll, key) already
        // provides it.
        if (path.Depth == 1 && keyBoundsAreText && (query.OrdersByKey || _indexed.Contains((path[0], query.OrderBy))))
        {
            // A list or plain value sits in one row, so its elements are not rows that SQL could
            // order; that case falls through to the evaluator.
            if (!HasCollectionRow(connection, path[0]))
                return QueryIndexed(connection, path[0], query);
        }
        // The fallback costs a parse of everything at the path, however small the limit is.
        return ChildQueryEvaluator.Apply(ReadTree(connection, null, path), query);
    }

    private static bool HasCollectionRow(SqliteConnection connection, string coll)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM tree WHERE coll = $coll AND key = ''";
        command.Parameters.AddWithValue("$coll", coll);
        // The statement selects the constant 1, so a null scalar can only mean that no row
        // matched.
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Answers the rows in ascending order in both directions. For limitToLast it walks the index
    /// downwards: with scores 10, 20, 30 and a limit of 2 it reads 30, 20 and the final Reverse
    /// gives 20, 30.
    /// </summary>
    private static IReadOnlyList<KeyValuePair<string, JsonNode>> QueryIndexed(SqliteConnection connection, string coll, ChildQuery query)
    {
        var rows = new List<KeyValuePair<string, JsonNode>>();
        string direction = query.LimitToLast ? " DESC" : "";
        if (query.OrdersByKey)
        {
            using var command = connection.CreateCommand();
            var sql = new System.Text.StringBuilder("SELECT key, value FROM tree WHERE coll = $coll");
            command.Parameters.AddWithValue("$coll", coll);
            // Keys are texts; the caller's bounds were checked to be texts too.
            if (query.HasStart) { sql.Append(" AND key >= $s"); command.Parameters.AddWithValue("$s", query.StartAt!.GetValue<string>()); }
            if (query.HasEnd) { sql.Append(" AND key <= $e"); command.Parameters.AddWithValue("$e", query.EndAt!.GetValue<string>()); }
            // The empty key is a storage marker and not a child's name, so it is kept out of the
            // answer.
            sql.Append(" AND key <> '' ORDER BY key").Append(direction);
            if (query.Limit is int limit) { sql.Append(" LIMIT $limit"); command.Parameters.AddWithValue("$limit", limit); }
            command.CommandText = sql.ToString();
            // The LIMIT in the statement already caps the rows, so no second cap is needed here.
            Read(command, rows, int.MaxValue);
        }
        else
        {
            // Segments relies on start not lying after end. With start "a" and end 5 it would
            // build the texts from "a" up and also the numbers up to 5, and so return rows for a
            // range that is empty.
            if (query.HasStart && query.HasEnd && ChildOrder.CompareValues(query.StartAt, query.EndAt) > 0) return rows;
            var segments = Segments(query);
            // Reading the highest stretch first lets the loop stop before the lower ones once the
            // limit is filled.
            if (query.LimitToLast) segments.Reverse();
            int wanted = query.Limit ?? int.MaxValue;
            foreach (var segment in segments)
            {
                if (rows.Count >= wanted) break;
                // Only the remainder is asked for: with a limit of 10 and 4 rows from the first
                // stretch, the next statement is limited to 6.
                using var command = segment.Command(connection, coll, query.OrderBy, direction, wanted - rows.Count);
                Read(command, rows, wanted);
            }
        }
        if (query.LimitToLast) rows.Reverse();
        return rows;
    }

    /// <summary>SQLite's plan for each statement an indexed query runs (tests check that the index is walked, not sorted).</summary>
    internal IReadOnlyList<string> ExplainIndexedQuery(string coll, ChildQuery query)
    {
        using var connection = Open();
        var lines = new List<string>();
        foreach (var segment in Segments(query))
        {
            using var command = segment.Command(connection, coll, query.OrderBy, query.LimitToLast ? " DESC" : "", query.Limit ?? int.MaxValue);
            // The prefix is put before the very text a query would run, so the plan belongs to
            // that statement. Column 3 of the result is the readable detail.
            command.CommandText = "EXPLAIN QUERY PLAN " + command.CommandText;
            using var reader = command.ExecuteReader();
            while (reader.Read()) lines.Add(reader.GetString(3));
        }
        return lines;
    }

    /// <summary>
    /// wanted is the total size the list may reach, not the number of rows to add, so the rows of
    /// earlier segments count. The size is tested before the reader moves.
    /// </summary>
    private static void Read(SqliteCommand command, List<KeyValuePair<string, JsonNode>> rows, int wanted)
    {
        using var reader = command.ExecuteReader();
        while (rows.Count < wanted && reader.Read())
            rows.Add(new(reader.GetString(0), JsonTree.Parse(reader.GetString(1))!));
    }

    /// <summary>
    /// One stretch of the order that the index serves with one range: either one rank with the values
    /// between two bounds (numbers or texts), or a run of whole ranks. A query is at most three of them, in
    /// ascending order: the start's rank from its value up, the whole ranks between, the end's rank up to its
    /// value. (A single condition mixing rank and value in an OR or a row value makes SQLite scan the
    /// collection instead.)
    /// </summary>
    internal sealed record Segment(int FromRank, int ToRank, object? Low, object? High)
    {
        /// <summary>
        /// Builds the statement for one stretch; the caller disposes it. Low and High are used only
        /// when FromRank equals ToRank, since a value bound has no meaning across ranks.
        /// </summary>
        public SqliteCommand Command(SqliteConnection connection, string coll, string childKey, string direction, int limit)
        {
            string rank = RankSql(childKey), value = ValueSql(childKey);
            var command = connection.CreateCommand();
            var sql = new System.Text.StringBuilder("SELECT key, value FROM tree WHERE coll = $coll");
            command.Parameters.AddWithValue("$coll", coll);
            if (FromRank == ToRank)
            {
                // Equality on coll and rank pins the first two index columns, which leaves the
                // value as the column on which the index can serve a range.
                sql.Append(" AND ").Append(rank).Append(" = $r");
                command.Parameters.AddWithValue("$r", FromRank);
                // A null bound leaves that side open, as for the stretch from a start value to the
                // end of its rank.
                if (Low != null) { sql.Append(" AND ").Append(value).Append(" >= $lo"); command.Parameters.AddWithValue("$lo", Low); }
                if (High != null) { sql.Append(" AND ").Append(value).Append(" <= $hi"); command.Parameters.AddWithValue("$hi", High); }
            }
            else
            {
                sql.Append(" AND ").Append(rank).Append(" BETWEEN $from AND $to");
                command.Parameters.AddWithValue("$from", FromRank);
                command.Parameters.AddWithValue("$to", ToRank);
            }
            // Within one rank the order is (value, key); naming the rank too makes SQLite sort instead of walking the index.
            sql.Append(" ORDER BY ");
            // Values of different ranks do not compare, so the rank has to lead the order here.
            // The same direction goes on every column, because an index can be walked backwards
            // only as a whole.
            if (FromRank != ToRank) sql.Append(rank).Append(direction).Append(", ");
            sql.Append(value).Append(direction).Append(", key").Append(direction);
            // int.MaxValue stands for no limit, so no LIMIT clause is written.
            if (limit != int.MaxValue) { sql.Append(" LIMIT $limit"); command.Parameters.AddWithValue("$limit", limit); }
            command.CommandText = sql.ToString();
            return command;
        }
    }

    /// <summary>
    /// Only numbers and texts are bounded by value. For a bound of another type, such as null or
    /// false, Segments includes or excludes whole ranks.
    /// </summary>
    private static bool HasValueOrder(int rank) => rank is ChildOrder.NumberRank or ChildOrder.TextRank;

    /// <summary>
    /// Takes a number or a text only. A whole number stays a long because a double is exact only up
    /// to 2^53: 9007199254740993 would become 9007199254740992 and move the bound. Other numbers go
    /// in as a double, which SQLite compares with integers by value.
    /// </summary>
    private static object SqlValue(JsonNode bound)
    {
        var v = bound.AsValue();
        if (ChildOrder.Rank(bound) == ChildOrder.TextRank) return v.GetValue<string>();
        return v.TryGetValue(out long whole) ? whole : ChildOrder.ToDouble(v);
    }

    internal static List<Segment> Segments(ChildQuery query)
    {
        var segments = new List<Segment>();
        // A missing bound becomes the lowest or highest rank, so a query without bounds ends up as
        // one segment over all the ranks.
        int startRank = query.HasStart ? ChildOrder.Rank(query.StartAt) : ChildOrder.NullRank;
        int endRank = query.HasEnd ? ChildOrder.Rank(query.EndAt) : ChildOrder.ObjectRank;
        bool startValue = query.HasStart && HasValueOrder(startRank);
        bool endValue = query.HasEnd && HasValueOrder(endRank);
        if (startValue && endValue && startRank == endRank)
        {
            // Both bounds lie in one rank, so a single closed range is enough: start 10 and end 50
            // give rank 3 with values from 10 to 50.
            segments.Add(new Segment(startRank, startRank, SqlValue(query.StartAt!), SqlValue(query.EndAt!)));
            return segments;
        }
        int low = startRank, high = endRank;
        if (startValue)
        {
            // Covers the start's own rank from the value upwards; the whole ranks then begin one
            // higher. Start 10 without an end gives rank 3 from 10, followed by ranks 4 to 5.
            segments.Add(new Segment(startRank, startRank, SqlValue(query.StartAt!), null));
            low = startRank + 1;
        }
        if (endValue) high = endRank - 1;
        // Skipped when the bounds lie in neighbouring ranks: start 10 and end "m" give low 4 and
        // high 3, so only the two bounded segments remain. Start false and end 50 give ranks 1 to
        // 2 here, then the numbers up to 50.
        if (low <= high) segments.Add(new Segment(low, high, null, null));
        if (endValue) segments.Add(new Segment(endRank, endRank, null, SqlValue(query.EndAt!)));
        return segments;
    }

    // ------------------------------------------------------------------ tree: writes

    public Task<WriteResult> SetAsync(DataPath path, JsonNode? value, WriteCheck? check, CancellationToken cancellationToken)
    {
        // Answered before anything is queued, so an invalid value costs the writer nothing and
        // publishes no change.
        if (JsonTree.HasZeroCharacter(value)) return Task.FromResult(new WriteResult(WriteStatus.Invalid, JsonTree.ZeroCharacterProblem));
        var normalized = JsonTree.Normalize(value);
        // The batch gets a copy because RowBatch takes the value apart into rows, while the
        // published change must still hold it complete. WriterLoop replaces the sequence 0 when it
        // publishes.
        return WriteAsync(batch => batch.Set(path, normalized?.DeepClone()), check,
            () => new DataChange(0, DataChangeKind.Put, path, normalized), cancellationToken);
    }

    /// <summary>
    /// Replaces each named child and leaves its siblings alone. All children go through one batch,
    /// so either every one of them is written or none, and listeners get a single Patch change.
    /// </summary>
    public Task<WriteResult> UpdateAsync(DataPath path, IReadOnlyDictionary<string, JsonNode?> children, WriteCheck? check, CancellationToken cancellationToken)
    {
        if (children.Values.Any(JsonTree.HasZeroCharacter)) return Task.FromResult(new WriteResult(WriteStatus.Invalid, JsonTree.ZeroCharacterProblem));
        var published = new JsonObject();
        var normalizedChildren = new List<(DataPath Path, JsonNode? Value)>(children.Count);
        foreach (var (key, child) in children)
        {
            var normalized = JsonTree.Normalize(child);
            var childPath = path.Child(key);
            normalizedChildren.Add((childPath, normalized));
            published[key] = normalized;
        }
        return WriteAsync(batch =>
        {
            // The values already hang in the published object, and a JsonNode can have only one
            // parent, hence the copies. The first problem ends the loop, and the savepoint undoes
            // what the batch did before it.
            foreach (var (childPath, normalized) in normalizedChildren)
                if (batch.Set(childPath, normalized?.DeepClone()) is { } problem) return problem;
            return null;
        }, check, () => new DataChange(0, DataChangeKind.Patch, path, published), cancellationToken);
    }

    /// <summary>A tree write waiting for the writer: what to do, its check, the change it publishes, and who waits.</summary>
    private sealed record PendingWrite(Func<RowBatch, string?> Apply, WriteCheck? Check, Func<DataChange> Change, CancellationToken Cancel)
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside WriterLoop while it holds
        /// the write turn, and would delay the rest of the group.
        /// </summary>
        public readonly TaskCompletionSource<WriteResult> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Most tree writes committed together (each in its own savepoint).</summary>
    private const int GroupLimit = 256;

    private Task<WriteResult> WriteAsync(Func<RowBatch, string?> apply, WriteCheck? check, Func<DataChange> change, CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Without a loop nobody would read the queue, and the caller's task would never complete.
        if (_writerLoop is null) throw new InvalidOperationException("InitializeAsync has not been called.");
        var pending = new PendingWrite(apply, check, change, cancellationToken);
        if (!_queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteStore));
        // The task completes only after the group's commit, or earlier if this write is cancelled
        // or fails on its own.
        return pending.Done.Task;
    }

    /// <summary>
    /// The one writer of the tree. It takes every write waiting (up to <see cref="GroupLimit"/>) into one
    /// IMMEDIATE transaction, each write in a savepoint of its own, so a refused or failed write is undone
    /// alone; one commit then makes the whole group durable, and only after it are the writes answered and
    /// their changes published, in order. Under load this turns many small commits into a few larger ones.
    /// </summary>
    private async Task WriterLoop()
    {
        var group = new List<PendingWrite>(GroupLimit);
        // Runs parallel to group, so each write must add exactly one entry. Null marks a write
        // whose task is already completed, by cancellation or an exception, and which the loop
        // after the commit must skip.
        var results = new List<WriteResult?>(GroupLimit);
        // Turns false only when the queue is completed and empty, so writes accepted before
        // DisposeAsync are still carried out.
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            results.Clear();
            while (group.Count < GroupLimit && _queue.Reader.TryRead(out var next)) group.Add(next);
            // The turn is taken per group, which gives WithWriter its chance in between. Writes
            // that arrive during this wait go into the next group.
            await _writeTurn.WaitAsync();
            try
            {
                var writer = Writer();
                // Not deferred means the write lock is taken at the start. A deferred transaction
                // would begin as a reader and could fail later, when its first write needs the
                // lock.
                using var transaction = writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
                foreach (var write in group)
                {
                    // The last point at which cancellation counts; from here on the write runs to
                    // its end, whatever the token does.
                    if (write.Cancel.IsCancellationRequested) { results.Add(null); write.Done.TrySetCanceled(write.Cancel); continue; }
                    transaction.Save("w");
                    try
                    {
                        var batch = new RowBatch(writer, transaction);
                        WriteResult result = apply(batch, write);
                        // Rolling back to a savepoint undoes its changes but leaves it open, so
                        // the release is needed in both cases. It also frees the name for the next
                        // write.
                        if (!result.IsWritten) transaction.Rollback("w");
                        transaction.Release("w");
                        results.Add(result);
                    }
                    catch (Exception e)
                    {
                        transaction.Rollback("w");
                        transaction.Release("w");
                        // Only this write fails, with its own exception; the rest of the group
                        // goes on and is committed.
                        results.Add(null);
                        write.Done.TrySetException(e);
                    }
                }
                transaction.Commit();
                for (int i = 0; i < group.Count; i++)
                {
                    if (results[i] is not { } result) continue;
                    // Numbers are given only to writes that took effect, so refusals leave no gap:
                    // written, refused, written yields 1 and 2. Listeners are told before the
                    // caller's task completes.
                    if (result.IsWritten) Publish(group[i].Change() with { Sequence = ++_sequence });
                    group[i].Done.TrySetResult(result);
                }
            }
            catch (Exception e)
            {
                // The commit itself failed (disk full, database gone): nothing of the group is kept.
                foreach (var write in group) write.Done.TrySetException(e);
            }
            finally
            {
                _writeTurn.Release();
            }
        }

        // Two stages with separate outcomes: a write that does not fit the tree is Invalid, and
        // one the check turns down is Refused. Either may follow statements already executed,
        // which the caller's savepoint undoes.
        static WriteResult apply(RowBatch batch, PendingWrite write)
        {
            if (write.Apply(batch) is { } problem) return new WriteResult(WriteStatus.Invalid, problem);
            if (batch.Flush(write.Check) is { } refusal) return new WriteResult(WriteStatus.Refused, refusal);
            return WriteResult.Written;
        }
    }

    /// <summary>
    /// Call it only while holding _writeTurn, because DisposeAsync clears _writer under that turn.
    /// </summary>
    private SqliteConnection Writer()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writer ?? throw new InvalidOperationException("InitializeAsync has not been called.");
    }

    /// <summary>
    /// The rows one write touches, read at most once and written at the end, so that a multi-child
    /// update of one row is one read-modify-write.
    /// </summary>
    private sealed class RowBatch(SqliteConnection connection, SqliteTransaction transaction)
    {
        // Rows by (coll, key); null value = delete. Key "" is a collection held whole.
        private readonly Dictionary<(string Coll, string Key), JsonNode?> _rows = [];
        /// <summary>
        /// The rows Flush has to write. A row in _rows but not in here was only read.
        /// </summary>
        private readonly HashSet<(string, string)> _dirty = [];

        /// <summary>
        /// Answers a problem text, or null when the value fits. Row changes are buffered for Flush,
        /// while clearing a collection or the tree deletes at once. The value is taken apart, so
        /// the caller must not use it afterwards. It maintains the rule that a whole-collection row
        /// and child rows do not exist side by side.
        /// </summary>
        public string? Set(DataPath path, JsonNode? value)
        {
            if (path.IsRoot)
            {
                if (value is not null and not JsonObject) return "The root of the tree holds only an object.";
                Execute(connection, transaction, "DELETE FROM tree");
                // Rows buffered by an earlier step of the same batch belong to the tree just
                // deleted; left here, Flush would write them back.
                _rows.Clear();
                _dirty.Clear();
                if (value is JsonObject root)
                    foreach (var (coll, child) in root.ToArray())
                    {
                        // Detaching the child makes it a tree of its own, and ToArray keeps the
                        // loop from walking an object it is changing. The table is already empty,
                        // so SetCollection need not clear.
                        root.Remove(coll);
                        SetCollection(coll, child, clear: false);
                    }
                return null;
            }
            if (path.Depth == 1)
            {
                SetCollection(path[0], value, clear: true);
                return null;
            }

            string collection = path[0];
            // How the collection is held decides everything below, so this row is looked up even
            // when the target is a single child.
            var whole = Load(collection, CollectionRowKey);
            if (whole is JsonArray)
            {
                // A list held whole: the write lands inside that one row.
                var updated = JsonTree.SetAt(whole, path.Keys, 1, value, out var problem);
                if (problem != null) return problem;
                Put(collection, CollectionRowKey, updated);
                return null;
            }
            // With 5 stored at a, writing a/x = 1 removes the row holding 5 and adds a row x. A
            // delete below a plain value leaves it as it is, since it has no children to lose.
            if (whole is not null && value is not null) Put(collection, CollectionRowKey, null); // a plain value becomes an object

            if (path.Depth == 2)
            {
                // The whole row is replaced, so the old one need not be read. A null value deletes
                // it.
                Put(collection, path[1], value);
                return null;
            }
            var row = Load(collection, path[1]);
            // Path keys 0 and 1 named the row, so the change starts at key 2. A null result
            // deletes the row at Flush.
            var newRow = JsonTree.SetAt(row, path.Keys, 2, value, out var rowProblem);
            if (rowProblem != null) return rowProblem;
            Put(collection, path[1], newRow);
            return null;
        }

        /// <summary>
        /// Stores an object as one row per child and any other value as the single row with the
        /// empty key. Null and an empty object leave no row at all.
        /// </summary>
        private void SetCollection(string coll, JsonNode? value, bool clear)
        {
            if (clear)
            {
                // The old rows are deleted directly, because the batch does not know their keys.
                // Without this, replacing {a, b} by {a} would leave b behind.
                using var delete = connection.CreateCommand();
                delete.Transaction = transaction;
                delete.CommandText = "DELETE FROM tree WHERE coll = $coll";
                delete.Parameters.AddWithValue("$coll", coll);
                delete.ExecuteNonQuery();
                // Buffered rows of the collection are dropped too, or Flush would bring them back.
                // ToList is needed because the loop removes entries from the dictionary it selects
                // from.
                foreach (var k in _rows.Keys.Where(k => k.Coll == coll).ToList())
                {
                    _rows.Remove(k);
                    _dirty.Remove(k);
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

        private JsonNode? Load(string coll, string key)
        {
            // A missing row is cached as null, so it is looked up only once as well.
            if (_rows.TryGetValue((coll, key), out var cached)) return cached;
            using var command = connection.CreateCommand();
            // Reading inside the transaction shows the rows that earlier writes of the same group
            // have changed, so two writes to one row build on each other.
            command.Transaction = transaction;
            command.CommandText = "SELECT value FROM tree WHERE coll = $coll AND key = $key";
            command.Parameters.AddWithValue("$coll", coll);
            command.Parameters.AddWithValue("$key", key);
            var text = command.ExecuteScalar() as string;
            var value = text is null ? null : JsonTree.Parse(text);
            _rows[(coll, key)] = value;
            return value;
        }

        private void Put(string coll, string key, JsonNode? value)
        {
            _rows[(coll, key)] = value;
            _dirty.Add((coll, key));
        }

        /// <summary>
        /// Sends the buffered rows to the table and answers the refusal text, or null when all are
        /// written. A refusal can come after some rows have been sent; the savepoint takes those
        /// back.
        /// </summary>
        public string? Flush(WriteCheck? check)
        {
            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            upsert.CommandText = "INSERT INTO tree(coll, key, value) VALUES ($coll, $key, $value) ON CONFLICT(coll, key) DO UPDATE SET value = excluded.value";
            var uColl = upsert.Parameters.Add("$coll", SqliteType.Text);
            var uKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var uValue = upsert.Parameters.Add("$value", SqliteType.Text);
            using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM tree WHERE coll = $coll AND key = $key";
            var dColl = delete.Parameters.Add("$coll", SqliteType.Text);
            var dKey = delete.Parameters.Add("$key", SqliteType.Text);

            // The set has no fixed order, and none is needed: each key occurs once, so no
            // statement here depends on another.
            foreach (var (coll, key) in _dirty)
            {
                var value = _rows[(coll, key)];
                if (value is null)
                {
                    dColl.Value = coll;
                    dKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                // The check sees the complete new row, not only the part the write changed.
                // Deleted rows have left the loop above and are not checked.
                if (check != null)
                {
                    var rowPath = key.Length == 0 ? DataPath.FromKeys([coll], out _)! : DataPath.FromKeys([coll, key], out _)!;
                    if (check(rowPath, value) is { } refusal) return refusal;
                }
                uColl.Value = coll;
                uKey.Value = key;
                uValue.Value = value.ToJsonString();
                upsert.ExecuteNonQuery();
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

    /// <summary>
    /// Called by WriterLoop alone, one change after another, while it holds the write turn. A
    /// listener must return quickly and must not wait for a write to this store, which could not
    /// proceed until it returns.
    /// </summary>
    private void Publish(DataChange change)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try { listener(change); }
            catch (Exception) { /* a failing listener must not undo a committed write nor starve the others */ }
        }
    }

    private sealed class Unsubscriber(SqliteStore store, Action<DataChange> listener) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // Only the first call goes on, even if two threads dispose at once.
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            // A Publish already under way still walks the old array, so the listener may be called
            // once more after this.
            lock (store._listenersLock) store._listeners = [.. store._listeners.Where(l => l != listener)];
        }
    }

    // ------------------------------------------------------------------ accounts

    public Task<bool> CreateAccountAsync(Account account, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
        {
            // Looked up in the transaction of the insert, so no other writer can take the address
            // in between, and a taken one is answered with false instead of a constraint error.
            // Accounts without an email do not collide, since UNIQUE lets NULL repeat.
            if (account.Email != null && ScalarText(c, t, "SELECT user_id FROM accounts WHERE email = $e", ("$e", account.Email)) != null)
                return false;
            Execute(c, t, "INSERT INTO accounts(user_id, email, password_hash, display_name, created_at) VALUES ($u, $e, $p, $n, $c)",
                ("$u", account.UserId), ("$e", account.Email), ("$p", account.PasswordHash), ("$n", account.DisplayName),
                ("$c", account.CreatedAt.ToUnixTimeMilliseconds()));
            return true;
        });

    public async Task<Account?> FindAccountAsync(string userId, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        return ReadAccount(connection, "user_id", userId);
    }

    public async Task<Account?> FindAccountByEmailAsync(string email, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        return ReadAccount(connection, "email", email);
    }

    /// <summary>
    /// Answers null when no row matches. Both columns it is called with are unique, so one read is
    /// enough.
    /// </summary>
    private static Account? ReadAccount(SqliteConnection connection, string column, string value)
    {
        using var command = connection.CreateCommand();
        // column is one of two constants above, never caller input.
        command.CommandText = "SELECT user_id, email, password_hash, display_name, created_at FROM accounts WHERE " + column + " = $v";
        command.Parameters.AddWithValue("$v", value);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Account(
            reader.GetString(0),
            reader.IsDBNull(1) ? null : reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
    }

    /// <summary>
    /// The conditions are tested in the order of the outcomes: unknown account, already linked,
    /// email taken. Test and update share one transaction, so what was tested still holds when the
    /// row changes.
    /// </summary>
    public Task<LinkOutcome> LinkEmailAsync(string userId, string email, string passwordHash, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
        {
            var account = ReadAccountIn(c, t, userId);
            if (account is null) return LinkOutcome.NoSuchAccount;
            if (!account.IsAnonymous) return LinkOutcome.AlreadyLinked;
            if (ScalarText(c, t, "SELECT user_id FROM accounts WHERE email = $e", ("$e", email)) != null) return LinkOutcome.EmailTaken;
            Execute(c, t, "UPDATE accounts SET email = $e, password_hash = $p WHERE user_id = $u", ("$e", email), ("$p", passwordHash), ("$u", userId));
            return LinkOutcome.Linked;
        });

    /// <summary>
    /// The lookup for use within a write: a command on a connection with an open transaction must
    /// carry that transaction, or the library refuses to run it.
    /// </summary>
    private static Account? ReadAccountIn(SqliteConnection c, SqliteTransaction t, string userId)
    {
        using var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = "SELECT user_id, email, password_hash, display_name, created_at FROM accounts WHERE user_id = $v";
        command.Parameters.AddWithValue("$v", userId);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new Account(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)));
    }

    /// <summary>
    /// True when the account exists, because SQLite counts a matched row even if the name stays the
    /// same. A null name clears it.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(string userId, string? displayName, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
            Execute(c, t, "UPDATE accounts SET display_name = $n WHERE user_id = $u", ("$n", displayName), ("$u", userId)) == 1);

    /// <summary>
    /// used_at and revoked are left to their defaults, so a new token is unused and not revoked.
    /// </summary>
    public Task AddRefreshTokenAsync(RefreshTokenRecord token, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
            Execute(c, t, "INSERT INTO refresh_tokens(hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $x)",
                ("$h", token.Hash), ("$u", token.UserId), ("$c", token.CreatedAt.ToUnixTimeMilliseconds()), ("$x", token.ExpiresAt.ToUnixTimeMilliseconds())));

    /// <summary>
    /// Exchanges a token for its replacement in one transaction, so of two calls with the same
    /// token the second finds it used.
    /// </summary>
    public Task<RotateResult> RotateRefreshTokenAsync(string oldHash, RefreshTokenRecord replacement, DateTimeOffset now, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
        {
            string? userId;
            long expires;
            bool used, revoked;
            using (var command = c.CreateCommand())
            {
                command.Transaction = t;
                command.CommandText = "SELECT user_id, expires_at, used_at IS NOT NULL, revoked FROM refresh_tokens WHERE hash = $h";
                command.Parameters.AddWithValue("$h", oldHash);
                using var reader = command.ExecuteReader();
                if (!reader.Read()) return new RotateResult(RotateOutcome.Invalid, null);
                userId = reader.GetString(0);
                expires = reader.GetInt64(1);
                used = reader.GetBoolean(2);
                revoked = reader.GetBoolean(3);
            }
            // Tested before revocation and expiry, so a token used a second time gets this answer
            // even when it has expired. Every token of the user is revoked, the replacement issued
            // earlier included. The outcome is returned and not thrown, because an exception would
            // roll the revocation back.
            if (used)
            {
                Execute(c, t, "UPDATE refresh_tokens SET revoked = 1 WHERE user_id = $u", ("$u", userId));
                return new RotateResult(RotateOutcome.Reused, userId);
            }
            // A token whose expiry equals the current millisecond already counts as expired.
            if (revoked || expires <= now.ToUnixTimeMilliseconds()) return new RotateResult(RotateOutcome.Invalid, null);
            Execute(c, t, "UPDATE refresh_tokens SET used_at = $n WHERE hash = $h", ("$n", now.ToUnixTimeMilliseconds()), ("$h", oldHash));
            // The owner is taken from the stored old token, not from the replacement record.
            Execute(c, t, "INSERT INTO refresh_tokens(hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $x)",
                ("$h", replacement.Hash), ("$u", userId), ("$c", replacement.CreatedAt.ToUnixTimeMilliseconds()), ("$x", replacement.ExpiresAt.ToUnixTimeMilliseconds()));
            return new RotateResult(RotateOutcome.Rotated, userId);
        });

    /// <summary>
    /// True only if this call revoked the token: an unknown, used or already revoked one gives
    /// false. Expiry plays no part.
    /// </summary>
    public Task<bool> RevokeRefreshTokenAsync(string hash, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
            Execute(c, t, "UPDATE refresh_tokens SET revoked = 1 WHERE hash = $h AND revoked = 0 AND used_at IS NULL", ("$h", hash)) == 1);

    // ------------------------------------------------------------------ counters

    public Task<CounterState> HitAsync(string bucket, DateTimeOffset now, TimeSpan window, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) =>
        {
            long nowMs = now.ToUnixTimeMilliseconds();
            var current = ReadCounter(c, t, bucket);
            // Counts in fixed windows that start with the first hit. With a window of 60000 ms and
            // a first hit at 1000 the end is 61000; a hit at 60999 counts as the second, and one
            // at 61000 starts a new window ending at 121000.
            if (current is { } state && state.WindowEnd > nowMs)
            {
                Execute(c, t, "UPDATE counters SET hits = hits + 1 WHERE bucket = $b", ("$b", bucket));
                return new CounterState(state.Hits + 1, DateTimeOffset.FromUnixTimeMilliseconds(state.WindowEnd));
            }
            long end = nowMs + (long)window.TotalMilliseconds;
            // One statement serves both a new bucket and one whose window has ended: the count
            // starts at 1 either way.
            Execute(c, t, "INSERT INTO counters(bucket, hits, window_end) VALUES ($b, 1, $e) ON CONFLICT(bucket) DO UPDATE SET hits = 1, window_end = excluded.window_end",
                ("$b", bucket), ("$e", end));
            return new CounterState(1, DateTimeOffset.FromUnixTimeMilliseconds(end));
        });

    /// <summary>
    /// Reads without counting. A bucket that is missing or past its window reads as 0 hits ending
    /// now; the outdated row stays until HitAsync overwrites it or ResetAsync deletes it.
    /// </summary>
    public async Task<CounterState> PeekAsync(string bucket, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        var current = ReadCounter(connection, null, bucket);
        if (current is { } state && state.WindowEnd > now.ToUnixTimeMilliseconds())
            return new CounterState(state.Hits, DateTimeOffset.FromUnixTimeMilliseconds(state.WindowEnd));
        return new CounterState(0, now);
    }

    public Task ResetAsync(string bucket, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) => Execute(c, t, "DELETE FROM counters WHERE bucket = $b", ("$b", bucket)));

    private static (long Hits, long WindowEnd)? ReadCounter(SqliteConnection c, SqliteTransaction? t, string bucket)
    {
        using var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = "SELECT hits, window_end FROM counters WHERE bucket = $b";
        command.Parameters.AddWithValue("$b", bucket);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    // ------------------------------------------------------------------ house-ad counts

    public Task CountHouseAdAsync(string creative, bool click, CancellationToken cancellationToken) =>
        WithWriter(cancellationToken, (c, t) => Execute(c, t,
            "INSERT INTO house_ad_counts(creative, impressions, clicks) VALUES ($c, $i, $k) "
            + "ON CONFLICT(creative) DO UPDATE SET impressions = impressions + excluded.impressions, clicks = clicks + excluded.clicks",
            ("$c", creative), ("$i", click ? 0 : 1), ("$k", click ? 1 : 0)));

    /// <summary>
    /// Lists only creatives counted at least once; a caller has to treat a missing key as zero.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, HouseAdCounts>> ReadHouseAdCountsAsync(CancellationToken cancellationToken)
    {
        await using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT creative, impressions, clicks FROM house_ad_counts";
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, HouseAdCounts>(StringComparer.Ordinal);
        while (reader.Read()) counts[reader.GetString(0)] = new HouseAdCounts(reader.GetInt64(1), reader.GetInt64(2));
        return counts;
    }

    // ------------------------------------------------------------------ helpers

    private async Task<T> WithWriter<T>(CancellationToken cancellationToken, Func<SqliteConnection, SqliteTransaction, T> work)
    {
        // The token counts only while waiting for the turn; once the work has begun it runs to the
        // end.
        await _writeTurn.WaitAsync(cancellationToken);
        try
        {
            var writer = Writer();
            using var transaction = writer.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            // If work throws, the transaction is disposed without a commit and its changes are
            // rolled back. A normal return commits, whatever outcome the result reports.
            var result = work(writer, transaction);
            transaction.Commit();
            return result;
        }
        finally
        {
            _writeTurn.Release();
        }
    }

    /// <summary>
    /// Answers the number of rows changed, which callers compare with 1 to learn whether a row
    /// matched. A null value must become DBNull, since the library rejects a parameter without a
    /// value.
    /// </summary>
    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null can mean no row, an SQL NULL or a value that is not text. Callers here select user_id
    /// by email, so they take null as no such account.
    /// </summary>
    private static string? ScalarText(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command.ExecuteScalar() as string;
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued are finished first; later ones are refused.
        _queue.Writer.TryComplete();
        // Awaited before the turn is taken: the loop needs the turn for each remaining group, so
        // the other order would leave both waiting for each other.
        if (_writerLoop != null) await _writerLoop;
        await _writeTurn.WaitAsync();
        try
        {
            // A second call ends here; the finally block still gives the turn back.
            if (_disposed) return;
            _disposed = true;
            if (_writer != null)
            {
                // Fold the WAL back into the database file so a clean stop leaves one file.
                try { Execute(_writer, null, "PRAGMA wal_checkpoint(TRUNCATE);"); } catch (SqliteException) { }
                await _writer.DisposeAsync();
                _writer = null;
            }
            // Pooled connections would otherwise keep the file open. The new connection is not
            // opened; its connection string only names the pool to clear.
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        finally
        {
            // Callers still waiting in WithWriter get the turn and then an ObjectDisposedException
            // from Writer, instead of waiting forever.
            _writeTurn.Release();
        }
    }
}

/*
 * Times the PostgreSQL store at three levels, through a real HTTP server, through direct store
 * calls and as plain SQL, so that the cost of each layer can be read off the printed tables. The
 * entry point parses the options, settles on a database and then runs the leaderboard,
 * partial-write and fan-out measurements one after another on that same database. The leaderboard
 * step comes first and creates the tables that it fills by COPY. Servers are started inside the
 * benchmark process and own a temporary folder each, removed when they are disposed. A wrong row
 * count, a refused write or a missed event throws, so no table is printed from a measurement that
 * failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using SkyHopper.Server;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;
using SkyHopper.Server.Storage.Postgres;
using SkyHopper.Server.Tests.Postgres;

namespace Bench.Server;

/// <summary>
/// The PostgreSQL store measured against raw SQL in the same run, on a durable throwaway cluster (fsync
/// on) unless --connection names a database (it must be empty; the tables are made there):
/// <list type="bullet">
/// <item>A leaderboard page (20 rows, highest first, ending at a cursor) from 1,000,000 rows loaded with
/// COPY: p50 and p99 of the store's query and of the same SQL sent raw, alternating, at random cursors.</item>
/// <item>Partial writes (users/{id}/LastTime: a read-modify-write of the player's row, its change-log
/// entry and the wake-up of the instances) from 64 concurrent clients for a fixed time, against raw
/// single-statement upserts of the same member (jsonb_set) from 64 connections, and against the same
/// upsert with a notification inside its transaction.</item>
/// <item>Fan-out across instances: a write through one server instance, and the time until each of
/// 500 change streams open on a second instance has its event (p50, p99, max over 20 writes).</item>
/// </list>
/// Run: dotnet run -c Release --project bench -- postgres [--rows N] [--pages N] [--seconds S] [--clients N] [--streams N] [--connection CS]
/// (the connection string may instead come from SKYHOPPER_BENCH_POSTGRES; it is never printed).
/// </summary>
public static class PostgresBenchmark
{
    private const int PageSize = 20;

    /// <summary>
    /// Returns 0 after all measurements, 1 when no throwaway cluster can be started and 2 for an
    /// unknown option. A missing or malformed option value throws instead, as does a measurement
    /// that fails.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int rows = 1_000_000, pages = 4000, seconds = 10, clients = 64, streams = 500;
        // The environment gives the default and --connection replaces it. If neither is set this
        // stays null, which is what selects the throwaway cluster below.
        string? connection = Environment.GetEnvironmentVariable("SKYHOPPER_BENCH_POSTGRES");
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the option's value and moves the loop's own index past it: for "--rows 5000"
            // at index 0, i becomes 1 here and the loop goes on at 2. On the last argument i is
            // left alone, so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--rows": rows = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pages": pages = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--streams": streams = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--connection": connection = Next(); break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i] + "; see bench/Server/PostgresBenchmark.cs");
                    return 2;
            }
        }

        // Declared outside the try so that the finally can stop it after a failure too. It stays
        // null when the caller names a database, which is then left running with its tables and
        // rows in place.
        PostgresCluster? cluster = null;
        try
        {
            if (connection is null)
            {
                if (PostgresCluster.WhyUnavailable() is { } why)
                {
                    Console.Error.WriteLine(why);
                    return 1;
                }
                cluster = PostgresCluster.Start(durable: true);
                connection = cluster.CreateDatabase("bench");
                Console.WriteLine($"throwaway cluster: {cluster.Version}, fsync on, 127.0.0.1:{cluster.Port}");
            }
            else
            {
                // The string is parsed to print only the database and host, because the whole of
                // it may hold a password.
                var b = new NpgsqlConnectionStringBuilder(connection);
                Console.WriteLine($"database {b.Database} on {b.Host}");
            }
            Console.WriteLine($"{Environment.ProcessorCount} logical processors; {rows:N0} rows, {pages:N0} pages, {clients} clients for {seconds} s");
            // Must run first on an empty database: COPY inserts plain rows, and the key on (coll,
            // key) that the later upserts rely on would reject user ids left by an earlier run.
            await LeaderboardAsync(connection, rows, pages);
            await PartialWritesAsync(connection, clients, TimeSpan.FromSeconds(seconds));
            await FanOutAsync(connection, streams);
            return 0;
        }
        finally
        {
            cluster?.Dispose();
        }
    }

    private static async Task LeaderboardAsync(string connectionString, int rows, int pages)
    {
        // Tables first (no index), the rows by COPY, then the index as the server builds it at start.
        await using (var bare = new PostgresStore(connectionString))
            await bare.InitializeAsync([], CancellationToken.None);
        // A fixed seed gives the same scores on each run with the same row count, so runs can be
        // compared.
        var random = new Random(20261225);
        var clock = Stopwatch.StartNew();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var copy = await connection.BeginBinaryImportAsync("COPY tree (coll, key, value) FROM STDIN (FORMAT BINARY)");
            for (int i = 0; i < rows; i++)
            {
                // Seven digits with leading zeros, such as user0000042, keep the ids in numeric
                // order when they are sorted as text.
                string id = "user" + i.ToString("D7", CultureInfo.InvariantCulture);
                long score = random.Next(0, 2_000_000);
                string json = "{\"UserId\":\"" + id + "\",\"UserName\":\"Player " + i.ToString(CultureInfo.InvariantCulture) + "\",\"HishScore\":"
                    + score.ToString(CultureInfo.InvariantCulture) + ",\"SkinUsed\":" + (i % 16).ToString(CultureInfo.InvariantCulture) + ",\"CountryCode\":\"PL\"}";
                await copy.StartRowAsync();
                await copy.WriteAsync("leaderboard", NpgsqlDbType.Text);
                await copy.WriteAsync(id, NpgsqlDbType.Text);
                await copy.WriteAsync(json, NpgsqlDbType.Jsonb);
            }
            // Npgsql rolls the import back if the writer is disposed without this call, so an
            // exception in the loop leaves no rows behind.
            await copy.CompleteAsync();
        }
        Console.WriteLine($"COPY of {rows:N0} leaderboard rows: {clock.Elapsed.TotalSeconds:F1} s");

        clock.Restart();
        await using var store = new PostgresStore(connectionString);
        // The time printed next covers the whole of this call, with the index build over the
        // loaded rows as its new work compared with the first initialization.
        await store.InitializeAsync([new IndexDeclaration(DataPath.Parse("leaderboard"), "HishScore")], CancellationToken.None);
        Console.WriteLine($"expression index on HishScore built at start: {clock.Elapsed.TotalSeconds:F1} s");
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            // Gives the planner statistics on the freshly loaded rows before any page is timed.
            // VACUUM can't run inside a transaction block, so the command is sent on its own.
            await using var analyze = new NpgsqlCommand("VACUUM ANALYZE tree", connection);
            await analyze.ExecuteNonQueryAsync();
        }

        // The same page as raw SQL: the index's expressions, the cursor as a parameter, rows read as text.
        string k = "HishScore";
        // The three expressions are compared as one row value, from left to right, and the same
        // three lead the ORDER BY. The key comes last so that rows with equal scores have a fixed
        // order. The cursor is bound as text and cast to numeric by the server.
        string rawSql = "SELECT key, value::text FROM tree WHERE coll = 'leaderboard' AND key <> '' AND ("
            + PostgresStore.RankSql(k) + ", " + PostgresStore.NumberSql(k) + ", " + PostgresStore.TextSql(k) + ") <= (3, $1::numeric, '' COLLATE \"C\")"
            + " ORDER BY " + PostgresStore.RankSql(k) + " DESC, " + PostgresStore.NumberSql(k) + " DESC, " + PostgresStore.TextSql(k) + " DESC, key DESC LIMIT " + PageSize;
        await using var dataSource = NpgsqlDataSource.Create(connectionString);

        var path = DataPath.Parse("leaderboard");
        var storeTimes = new List<double>(pages);
        var rawTimes = new List<double>(pages);
        var httpTimes = new List<double>(pages);
        await using var server = await StartServerAsync(connectionString);
        using var http = new HttpClient { BaseAddress = server.Host.BaseAddress };
        string token = (await SignUpAnonymousAsync(http)).IdToken;
        // A separate seeded generator, so the sequence of cursors doesn't depend on how many rows
        // were loaded.
        var cursors = new Random(7);
        // The first page (cursor 2^31, as the game asks) and pages at random depths, each cursor asked both ways.
        for (int i = -200; i < pages; i++)
        {
            // Every tenth round asks for the top of the board, since this cursor lies above every
            // score loaded (at most 1,999,999). The others start at a random score, so they land
            // at different depths of the index.
            long cursor = i % 10 == 0 ? 2_147_483_648L : cursors.Next(0, 2_000_000);
            for (int turn = 0; turn < 3; turn++)
            {
                var t = Stopwatch.GetTimestamp();
                int got;
                // From round 0 on, 0 is the store, 1 is raw SQL and 2 is HTTP. Round 1 therefore
                // runs raw, HTTP, store, and round 2 runs HTTP, store, raw. Rotating the order
                // keeps one way from always profiting from pages that another has just brought
                // into the cache. Rounds below 0 are run but not recorded.
                int which = (turn + i) % 3; // each way goes first, second and third in turn
                if (which == 2)
                {
                    string json = await http.GetStringAsync("leaderboard.json?orderBy=%22HishScore%22&endAt=" + cursor.ToString(CultureInfo.InvariantCulture)
                        + "&limitToLast=" + PageSize + "&auth=" + token);
                    // Parsing the answer falls inside the measured time, which sets it beside the
                    // store's figure, where the rows also end up as JSON.
                    got = JsonNode.Parse(json)!.AsObject().Count;
                    if (i >= 0) httpTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                else if (which == 0)
                {
                    // LimitToLast with an end takes the 20 highest scores at or below the cursor,
                    // the same page as the descending SQL with its LIMIT.
                    var page = await store.QueryAsync(path, new ChildQuery(k) { EndAt = cursor, HasEnd = true, Limit = PageSize, LimitToLast = true }, CancellationToken.None);
                    got = page.Count;
                    if (i >= 0) storeTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                else
                {
                    // Opening is part of the measured time; after the first use it normally means
                    // taking a connection from the pool.
                    await using var connection = await dataSource.OpenConnectionAsync();
                    await using var command = new NpgsqlCommand(rawSql, connection);
                    command.Parameters.Add(new NpgsqlParameter { Value = cursor.ToString(CultureInfo.InvariantCulture) });
                    await using var reader = await command.ExecuteReaderAsync();
                    got = 0;
                    while (await reader.ReadAsync())
                    {
                        // Reads the JSON text of each row, so that raw SQL is charged for fetching
                        // the values and not only for counting rows.
                        _ = reader.GetString(1);
                        got++;
                    }
                    if (i >= 0) rawTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                // Near the bottom of the board fewer than 20 rows may remain, so only cursors
                // above 100,000 are checked. With 1,000,000 rows about 50,000 lie below that
                // score; with --rows 200 only about 10 would, and the run would stop here.
                if (got != PageSize && cursor > 100_000) throw new InvalidOperationException("a page came back with " + got + " rows");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"leaderboard page ({PageSize} rows of {rows:N0}), {pages:N0} pages each | p50 ms | p99 ms | mean ms");
        Console.WriteLine($"  HTTP GET on loopback (orderBy, endAt, limit) | {P(httpTimes, 50),6:F3} | {P(httpTimes, 99),6:F3} | {httpTimes.Average(),6:F3}");
        Console.WriteLine($"  store QueryAsync (rows parsed to JSON)      | {P(storeTimes, 50),6:F3} | {P(storeTimes, 99),6:F3} | {storeTimes.Average(),6:F3}");
        Console.WriteLine($"  raw SQL, same query (rows read as text)    | {P(rawTimes, 50),6:F3} | {P(rawTimes, 99),6:F3} | {rawTimes.Average(),6:F3}");
    }

    private static async Task PartialWritesAsync(string connectionString, int clients, TimeSpan duration)
    {
        await using var store = new PostgresStore(connectionString);
        await store.InitializeAsync([], CancellationToken.None);
        // A player record of the usual size per client.
        for (int c = 0; c < clients; c++)
        {
            var record = new JsonObject
            {
                ["UserId"] = "bench" + c,
                ["UserName"] = "Bench " + c,
                ["Currencies"] = new JsonObject { ["Coins"] = 120, ["Gems"] = 3 },
                ["Settings"] = new JsonObject { ["Music"] = true, ["Sound"] = true, ["CuntryCode"] = "PL" },
                ["skins"] = new JsonArray(1, 2, 3, 4, 5, 6, 7, 8),
                ["HighScoreOnLevel"] = new JsonObject { ["LevelWithScore"] = new JsonArray(new JsonObject { ["HighScore"] = 1200, ["Level"] = 0 }) },
                ["LastTime"] = 0,
            };
            // These rows must exist before the timed runs, so that the store and both raw upserts
            // change a full record rather than insert a tiny one. Each client has its own row,
            // which keeps clients from waiting on each other's row locks.
            await store.SetAsync(DataPath.Parse("users/bench" + c), record, null, CancellationToken.None);
        }

        // Each HTTP client is a signed-in player writing its own record through a real server on loopback.
        await using var server = await StartServerAsync(connectionString);
        using var http = new HttpClient { BaseAddress = server.Host.BaseAddress };
        var players = new List<(string Uid, string Token)>();
        for (int c = 0; c < clients; c++)
        {
            var session = await SignUpAnonymousAsync(http);
            // The list is filled before the clients start and only read afterwards, so the loops
            // can share it without a lock.
            players.Add((session.UserId, session.IdToken));
        }
        // The four ways run one after another, each for the full duration, so they don't compete
        // with each other for the database.
        var (httpCount, httpLatency) = await RunClientsAsync(clients, duration, async (c, n) =>
        {
            var (uid, token) = players[c];
            using var content = new StringContent(n.ToString(CultureInfo.InvariantCulture), System.Text.Encoding.UTF8, "application/json");
            using var response = await http.PutAsync("users/" + uid + "/LastTime.json?auth=" + token, content);
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException("PUT answered " + (int)response.StatusCode);
        });

        var (storeCount, storeLatency) = await RunClientsAsync(clients, duration, async (c, n) =>
        {
            var result = await store.SetAsync(DataPath.Parse("users/bench" + c + "/LastTime"), JsonValue.Create(n), null, CancellationToken.None);
            // A refused write stops the benchmark rather than being counted as a fast one.
            if (!result.IsWritten) throw new InvalidOperationException(result.Message);
        });

        // Each client holds one connection per write, so the pool needs at least that many: 64
        // clients get up to 68. With Npgsql's default limit of 100, a larger --clients would
        // measure waiting for the pool.
        await using var dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = clients + 4 }.ConnectionString);
        // The rows made above send this down the conflict branch, where jsonb_set replaces
        // LastTime and keeps the other members. The insert branch would create a record holding
        // LastTime alone.
        const string upsert = "INSERT INTO tree (coll, key, value) VALUES ('users', $1, jsonb_build_object('LastTime', $2::bigint)) "
            + "ON CONFLICT (coll, key) DO UPDATE SET value = jsonb_set(tree.value, '{LastTime}', to_jsonb($2::bigint))";
        var (rawCount, rawLatency) = await RunClientsAsync(clients, duration, async (c, n) =>
        {
            await using var connection = await dataSource.OpenConnectionAsync();
            await using var command = new NpgsqlCommand(upsert, connection);
            command.Parameters.Add(new NpgsqlParameter { Value = "bench" + c });
            command.Parameters.Add(new NpgsqlParameter { Value = n });
            await command.ExecuteNonQueryAsync();
        });

        // The same upsert with a notification in its transaction: the simple way to fan changes out, and
        // why the store does not send them so (PostgreSQL commits notifying transactions one at a time).
        var (notifyCount, notifyLatency) = await RunClientsAsync(clients, duration, async (c, n) =>
        {
            await using var connection = await dataSource.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // Both statements go to the server in one round trip. Parameters belong to their own
            // batch command, so $1 is the key in the upsert and the payload in the notification.
            await using var batch = new NpgsqlBatch(connection, transaction);
            var write = new NpgsqlBatchCommand(upsert);
            write.Parameters.Add(new NpgsqlParameter { Value = "bench" + c });
            write.Parameters.Add(new NpgsqlParameter { Value = n });
            var notify = new NpgsqlBatchCommand("SELECT pg_notify('skyhopper_bench', $1)");
            // For client 3 and its 17th write the payload is
            // {"p":["users","bench3","LastTime"],"v":17}.
            notify.Parameters.Add(new NpgsqlParameter { Value = "{\"p\":[\"users\",\"bench" + c + "\",\"LastTime\"],\"v\":" + n + "}" });
            batch.BatchCommands.Add(write);
            batch.BatchCommands.Add(notify);
            await batch.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
        });

        double secs = duration.TotalSeconds;
        Console.WriteLine();
        Console.WriteLine($"partial writes, {clients} concurrent clients, {secs:F0} s each         | writes/s | p50 ms | p99 ms");
        // Rates divide by the duration asked for, so 50,000 writes in 10 s print as 5000. Writes
        // still under way at the deadline are in the count.
        Console.WriteLine($"  HTTP PUT users/{{uid}}/LastTime.json on loopback   | {httpCount / secs,8:F0} | {P(httpLatency, 50),6:F2} | {P(httpLatency, 99),6:F2}");
        Console.WriteLine($"  store SetAsync users/{{id}}/LastTime (RMW + log)    | {storeCount / secs,8:F0} | {P(storeLatency, 50),6:F2} | {P(storeLatency, 99),6:F2}");
        Console.WriteLine($"  raw upsert + pg_notify, one transaction           | {notifyCount / secs,8:F0} | {P(notifyLatency, 50),6:F2} | {P(notifyLatency, 99),6:F2}");
        Console.WriteLine($"  raw upsert with jsonb_set, autocommit             | {rawCount / secs,8:F0} | {P(rawLatency, 50),6:F2} | {P(rawLatency, 99),6:F2}");
    }

    private static async Task FanOutAsync(string connectionString, int streamCount)
    {
        // Both servers get the same key, because the token is issued by the writer and must be
        // accepted by the reader. Left to themselves, they would each make a random one.
        string signingKey = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using var writer = await StartServerAsync(connectionString, signingKey);
        await using var reader = await StartServerAsync(connectionString, signingKey);
        // An open event stream keeps its HTTP/1.1 connection busy, so the limit must not fall
        // below the number of streams.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = streamCount + 16, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var toReader = new HttpClient(handler) { BaseAddress = reader.Host.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var toWriter = new HttpClient { BaseAddress = writer.Host.BaseAddress };
        var (uid, token) = await SignUpAnonymousAsync(toWriter);

        const int rounds = 20;
        // One timestamp per round and stream, where 0 means not yet arrived. Each stream fills
        // only its own column, so no two tasks write the same cell.
        var arrivals = new long[rounds, streamCount];
        using var stop = new CancellationTokenSource();
        using var opened = new CountdownEvent(streamCount);
        var readers = Enumerable.Range(0, streamCount).Select(s => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "users/" + uid + ".json?auth=" + token);
            request.Headers.Accept.Add(new("text/event-stream"));
            // Returns once the headers are in; waiting for the whole body would never end, as the
            // stream stays open.
            using var response = await toReader.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            using var body = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
            bool first = true;
            const string prefix = "data: {\"path\":\"/Round\",\"data\":";
            while (!stop.IsCancellationRequested)
            {
                string? line = await body.ReadLineAsync(stop.Token);
                if (line is null) return;
                // The first data line shows that the stream is live. It is counted once and not
                // parsed, so the writes start only after every stream has reported.
                if (first && line.StartsWith("data: ", StringComparison.Ordinal)) { first = false; opened.Signal(); continue; }
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                // Cuts out what lies between the prefix and the closing brace: data:
                // {"path":"/Round","data":7} gives 7, which is the row of the arrivals table.
                int round = int.Parse(line.AsSpan(prefix.Length, line.Length - prefix.Length - 1), CultureInfo.InvariantCulture);
                arrivals[round, s] = Stopwatch.GetTimestamp();
            }
        })).ToArray();
        if (!opened.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the streams did not open");

        var latencies = new List<double>(rounds * streamCount);
        for (int round = 0; round < rounds; round++)
        {
            // Taken before the PUT, so a latency covers the request itself as well as the way to
            // the other instance. An event may arrive before the PUT has been answered.
            long sent = Stopwatch.GetTimestamp();
            using var content = new StringContent(round.ToString(CultureInfo.InvariantCulture), System.Text.Encoding.UTF8, "application/json");
            (await toWriter.PutAsync("users/" + uid + "/Round.json?auth=" + token, content)).EnsureSuccessStatusCode();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // Waits for all streams before the next round. The 1 ms polling doesn't blur the
            // figures, since each reader takes its own timestamp on arrival.
            while (Enumerable.Range(0, streamCount).Any(s => Volatile.Read(ref arrivals[round, s]) == 0))
            {
                if (DateTime.UtcNow > deadline) throw new InvalidOperationException("a stream missed round " + round);
                await Task.Delay(1);
            }
            // Converts ticks to milliseconds: at 10,000,000 ticks per second, a difference of
            // 25,000 is 2.5 ms.
            for (int s = 0; s < streamCount; s++) latencies.Add((arrivals[round, s] - sent) * 1000.0 / Stopwatch.Frequency);
            await Task.Delay(50);
        }
        // The readers sit in a pending read, and this ends it. They are awaited before the clients
        // and servers are disposed, and the exceptions expected from a cut stream are swallowed.
        await stop.CancelAsync();
        try { await Task.WhenAll(readers); } catch (OperationCanceledException) { } catch (HttpRequestException) { } catch (IOException) { }

        Console.WriteLine();
        Console.WriteLine($"fan-out: a PUT through instance A, its event on {streamCount} streams of instance B, {rounds} writes | p50 ms | p99 ms | max ms");
        Console.WriteLine($"  from the PUT's start to each stream's event                      | {P(latencies, 50),6:F2} | {P(latencies, 99),6:F2} | {latencies.Max(),6:F2}");
    }

    /// <summary>A real server (Kestrel on 127.0.0.1, a free port) on the PostgreSQL store, quiet.</summary>
    private static async Task<RunningServer> StartServerAsync(string connectionString, string? signingKey = null)
    {
        string folder = Directory.CreateTempSubdirectory("skyhopper-bench-server-").FullName;
        var options = new BackendOptions { Store = "postgres", Connection = connectionString, DataDir = folder, Urls = "http://127.0.0.1:0" };
        // Without a given key each server makes its own, which is enough when a single instance
        // both issues and checks the tokens.
        options.Identity.SigningKey = signingKey ?? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var host = new BackendHost(options);
        await host.StartAsync();
        return new RunningServer(host, folder);
    }

    private sealed class RunningServer(BackendHost host, string folder) : IAsyncDisposable
    {
        public BackendHost Host { get; } = host;

        public async ValueTask DisposeAsync()
        {
            // The host goes first, so that it has let go of its files before the folder is
            // deleted. If the deletion still fails with an IOException, the folder is left behind
            // and the results stand.
            await Host.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<(string UserId, string IdToken)> SignUpAnonymousAsync(HttpClient http)
    {
        using var response = await http.PostAsync("auth/signup/anonymous", null);
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // The user id names the record the player writes under users/, and the token goes into the
        // auth parameter of later requests.
        return (body["userId"]!.GetValue<string>(), body["idToken"]!.GetValue<string>());
    }

    /// <summary>Runs <paramref name="clients"/> loops of <paramref name="write"/> for <paramref name="duration"/>; answers the count and each write's time (ms).</summary>
    private static async Task<(long Count, List<double> Latency)> RunClientsAsync(int clients, TimeSpan duration, Func<int, long, Task> write)
    {
        var all = new List<double>[clients];
        // One deadline for all clients, fixed before they start. It is checked only between
        // writes, so a write begun in time runs to its end and is counted.
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each loop fills a list of its own, so recording a time needs no lock. The large
            // starting capacity avoids most regrowth while the clock runs.
            var mine = all[c] = new List<double>(100_000);
            // The write gets its client's number and a counter from 1, so successive writes of a
            // client carry different values. An exception ends that client's loop and surfaces
            // from WhenAll once the others have finished.
            for (long n = 1; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                var t = Stopwatch.GetTimestamp();
                await write(c, n);
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        var latency = all.SelectMany(l => l).ToList();
        return (latency.Count, latency);
    }

    private static double P(List<double> values, int percentile)
    {
        // Sorts a copy, so the caller's list keeps its order. An empty list gives NaN rather than
        // an exception.
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        // Nearest rank, so the answer is a value really measured and not an interpolation. With 5
        // values, p50 is ceil(2.5) - 1 = index 2, the middle one, and p99 is ceil(4.95) - 1 =
        // index 4, the largest.
        int index = (int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}

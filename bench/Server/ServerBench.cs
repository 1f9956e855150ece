/*
 * Runs up to four measurements one after another in a single process, each with its own temporary
 * folder and SQLite file. A measurement prepares its data, drives the store or a host on loopback,
 * prints its result and then deletes the folder, so an exception on the way leaves the folder
 * behind. The leaderboard and write measurements add a raw SQLite run on the same file as the
 * baseline. The two fan-out measurements share a pattern: background readers stamp arrival times
 * into a rounds-by-streams table while the main flow writes one round at a time and turns the
 * stamps into latencies. Latency samples end in a common percentile report, while write rates come
 * from a timed loop runner.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SkyHopper.Server;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;
using SkyHopper.Server.Storage.Sqlite;

namespace Bench.Server;

/// <summary>
/// The backend's measurements, each against a plain baseline in the same run:
/// <list type="bullet">
/// <item>leaderboard: a 20-row page (orderBy HishScore, endAt, limitToLast) from 1,000,000 rows, p50 and p99,
/// through the store and through HTTP on loopback, against the same SQL run raw on the same file;</item>
/// <item>writes: partial writes per second from 64 concurrent HTTP clients on loopback, against raw
/// single-row upserts from 64 connections;</item>
/// <item>fanout: from one write to its event on each of 1,000 open change streams, p50, p99 and max;</item>
/// <item>queryfanout: 1,000 streams of the leaderboard's top 20 over a board of 100,000 rows (--rows): from a
/// write entering the top 20 to the new answer on each stream, p50, p99 and max (against the plain fan-out
/// above), then 1,000 writes below the top 20 and the answers they caused (none expected).</item>
/// </list>
/// `dotnet run -c Release --project bench -- server all [--rows N] [--streams N] [--seconds S]`.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Answers 2 for an unknown measurement name, before any work is done, and 0 once the chosen
    /// ones have finished. A failed check inside a measurement throws, which also skips those after
    /// it.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        // The first argument counts as a name only when it doesn't start with "--", so "--rows
        // 5000" alone still runs all four.
        string what = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "all";
        int rows = Option(args, "--rows", 1_000_000);
        int streams = Option(args, "--streams", 1000);
        int seconds = Option(args, "--seconds", 5);
        if (what is not ("all" or "leaderboard" or "writes" or "fanout" or "queryfanout"))
        {
            Console.Error.WriteLine("usage: server [leaderboard|writes|fanout|queryfanout|all] [--rows N] [--streams N] [--seconds S]");
            return 2;
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
        if (what is "all" or "leaderboard") await Leaderboard(rows);
        if (what is "all" or "writes") await Writes(seconds);
        if (what is "all" or "fanout") await FanOut(streams);
        // The board never exceeds --rows: the defaults give min(1,000,000, 100,000) = 100,000
        // rows, while --rows 5000 shrinks it to 5000.
        if (what is "all" or "queryfanout") await QueryFanOut(Math.Min(rows, Option(args, "--board", 100_000)), streams);
        return 0;
    }

    /// <summary>
    /// Takes the argument after the first match of the name: in "all --rows 500" the name sits at
    /// 1, so args[2] gives 500. A missing name, or one with nothing after it, gives the fallback;
    /// text that isn't a whole number makes int.Parse throw.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// The GUID gives each call a fresh folder, so no measurement starts with another's rows. The
    /// caller deletes it.
    /// </summary>
    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhopper-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The nested braces set single properties on the Database and Identity objects that
    /// BackendOptions already holds, so their other settings keep their defaults.
    /// </summary>
    private static BackendOptions HostOptions(string folder) => new()
    {
        DataDir = folder,
        Database = { KeepAliveInterval = TimeSpan.FromSeconds(30) },
        Identity = { PasswordIterations = 1000 },
    };

    // ------------------------------------------------------------------ leaderboard page

    private static async Task Leaderboard(int rowCount)
    {
        string folder = NewFolder();
        // Must be the name the host uses inside its data folder, because the HTTP part below
        // starts a host on this folder and expects the rows written here.
        string file = Path.Combine(folder, StoreFactory.SqliteFileName);
        // The fixed seed repeats the same scores and cursors from run to run. Both come from this
        // one generator, so a different row count also shifts the cursors.
        var random = new Random(7);
        var fill = Stopwatch.StartNew();
        // The scope closes this store before the raw connection opens the file.
        await using (var store = new SqliteStore(file))
        {
            await store.InitializeAsync([new IndexDeclaration(DataPath.Parse("leaderboard"), "HishScore")], CancellationToken.None);
            const int batch = 10_000;
            // Filling in batches bounds the memory held and the size of each update. The last
            // batch may be short: 25,000 rows make two batches of 10,000 and one of 5000.
            for (int done = 0; done < rowCount; done += batch)
            {
                var children = new Dictionary<string, JsonNode?>(batch);
                for (int i = done; i < Math.Min(rowCount, done + batch); i++)
                {
                    // Seven digits with leading zeros keep key order equal to number order up to
                    // 9,999,999. Row 42 becomes "player0000042", and its last six characters give
                    // "Guest_000042".
                    string id = "player" + i.ToString("D7", CultureInfo.InvariantCulture);
                    // Scores with many ties, as a real board has.
                    children[id] = new JsonObject
                    {
                        ["UserId"] = id, ["UserName"] = "Guest_" + id[^6..], ["HishScore"] = (long)random.Next(0, 50_000),
                        ["SkinUsed"] = random.Next(0, 16), ["CountryCode"] = "FR",
                    };
                }
                await store.UpdateAsync(DataPath.Parse("leaderboard"), children, null, CancellationToken.None);
            }
        }
        Console.WriteLine($"leaderboard: {rowCount:N0} rows written in {fill.Elapsed.TotalSeconds:F1} s");

        // The first 300 of the 3300 queries run but aren't recorded, so cold caches and first-call
        // compilation stay out of the percentiles. The raw, store and HTTP runs use the same
        // cursors in the same order.
        const int pages = 3000, warmup = 300;
        // Cursors anywhere on the board (each page has its 20 rows), the first one the game's first page.
        var cursors = Enumerable.Range(0, pages + warmup).Select(_ => (long)random.Next(1_000, 50_000)).ToArray();
        // This is one above the largest 32-bit integer and so above every score written, which
        // makes the page the top 20. Being at index 0 it falls in the warm-up and is not sampled.
        cursors[0] = 2147483648L;

        // Raw: the same SQL the store runs, prepared once, on a connection of its own.
        var raw = new List<double>(pages);
        await using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The expressions come from the store's own helpers, so the baseline filters and sorts
            // by the same SQL. Writing them out by hand could let the two drift apart.
            string rank = SqliteStore.RankSql("HishScore"), value = SqliteStore.ValueSql("HishScore");
            // Equality on collection and rank, then a descending walk from the cursor, gives the
            // 20 highest scores at or below it; the key breaks ties between equal scores. Rows
            // come highest first.
            command.CommandText = $"SELECT key, value FROM tree WHERE coll = $coll AND {rank} = $r AND {value} <= $v ORDER BY {value} DESC, key DESC LIMIT 20";
            command.Parameters.AddWithValue("$coll", "leaderboard");
            command.Parameters.AddWithValue("$r", ChildOrder.NumberRank);
            // Kept in a variable so that each page changes only this value and the prepared
            // statement is reused.
            var v = command.Parameters.Add("$v", SqliteType.Integer);
            command.Prepare();
            using (var plan = connection.CreateCommand())
            {
                // Prints how SQLite will run the statement, so a reader can tell an index search
                // from a full scan before trusting the timings. Column 3 of the result holds the
                // readable detail.
                plan.CommandText = "EXPLAIN QUERY PLAN " + command.CommandText;
                // The explained statement needs its parameters bound too. $v has no value until
                // the loop below, so it is bound as 1 here.
                foreach (SqliteParameter p in command.Parameters) plan.Parameters.AddWithValue(p.ParameterName, p.Value ?? 1L);
                using var reader = plan.ExecuteReader();
                while (reader.Read()) Console.WriteLine("  plan: " + reader.GetString(3));
            }
            for (int i = 0; i < cursors.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                v.Value = cursors[i];
                using var reader = command.ExecuteReader();
                int n = 0;
                // Reading both columns as strings brings the cost of fetching the row text into
                // the sample; the JSON is not parsed here, unlike in the store's run.
                while (reader.Read()) { _ = reader.GetString(0); _ = reader.GetString(1); n++; }
                // A short page would make the timing meaningless, so it stops the run. The board
                // must be large enough: the lowest cursor, 1000, admits about 1001 of 50,000 score
                // values, which is some 20,000 rows of a million but only about 10 of 500.
                if (n != 20) throw new InvalidOperationException("the raw page has " + n + " rows");
                if (i >= warmup) raw.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        Report("leaderboard page, raw SQL", raw);

        // Through the store (parsing the rows into JSON nodes, as the service answers them).
        var viaStore = new List<double>(pages);
        await using (var store = new SqliteStore(file))
        {
            // Declares the same index as the fill did.
            await store.InitializeAsync([new IndexDeclaration(DataPath.Parse("leaderboard"), "HishScore")], CancellationToken.None);
            var path = DataPath.Parse("leaderboard");
            for (int i = 0; i < cursors.Length; i++)
            {
                // Asks for the same page as the raw SQL: up to the cursor, the last 20 in order.
                // The query object is built before the clock starts.
                var query = new ChildQuery("HishScore") { EndAt = JsonValue.Create(cursors[i]), HasEnd = true, Limit = 20, LimitToLast = true };
                var t = Stopwatch.GetTimestamp();
                var page = await store.QueryAsync(path, query, CancellationToken.None);
                if (page.Count != 20) throw new InvalidOperationException("the store's page has " + page.Count + " rows");
                if (i >= warmup) viaStore.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        Report("leaderboard page, store", viaStore);

        // Through HTTP on loopback, with the rules checked, as the game asks for it.
        var viaHttp = new List<double>(pages);
        await using (var host = new BackendHost(HostOptions(folder)))
        {
            await host.StartAsync();
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            // The anonymous sign-up supplies the token that each page request carries in its auth
            // parameter.
            var session = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>())!;
            string token = session["idToken"]!.GetValue<string>();
            for (int i = 0; i < cursors.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // The %22 escapes are quotation marks, so orderBy arrives as a JSON string. A
                // failure status throws here, and the body is taken as text, so no client-side
                // parsing enters the sample.
                var text = await client.GetStringAsync($"leaderboard.json?orderBy=%22HishScore%22&endAt={cursors[i]}&limitToLast=20&auth={token}");
                if (i >= warmup) viaHttp.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (text.Length < 100) throw new InvalidOperationException("the HTTP page is empty: " + text);
            }
        }
        Report("leaderboard page, HTTP", viaHttp);
        Directory.Delete(folder, recursive: true);
    }

    // ------------------------------------------------------------------ partial writes

    private static async Task Writes(int seconds)
    {
        const int clients = 64;
        string folder = NewFolder();
        // Declared outside the block because the host must be closed before the raw run starts;
        // otherwise the two would compete for the same file.
        long count;
        await using (var host = new BackendHost(HostOptions(folder)))
        {
            await host.StartAsync();
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
            using var client = new HttpClient(handler) { BaseAddress = host.BaseAddress };
            var sessions = new List<(string Uid, string Token)>();
            // Sign-ups and starting rows are done one by one before the clock starts. Each client
            // gets its own user, so the loops write to different rows.
            for (int i = 0; i < clients; i++)
            {
                var s = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>())!;
                sessions.Add((s["userId"]!.GetValue<string>(), s["idToken"]!.GetValue<string>()));
                await client.PutAsync($"users/{sessions[i].Uid}.json?auth={sessions[i].Token}", new StringContent("""{"Currencies":{"Coins":0},"LastTime":0}"""));
            }
            count = await ForSeconds(seconds, clients, async (c, n) =>
            {
                // The game's partial writes: one field deep inside the player's row.
                var (uid, token) = sessions[c];
                var response = await client.PutAsync($"users/{uid}/Currencies/Coins.json?auth={token}", new StringContent(n.ToString(CultureInfo.InvariantCulture)));
                // Refused writes must not count as throughput. The exception ends this loop and
                // surfaces once the other loops have run out their time.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException("write refused: " + response.StatusCode);
            });
        }
        Console.WriteLine($"partial writes over HTTP, {clients} clients: {count / (double)seconds:N0} /s");

        // Raw: single-row upserts of the same row shape, one IMMEDIATE transaction each, 64 connections.
        string file = Path.Combine(folder, StoreFactory.SqliteFileName);
        var rawCount = await ForSeconds(seconds, clients, (c, n) =>
        {
            using var connection = RawConnection(file, c);
            // An immediate transaction takes the write lock at its start, so connections queue
            // here instead of failing later when a read lock must be upgraded.
            using var transaction = connection.BeginTransaction(deferred: false);
            using var upsert = connection.CreateCommand();
            upsert.Transaction = transaction;
            // Client 3's first call inserts key "raw3"; its later calls hit the conflict on
            // collection and key and replace the value, so the table grows by at most one row per
            // client.
            upsert.CommandText = "INSERT INTO tree(coll, key, value) VALUES ('users', $k, $v) ON CONFLICT(coll, key) DO UPDATE SET value = excluded.value";
            upsert.Parameters.AddWithValue("$k", "raw" + c);
            upsert.Parameters.AddWithValue("$v", "{\"Currencies\":{\"Coins\":" + n + "},\"LastTime\":0}");
            upsert.ExecuteNonQuery();
            transaction.Commit();
            return Task.CompletedTask;
        });
        // Pooled connections keep the database file open after disposal, which on some systems
        // would make deleting the folder fail.
        SqliteConnection.ClearAllPools();
        Console.WriteLine($"raw single-row upserts, {clients} connections: {rawCount / (double)seconds:N0} /s");
        Directory.Delete(folder, recursive: true);
    }

    private static SqliteConnection RawConnection(string file, int client)
    {
        _ = client;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString());
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // The busy timeout and synchronous level belong to a connection and not to the file, so
        // they are set on each open. The timeout lets a writer wait up to 5 s for the lock, which
        // 64 competing clients need.
        pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000; PRAGMA synchronous=NORMAL;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="clients"/> loops of <paramref name="work"/> for <paramref name="seconds"/> and answers how many calls finished.</summary>
    private static async Task<long> ForSeconds(int seconds, int clients, Func<int, long, Task> work)
    {
        long done = 0;
        var until = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        // Task.Run matters for work that completes synchronously, as the raw upserts do: without
        // it the first loop would use up the whole time before the second began.
        var loops = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Time is checked only between calls, so a call begun before the limit is finished and
            // counted. The number n starts at 0 in each loop.
            for (long n = 0; until.Elapsed < limit; n++)
            {
                await work(c, n);
                Interlocked.Increment(ref done);
            }
        })).ToArray();
        await Task.WhenAll(loops);
        return done;
    }

    // ------------------------------------------------------------------ fan-out

    private static async Task FanOut(int streamCount)
    {
        string folder = NewFolder();
        await using var host = new BackendHost(HostOptions(folder));
        await host.StartAsync();
        // An open stream occupies a connection for its whole life, so the limit must exceed the
        // stream count or the writes would wait behind the streams.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = streamCount + 16, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var client = new HttpClient(handler) { BaseAddress = host.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        var session = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>())!;
        string uid = session["userId"]!.GetValue<string>(), token = session["idToken"]!.GetValue<string>();
        string location = $"users/{uid}.json?auth={token}";

        const int rounds = 20;
        // Holds the Stopwatch timestamp of each round's event on each stream; 0 means it has not
        // arrived.
        var arrivals = new long[rounds, streamCount];
        using var stop = new CancellationTokenSource();
        var opened = new CountdownEvent(streamCount);
        var readers = Enumerable.Range(0, streamCount).Select(s => Task.Run(async () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, location);
            request.Headers.Accept.Add(new("text/event-stream"));
            // Returning at the headers is essential: the body of an event stream doesn't end, so
            // waiting for all of it would hang.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
            bool first = true;
            while (!stop.IsCancellationRequested)
            {
                string? line = await reader.ReadLineAsync(stop.Token);
                if (line is null) return;
                const string prefix = "data: {\"path\":\"/Round\",\"data\":";
                if (!line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    // The first data line is the stream's starting state and marks it as open. The
                    // flag keeps it to one signal per stream, since signalling a countdown already
                    // at zero throws.
                    if (first && line.StartsWith("data: ", StringComparison.Ordinal)) { first = false; opened.Signal(); }
                    continue;
                }
                long now = Stopwatch.GetTimestamp();
                // Drops the closing brace: for data: {"path":"/Round","data":7} the span after the
                // prefix, less one character, is "7".
                int round = int.Parse(line.AsSpan(prefix.Length, line.Length - prefix.Length - 1), CultureInfo.InvariantCulture);
                Volatile.Write(ref arrivals[round, s], now);
            }
        })).ToArray();
        // No round may start earlier, because a stream opened after a write would find it in its
        // starting state and not as an event.
        if (!opened.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("not every stream opened");

        var latencies = new List<double>(rounds * streamCount);
        for (int round = 0; round < rounds; round++)
        {
            // Stamped before the request goes out, so a latency covers the HTTP write as well as
            // the delivery. The readers stamp arrivals themselves, so the 5 ms polling below
            // doesn't coarsen the result.
            long sent = Stopwatch.GetTimestamp();
            var response = await client.PutAsync($"users/{uid}/Round.json?auth={token}", new StringContent(round.ToString(CultureInfo.InvariantCulture)));
            response.EnsureSuccessStatusCode();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && Enumerable.Range(0, streamCount).Any(s => Volatile.Read(ref arrivals[round, s]) == 0)) await Task.Delay(5);
            for (int s = 0; s < streamCount; s++)
                if (arrivals[round, s] != 0) latencies.Add(Stopwatch.GetElapsedTime(sent, arrivals[round, s]).TotalMilliseconds);
            await Task.Delay(50);
        }
        stop.Cancel();
        // Cancelling ends the readers by exception, so these kinds are the expected way out;
        // others still surface.
        try { await Task.WhenAll(readers); } catch (OperationCanceledException) { } catch (IOException) { } catch (HttpRequestException) { }
        // Cells still 0 after a round's wait of up to 10 s gave no latency: with 20 rounds and
        // 1000 streams, 19,990 samples mean 10 missed.
        int missed = rounds * streamCount - latencies.Count;
        Report($"fan-out of one write to {streamCount} streams ({rounds} writes, {missed} events missed)", latencies);
        await host.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Fills the board through the host's store directly, then opens the streams over HTTP. The
    /// rounds are also written through the store, so these latencies hold no HTTP request for the
    /// write, unlike those of the plain fan-out.
    /// </summary>
    private static async Task QueryFanOut(int boardRows, int streamCount)
    {
        string folder = NewFolder();
        await using var host = new BackendHost(HostOptions(folder));
        await host.StartAsync();
        const int batch = 10_000;
        for (int done = 0; done < boardRows; done += batch)
        {
            var children = new Dictionary<string, JsonNode?>(batch);
            for (int i = done; i < Math.Min(boardRows, done + batch); i++)
                children["p" + i] = new JsonObject { ["UserId"] = "p" + i, ["UserName"] = "P", ["HishScore"] = i, ["SkinUsed"] = 0, ["CountryCode"] = "FR" };
            await host.Store.UpdateAsync(DataPath.Parse("leaderboard"), children, null, CancellationToken.None);
        }
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = streamCount + 16, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) };
        using var client = new HttpClient(handler) { BaseAddress = host.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        var session = (await (await client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<JsonObject>())!;
        string token = session["idToken"]!.GetValue<string>();
        string query = "leaderboard.json?orderBy=%22HishScore%22&limitToLast=20&auth=" + token;

        const int rounds = 20;
        var arrivals = new long[rounds, streamCount];
        // Counts the answers after the first on all streams together, hence the interlocked
        // increments.
        int puts = 0;
        using var stop = new CancellationTokenSource();
        var opened = new CountdownEvent(streamCount);
        var readers = Enumerable.Range(0, streamCount).Select(s => Task.Run(async () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, query);
            request.Headers.Accept.Add(new("text/event-stream"));
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
            bool first = true;
            while (!stop.IsCancellationRequested)
            {
                string? line = await reader.ReadLineAsync(stop.Token);
                if (line is null) return;
                if (!line.StartsWith("data: {", StringComparison.Ordinal)) continue;
                if (first) { first = false; opened.Signal(); continue; }
                long now = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref puts);
                // The round's row holds the highest score; its key names the round.
                int at = line.IndexOf("\"round", StringComparison.Ordinal);
                // One answer can name several rounds, and a row names its round both as key and as
                // UserId, so the whole line is scanned.
                while (at >= 0)
                {
                    // Six is the length of the opening quote plus "round". For "round12" at
                    // position 0 the closing quote is at 8, so 8 - 0 - 6 = 2 characters, "12", are
                    // parsed.
                    int end = line.IndexOf('"', at + 6);
                    int round = int.Parse(line.AsSpan(at + 6, end - at - 6), CultureInfo.InvariantCulture);
                    // Only the first sighting counts; a later answer that carries the same row
                    // again must not overwrite the time.
                    if (Volatile.Read(ref arrivals[round, s]) == 0) Volatile.Write(ref arrivals[round, s], now);
                    at = line.IndexOf("\"round", end, StringComparison.Ordinal);
                }
            }
        })).ToArray();
        if (!opened.Wait(TimeSpan.FromSeconds(120))) throw new InvalidOperationException("not every stream opened");

        var latencies = new List<double>(rounds * streamCount);
        for (int round = 0; round < rounds; round++)
        {
            long sent = Stopwatch.GetTimestamp();
            // Board scores run from 0 to boardRows - 1, so this one tops them and all earlier
            // rounds: on 100,000 rows, round 3 scores 100,003.
            var row = new JsonObject { ["UserId"] = "round" + round, ["UserName"] = "R", ["HishScore"] = boardRows + round, ["SkinUsed"] = 0, ["CountryCode"] = "FR" };
            await host.Store.SetAsync(DataPath.Parse("leaderboard/round" + round), row, null, CancellationToken.None);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(10) && Enumerable.Range(0, streamCount).Any(s => Volatile.Read(ref arrivals[round, s]) == 0)) await Task.Delay(5);
            for (int s = 0; s < streamCount; s++)
                if (arrivals[round, s] != 0) latencies.Add(Stopwatch.GetElapsedTime(sent, arrivals[round, s]).TotalMilliseconds);
            await Task.Delay(300); // past the streams' 250 ms pause, so each round is one answer
        }
        int missed = rounds * streamCount - latencies.Count;
        Report($"query fan-out: a write entering the top 20 of {boardRows} rows to {streamCount} query streams ({rounds} writes, {missed} answers missed)", latencies);

        int before = Volatile.Read(ref puts);
        var below = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
        {
            // Raises existing rows by one point, to at most 1000. After 20 rounds the top 20 are
            // the round rows, the lowest scoring boardRows, so on a board of more than 1000 rows
            // these writes stay below.
            var row = new JsonObject { ["UserId"] = "p" + i, ["UserName"] = "Q", ["HishScore"] = i + 1, ["SkinUsed"] = 0, ["CountryCode"] = "FR" };
            await host.Store.SetAsync(DataPath.Parse("leaderboard/p" + i), row, null, CancellationToken.None);
        }
        // Gives late answers time to arrive before the count is read.
        await Task.Delay(1000);
        Console.WriteLine($"query fan-out: 1000 writes below the top 20 in {below.Elapsed.TotalSeconds:F2} s sent {Volatile.Read(ref puts) - before} answers to {streamCount} streams");
        stop.Cancel();
        try { await Task.WhenAll(readers); } catch (OperationCanceledException) { } catch (IOException) { } catch (HttpRequestException) { }
        await host.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Sorts the caller's list in place, so sample order is lost afterwards. An empty list returns
    /// early because the percentiles index into it.
    /// </summary>
    private static void Report(string what, List<double> milliseconds)
    {
        if (milliseconds.Count == 0) { Console.WriteLine(what + ": no samples"); return; }
        milliseconds.Sort();
        // Nearest-rank percentile, always a measured sample and never an interpolation. With 20
        // samples p50 is index 10 - 1 = 9, and p99 is ceiling(19.8) - 1 = 19, the largest.
        double P(double q) => milliseconds[Math.Min(milliseconds.Count - 1, (int)Math.Ceiling(q * milliseconds.Count) - 1)];
        Console.WriteLine($"{what}: p50 {P(0.50):F3} ms, p99 {P(0.99):F3} ms, max {milliseconds[^1]:F3} ms ({milliseconds.Count} samples)");
    }
}

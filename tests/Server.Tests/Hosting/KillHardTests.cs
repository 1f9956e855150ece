/*
 * Runs the server as a separate process and stops it in two ways, hard and orderly, to check what
 * is left on disk. The first test records each write answered with 200 while eight writers run,
 * kills the process, starts another on the same folder and compares the stored tree with the
 * record. The second holds an event stream open, asks the process to terminate, and checks the
 * exit code, the stream's end and the database files.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Hosting;

/// <summary>
/// The standalone server killed with SIGKILL in the middle of a stream of writes: after a restart on the
/// same data folder, every write it acknowledged is there, and the tree reads whole.
/// </summary>
public sealed class KillHardTests
{
    [Fact]
    public async Task Every_acknowledged_write_survives_a_hard_kill()
    {
        using var folder = new TempFolder();
        string[] args = ["--data-dir", folder.Path, "--urls", "http://127.0.0.1:0"];
        // Maps a written path to its value. Eight tasks fill it at once, hence the concurrent
        // dictionary.
        var acknowledged = new ConcurrentDictionary<string, int>();
        // Declared outside the block because the second process is read with the same user id and
        // token, so the account must survive the kill too.
        Session user;

        using (var first = ServerProcess.Start(args))
        {
            using var client = new HttpClient { BaseAddress = await first.ListeningAsync() };
            var signUp = await client.PostAsync("auth/signup/anonymous", null);
            user = (await signUp.Content.ReadFromJsonAsync<Session>())!;
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                // Writer 3 at i = 17 puts the value 17 at users/<id>/rows/w3-17; an even i goes
                // under log instead. Writer and index together keep paths from colliding.
                for (int i = 0; !stop.IsCancellationRequested && i < 100_000; i++)
                {
                    string key = "w" + w + "-" + i;
                    try
                    {
                        // Deep writes into one row (read-modify-write) and whole new rows, mixed.
                        string path = i % 2 == 0 ? "users/" + user.UserId + "/log/" + key : "users/" + user.UserId + "/rows/" + key;
                        var response = await client.PutAsync(path + ".json?auth=" + user.IdToken, new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                        if (response.StatusCode == HttpStatusCode.OK) acknowledged[path] = i;
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();

            while (acknowledged.Count < 400) await Task.Delay(5);
            // The kill comes before the cancel so that writers are still sending when the process
            // dies. Cancelling first would let them fall quiet and the test would miss the
            // interrupted writes.
            first.KillHard();
            stop.Cancel();
            // After this the record no longer changes. A write cut off by the kill is not in it,
            // so the test makes no claim about whether it was stored.
            await Task.WhenAll(writers);
        }

        using var second = ServerProcess.Start(args);
        using var reader = new HttpClient { BaseAddress = await second.ListeningAsync() };
        var read = await reader.GetAsync("users/" + user.UserId + ".json?auth=" + user.IdToken);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        var tree = JsonNode.Parse(await read.Content.ReadAsStringAsync())!;
        int missing = 0;
        foreach (var (path, value) in acknowledged)
        {
            var keys = path.Split('/');
            // The tree starts below the user, so the first two parts of users/<id>/log/w0-2 are
            // skipped and the lookup is log, then w0-2. An absent node gives null, which differs
            // from the value and counts as missing, as does a wrong number.
            var node = tree[keys[2]]?[keys[3]];
            if (node?.GetValue<int>() != value) missing++;
        }
        Assert.True(acknowledged.Count >= 400);
        Assert.Equal(0, missing);
    }
}

/// <summary>SIGTERM stops the standalone server cleanly: open streams end, the database is folded into one file, exit code 0.</summary>
public sealed class GracefulStopTests
{
    [SkippableFact]
    public async Task SIGTERM_ends_open_streams_and_exits_0_leaving_one_database_file()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a Unix signal");
        using var folder = new TempFolder();
        using var server = ServerProcess.Start("--data-dir", folder.Path, "--urls", "http://127.0.0.1:0");
        using var client = new HttpClient { BaseAddress = await server.ListeningAsync() };
        var (reader, _) = await EventStreamReader.OpenAsync(client, "config", null);
        await using var stream = reader!;
        // Receiving the first event proves the stream is open before the signal is sent.
        Assert.Equal("put", (await stream.NextAsync())!.Name);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        server.Terminate();
        Assert.Equal(0, await server.ExitCodeAsync());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "stopping took " + clock.Elapsed);
        Assert.Contains("Application is shutting down", server.Output);
        // A clean end (null) and a broken connection both count as ended.
        bool ended;
        try { ended = await stream.NextAsync(TimeSpan.FromSeconds(5)) is null; }
        catch (IOException) { ended = true; }
        catch (HttpRequestException) { ended = true; }
        Assert.True(ended, "the stream was still open after the server stopped");
        Assert.True(File.Exists(Path.Combine(folder.Path, "backend.db")));
        // The write-ahead file may be absent or empty. Its existence is tested first because
        // reading the length of an absent file throws.
        Assert.False(File.Exists(Path.Combine(folder.Path, "backend.db-wal")) && new FileInfo(Path.Combine(folder.Path, "backend.db-wal")).Length > 0);
    }
}

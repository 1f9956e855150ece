/*
 * Hosts a backend in this process on a temporary data folder and loads it in two phases. Sixteen
 * loops first post event batches through one shared HttpClient until the time is up, each adding
 * its accepted events to a common counter. Only when all of them have ended does a single caller
 * read the summary, one request at a time, so those timings cover the full set of events with no
 * competing writes. An unsuccessful answer in either phase throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using SkyHopper.Server;

namespace Bench.Server;

/// <summary>
/// The analytics ingestion on SQLite over loopback: batches of 50 events posted by 16 clients for a few
/// seconds (events kept per second), then the studio's summary over everything kept (p50, p99 of 20 reads).
/// `dotnet run -c Release --project bench -- analytics [--seconds S]`.
/// </summary>
public static class AnalyticsBench
{
    public static async Task<int> Run(string[] args)
    {
        // Read only as the first argument: "--seconds 12" gives 12, anything else leaves 5.
        int seconds = args.Length > 1 && args[0] == "--seconds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        string folder = Path.Combine(Path.GetTempPath(), "skyhopper-analytics-bench-" + Guid.NewGuid().ToString("N"));
        var options = new BackendOptions { DataDir = folder, Urls = "http://127.0.0.1:0" };
        options.Analytics.StudioKey = "bench-key";
        options.Analytics.MaxBatchesPerMinutePerAddress = 0; // every client of the bench is one address
        await using var host = new BackendHost(options);
        // Port 0 lets the system pick a free port, so BaseAddress is read only after the start.
        await host.StartAsync();
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");

        long events = 0;
        var stop = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, 16).Select(async c =>
        {
            string session = "bench-session-" + c.ToString("D4", CultureInfo.InvariantCulture);
            long seq = 0;
            while (stop.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                var body = new StringBuilder("{\"batchId\":\"" + Guid.NewGuid().ToString("N") + "\",\"service\":\"Firebase\",\"sessionId\":\"" + session + "\",\"events\":[");
                for (int i = 0; i < 50; i++)
                {
                    if (i > 0) body.Append(',');
                    string time = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                    // The number goes up before it is written, so a client sends 1 to 50, then 51
                    // to 100; event 501 scores 1.
                    body.Append("{\"seq\":").Append(++seq).Append(",\"name\":\"level_complete\",\"time\":\"").Append(time).Append("\",\"params\":{\"score\":").Append(seq % 500).Append("}}");
                }
                body.Append("]}");
                using var answer = await http.PostAsync("analytics/v1/events", new StringContent(body.ToString(), Encoding.UTF8, "application/json"));
                answer.EnsureSuccessStatusCode();
                Interlocked.Add(ref events, 50);
            }
        }).ToArray();
        await Task.WhenAll(clients);
        // A batch begun before the deadline still finishes and counts, so the divisor is the time
        // really elapsed, not the seconds asked for.
        double rate = events / stop.Elapsed.TotalSeconds;
        Console.WriteLine($"ingest: {events:N0} events in {stop.Elapsed.TotalSeconds:F1} s = {rate:N0} events/s (16 clients, 50 per batch)");

        var times = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            var t = Stopwatch.StartNew();
            using var request = new HttpRequestMessage(HttpMethod.Get, "analytics/v1/summary");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "bench-key");
            using var answer = await http.SendAsync(request);
            answer.EnsureSuccessStatusCode();
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 20 sorted times, index 10 is the eleventh smallest and index 19 the largest.
        Console.WriteLine($"summary over {events:N0} events: p50 {times[10]:F1} ms, p99 {times[19]:F1} ms");
        await host.StopAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }
}

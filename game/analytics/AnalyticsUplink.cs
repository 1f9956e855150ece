using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace SkyHopper.Analytics;

/// <summary>
/// Carries one analytics service's events to the game's backend ("POST /analytics/v1/events", tagged with the
/// service). Events wait in memory and go in batches every <see cref="FlushInterval"/>, when asked (focus
/// lost) and when disposed (quit, for up to <see cref="QuitWait"/>). A batch the backend cannot take now (no
/// connection, a 5xx, 408 or 429) is written to this service's folder and sent, oldest first, before newer
/// events once the backend answers again, by this run or the next; its id travels with it, so a batch sent
/// twice (an answer lost) counts once. The folder is bounded (<see cref="MaxSpoolFiles"/>,
/// <see cref="MaxSpoolBytes"/>): over the bound the oldest batches go. A batch the backend refuses as
/// malformed (400, 413) is logged and dropped, never retried. Recording takes a short lock and never waits
/// for the network; the sending runs on a worker.
/// </summary>
public sealed class AnalyticsUplink : IDisposable
{
    public const string EndpointPath = "analytics/v1/events";
    public const int MaxEventsPerBatch = 50;
    public const int MaxSpoolFiles = 200;
    public const long MaxSpoolBytes = 4 * 1024 * 1024;

    private readonly string _service;
    private readonly AnalyticsSession _session;
    private readonly HttpClient _http;
    private readonly string? _spoolFolder;
    private readonly object _gate = new();
    private List<AnalyticsRecord> _pending = [];
    private readonly SemaphoreSlim _flushTurn = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly HashSet<string> _loggedOnce = [];
    private bool _disposed;

    /// <param name="service">The service's tag (a module kind's name).</param>
    /// <param name="server">The backend's base address; none: events are kept on disk only (offline).</param>
    /// <param name="spoolFolder">Where batches wait while the backend cannot be reached; none: they are dropped.</param>
    public AnalyticsUplink(string service, AnalyticsSession session, Uri? server, string? spoolFolder, HttpMessageHandler? handler = null)
    {
        _service = service;
        _session = session;
        Server = server;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(10);
        _spoolFolder = spoolFolder;
        if (_spoolFolder != null)
        {
            try { Directory.CreateDirectory(_spoolFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogOnce("folder", "cannot keep events offline in " + _spoolFolder + ": " + e.Message); _spoolFolder = null; }
        }
        _loop = Task.Run(LoopAsync);
    }

    public string Service => _service;

    public Uri? Server { get; }

    public AnalyticsSession Session => _session;

    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan QuitWait { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Batches sent and answered (for tests and the log).</summary>
    public int BatchesDelivered => Volatile.Read(ref _delivered);

    private int _delivered;

    /// <summary>Keeps an event for the next batch.</summary>
    public void Add(AnalyticsRecord record)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _pending.Add(record);
        }
    }

    /// <summary>The events held in memory now, oldest first.</summary>
    public AnalyticsRecord[] PendingSnapshot() { lock (_gate) return _pending.ToArray(); }

    /// <summary>Events held in memory now.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Asks the worker to send now; does not wait.</summary>
    public void RequestFlush() => _wake.Release();

    /// <summary>Sends what is held and what waits on disk; whatever cannot be sent is kept on disk.</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        await _flushTurn.WaitAsync(cancellationToken);
        try
        {
            bool up = await SendSpoolAsync(cancellationToken);
            List<AnalyticsRecord> taken;
            lock (_gate)
            {
                taken = _pending;
                _pending = [];
            }
            for (int start = 0; start < taken.Count; start += MaxEventsPerBatch)
            {
                var batch = BatchJson(taken, start, Math.Min(MaxEventsPerBatch, taken.Count - start));
                if (up)
                {
                    Outcome outcome;
                    try
                    {
                        outcome = await SendAsync(batch, cancellationToken);
                    }
                    catch (OperationCanceledException)
                    {
                        // Cut short (quit): this batch and the rest wait on disk; a batch the backend did
                        // take meanwhile counts once when it is sent again.
                        Spool(batch);
                        for (int rest = start + MaxEventsPerBatch; rest < taken.Count; rest += MaxEventsPerBatch)
                            Spool(BatchJson(taken, rest, Math.Min(MaxEventsPerBatch, taken.Count - rest)));
                        throw;
                    }
                    if (outcome == Outcome.Delivered || outcome == Outcome.Refused) continue;
                    up = false;
                }
                Spool(batch);
            }
        }
        finally
        {
            _flushTurn.Release();
        }
    }

    private async Task LoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(FlushInterval, token);
                await FlushAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                LogOnce("loop", "sending failed: " + e.Message);
            }
        }
    }

    // ------------------------------------------------------------------ the wire

    private enum Outcome { Delivered, Refused, Unreachable }

    private string BatchJson(List<AnalyticsRecord> records, int start, int count)
    {
        var events = new JsonArray();
        for (int i = start; i < start + count; i++)
        {
            var r = records[i];
            var parameters = new JsonObject();
            foreach (var (name, value) in r.Parameters)
            {
                parameters[name] = value switch
                {
                    string s => JsonValue.Create(s),
                    long l => JsonValue.Create(l),
                    int n => JsonValue.Create(n),
                    double d when double.IsFinite(d) => JsonValue.Create(d),
                    float f when float.IsFinite(f) => JsonValue.Create(f),
                    bool b => JsonValue.Create(b),
                    _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
                };
            }
            var e = new JsonObject { ["seq"] = r.Seq, ["name"] = r.Name, ["time"] = r.Time.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture) };
            if (parameters.Count > 0) e["params"] = parameters;
            events.Add(e);
        }
        return new JsonObject
        {
            ["batchId"] = Guid.NewGuid().ToString("N"),
            ["service"] = _service,
            ["sessionId"] = _session.SessionId,
            ["events"] = events,
        }.ToJsonString();
    }

    private async Task<Outcome> SendAsync(string batch, CancellationToken cancellationToken)
    {
        if (Server is null) return Outcome.Unreachable;
        try
        {
            using var content = new StringContent(batch, Encoding.UTF8, "application/json");
            using var answer = await _http.PostAsync(new Uri(Server, EndpointPath), content, cancellationToken);
            if (answer.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _delivered);
                return Outcome.Delivered;
            }
            if (answer.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)answer.StatusCode >= 500)
                return Outcome.Unreachable;
            string why = await answer.Content.ReadAsStringAsync(cancellationToken);
            LogOnce("refused:" + (int)answer.StatusCode, "the backend refused a batch (" + (int)answer.StatusCode + ": " + (why.Length > 200 ? why[..200] : why) + "); it is dropped");
            return Outcome.Refused;
        }
        catch (HttpRequestException)
        {
            return Outcome.Unreachable;
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return Outcome.Unreachable; // the request's own timeout
        }
    }

    // ------------------------------------------------------------------ the folder of waiting batches

    private static long _spoolNumber;

    private void Spool(string batch)
    {
        if (_spoolFolder is null) return;
        try
        {
            // Names sort in the order written: time, then a number for batches of one tick.
            string name = DateTime.UtcNow.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _spoolNumber).ToString("D8", CultureInfo.InvariantCulture) + ".json";
            string path = Path.Combine(_spoolFolder, name);
            string temp = path + ".tmp";
            File.WriteAllText(temp, batch);
            File.Move(temp, path, overwrite: true);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOnce("spool", "cannot keep a batch offline: " + e.Message + "; it is dropped");
        }
    }

    /// <summary>The waiting batches, oldest first.</summary>
    public IReadOnlyList<string> SpooledFiles()
    {
        if (_spoolFolder is null || !Directory.Exists(_spoolFolder)) return [];
        var files = Directory.GetFiles(_spoolFolder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private void Trim()
    {
        var files = SpooledFiles();
        long total = 0;
        var sizes = new long[files.Count];
        for (int i = 0; i < files.Count; i++) total += sizes[i] = new FileInfo(files[i]).Length;
        int count = files.Count;
        for (int i = 0; i < files.Count && (count > MaxSpoolFiles || total > MaxSpoolBytes); i++)
        {
            File.Delete(files[i]);
            count--;
            total -= sizes[i];
            LogOnce("full", "offline events fill their folder; the oldest are dropped");
        }
    }

    /// <summary>Sends the waiting batches oldest first; false when the backend could not be reached (the rest wait).</summary>
    private async Task<bool> SendSpoolAsync(CancellationToken cancellationToken)
    {
        foreach (var file in SpooledFiles())
        {
            string batch;
            try { batch = await File.ReadAllTextAsync(file, cancellationToken); }
            catch (IOException) { continue; }
            var outcome = await SendAsync(batch, cancellationToken);
            if (outcome == Outcome.Unreachable) return false;
            try { File.Delete(file); } catch (IOException) { }
        }
        return true;
    }

    private void LogOnce(string kind, string message)
    {
        lock (_loggedOnce)
        {
            if (!_loggedOnce.Add(kind)) return;
        }
        Log.Warning("[Analytic] " + _service + ": " + message);
    }

    /// <summary>Logs a refusal of this service once per kind (a service's rule an event broke).</summary>
    internal void Refuse(string rule, string eventName, string why) =>
        LogOnce("rule:" + rule + ":" + eventName, "refuses event '" + eventName + "': " + why + "; such events are dropped");

    /// <summary>Stops the worker, then sends what is held for up to <see cref="QuitWait"/>; the rest waits on disk for the next run.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stop.Cancel();
        try { _loop.Wait(QuitWait); } catch (AggregateException) { }
        using var quit = new CancellationTokenSource(QuitWait);
        try
        {
            FlushAsync(quit.Token).Wait();
        }
        catch (AggregateException)
        {
            // Cut short: what was taken but not sent is lost only if it was never spooled; keep the rest.
        }
        lock (_gate)
        {
            if (_pending.Count > 0)
            {
                for (int start = 0; start < _pending.Count; start += MaxEventsPerBatch)
                    Spool(BatchJson(_pending, start, Math.Min(MaxEventsPerBatch, _pending.Count - start)));
                _pending.Clear();
            }
        }
        _http.Dispose();
        _stop.Dispose();
    }
}

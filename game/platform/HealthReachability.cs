using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// Whether the backend answers: GET "/healthz" every <see cref="Interval"/> (and at once on
/// <see cref="Probe"/>), reachable when it answers 200 within <see cref="ProbeTimeout"/>. A change is
/// reported through <see cref="Changed"/> on the main thread; <see cref="IsReachable"/> may be read
/// from any thread and says what the last probe found.
/// </summary>
public sealed class HealthReachability : IReachability, IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadQueue _mainThread;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _probeNow = new(0, 1);
    private volatile bool _reachable;

    /// <param name="startsReachable">
    /// Reachable until the first probe says otherwise: for the game's own backend, which has just started
    /// listening in this process (its start is the answer a first probe would wait for).
    /// </param>
    public HealthReachability(Uri baseAddress, MainThreadQueue mainThread, TimeSpan? interval = null, TimeSpan? probeTimeout = null, bool startsReachable = false)
    {
        _reachable = startsReachable;
        ArgumentNullException.ThrowIfNull(baseAddress);
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        Interval = interval ?? TimeSpan.FromSeconds(2);
        ProbeTimeout = probeTimeout ?? TimeSpan.FromSeconds(2);
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = Timeout.InfiniteTimeSpan };
        Description = "health of the backend at " + baseAddress.GetLeftPart(UriPartial.Authority);
        _ = Task.Run(LoopAsync);
    }

    public TimeSpan Interval { get; }

    public TimeSpan ProbeTimeout { get; }

    public string Description { get; }

    public bool IsReachable => _reachable;

    public event Action<bool>? Changed;

    public void Probe()
    {
        try { if (_probeNow.CurrentCount == 0) _probeNow.Release(); }
        catch (SemaphoreFullException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Probes now and waits for the answer (the start-up's first look, before the first frame).</summary>
    public bool ProbeAndWait()
    {
        bool now = ProbeOnceAsync().GetAwaiter().GetResult();
        Set(now);
        return now;
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Set(await ProbeOnceAsync());
            try { await _probeNow.WaitAsync(Interval, _stop.Token); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task<bool> ProbeOnceAsync()
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(ProbeTimeout);
            using var response = await _http.GetAsync("healthz", timeout.Token);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private void Set(bool reachable)
    {
        if (_reachable == reachable) return;
        _reachable = reachable;
        _mainThread.Post(() => Changed?.Invoke(reachable));
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _http.Dispose();
    }
}

using SkyHopper.Hosting;
using ZEL.Services;

namespace SkyHopper.Analytics;

/// <summary>
/// The four analytics services of the desktop game, each a client that batches its events to the game's
/// backend tagged with its service, kept under "analytics/{service}" in the data folder while the backend
/// cannot be reached. Disposing it (after the runtime, at quit) sends what is held.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsSink, IDisposable
{
    public const string FolderName = "analytics";

    /// <param name="server">The backend's base address; none: the game is offline and events wait on disk.</param>
    public DesktopAnalytics(Uri? server, string? dataFolder, TimeProvider clock, TimeSpan? flushInterval = null, HttpMessageHandler? handler = null)
    {
        Session = new AnalyticsSession(clock);
        AnalyticsUplink Uplink(ServiceRules rules) => new(rules.Service, Session, server,
            dataFolder is null ? null : Path.Combine(dataFolder, FolderName, rules.Service), handler)
        { FlushInterval = flushInterval ?? TimeSpan.FromSeconds(5) };
        Engine = new EngineAnalyticsClient(Uplink(ServiceRules.Engine));
        AppAnalytics = new AppAnalyticsClient(Uplink(ServiceRules.AppAnalytics));
        AppEvents = new AppEventsClient(Uplink(ServiceRules.AppEvents));
        Attribution = new AttributionClient(Uplink(ServiceRules.Attribution));
        Uplinks = [AppAnalytics.Uplink, Engine.Uplink, AppEvents.Uplink, Attribution.Uplink];
        Services = new AnalyticsServices(Engine, AppAnalytics, AppEvents, Attribution)
        {
            EventStarting = Session.Begin,
            FlushRequested = () => { foreach (var u in Uplinks) u.RequestFlush(); },
        };
    }

    public AnalyticsSession Session { get; }
    public EngineAnalyticsClient Engine { get; }
    public AppAnalyticsClient AppAnalytics { get; }
    public AppEventsClient AppEvents { get; }
    public AttributionClient Attribution { get; }
    public IReadOnlyList<AnalyticsUplink> Uplinks { get; }

    /// <summary>What the hub is given.</summary>
    public AnalyticsServices Services { get; }

    /// <summary>Sends everything held and waiting, from every service (tests; the worker does it on its own).</summary>
    public Task FlushAsync() => Task.WhenAll(Uplinks.Select(u => u.FlushAsync()));

    public string Description => "analytics batched to " + (Uplinks[0].Server?.ToString() ?? "no backend (kept on disk)");

    /// <summary>One game event with text values, to every service in the hub's order (for callers outside the hub).</summary>
    public void Record(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var typed = new List<BackendParameter>();
        foreach (var (k, v) in parameters) { map[k] = v; texts[k] = v; typed.Add(BackendParameter.Of(k, v)); }
        Session.Begin();
        if (typed.Count == 0) AppAnalytics.LogEvent(eventName); else AppAnalytics.LogEvent(eventName, typed.ToArray());
        Engine.CustomEvent(eventName, map.Count == 0 ? null : map);
        AppEvents.LogAppEvent(eventName, null, map.Count == 0 ? null : map);
        Attribution.SendEvent(eventName, texts.Count == 0 ? new Dictionary<string, string> { ["value"] = "1" } : texts);
    }

    /// <summary>Asks every service to send now (does not wait).</summary>
    public void Flush()
    {
        foreach (var u in Uplinks) u.RequestFlush();
    }

    public void Dispose()
    {
        // The four in parallel, so a quit with the backend gone waits one timeout, not four.
        Parallel.ForEach(Uplinks, u => u.Dispose());
    }
}

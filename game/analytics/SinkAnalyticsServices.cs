using SkyHopper.Hosting;
using ZEL.Services;

namespace SkyHopper.Analytics;

/// <summary>
/// The hub's four services over one plain analytics sink (the offline one, or any sink that is not the
/// desktop's batching clients): the engine service's copy of each event goes to the sink as texts; the other
/// three services, which would only repeat it, keep nothing.
/// </summary>
public sealed class SinkAnalyticsServices(IAnalyticsSink sink) : IEngineAnalyticsService, IAppAnalyticsService, IAppEventsService, IAttributionService
{
    public static AnalyticsServices For(IAnalyticsSink sink)
    {
        if (sink is DesktopAnalytics desktop) return desktop.Services;
        var s = new SinkAnalyticsServices(sink);
        return new AnalyticsServices(s, s, s, s) { FlushRequested = sink.Flush };
    }

    public void CustomEvent(string eventName, IDictionary<string, object>? parameters)
    {
        var list = new List<KeyValuePair<string, string>>(parameters?.Count ?? 0);
        if (parameters != null)
            foreach (var (k, v) in parameters) list.Add(new(k, AnalyticParam.TextOf(v)));
        sink.Record(eventName, list);
    }

    public void LogEvent(string eventName) { }
    public void LogEvent(string eventName, BackendParameter[] parameters) { }
    public void SetUserProperty(string name, string value) { }
    public DependencyStatus CheckDependencies() => DependencyStatus.Available;
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
    public bool IsInitialized { get; private set; }
    public void Init() => IsInitialized = true;
    public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters) { }
    public void SetIsDebug(bool debug) { }
    public void InitSDK(string devKey, string appId, IConversionListener listener) { }
    public void StartSDK() { }
    public void SendEvent(string eventName, Dictionary<string, string> values) { }
    public void AFLog(string method, string text) => Engine.Log.Info("[AppsFlyer] " + method + ": " + text);
}

using ZEL.Services;

namespace SkyHopper.Analytics;

/// <summary>What the four service clients share: check an event against the service's rules, then keep it for the uplink.</summary>
public abstract class ServiceClient(ServiceRules rules, AnalyticsUplink uplink)
{
    public ServiceRules Rules { get; } = rules;

    public AnalyticsUplink Uplink { get; } = uplink;

    /// <summary>Events this client dropped by its service's rules.</summary>
    public int Refused { get; private set; }

    protected void Record(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        string? why = Rules.Check(name, parameters);
        if (why != null)
        {
            Refused++;
            Uplink.Refuse(why, name, why);
            return;
        }
        var session = Uplink.Session;
        Uplink.Add(new AnalyticsRecord(session.Seq, name, session.Time, parameters));
    }

    protected static List<KeyValuePair<string, object>> FromMap(IDictionary<string, object>? map)
    {
        var list = new List<KeyValuePair<string, object>>(map?.Count ?? 0);
        if (map != null)
            foreach (var (k, v) in map) list.Add(new(k, Normalise(v)));
        return list;
    }

    /// <summary>A value as the wire carries it: texts, long integers, doubles, booleans; anything else as its text.</summary>
    protected static object Normalise(object? v) => v switch
    {
        null => "",
        string s => s,
        int i => (long)i,
        long l => l,
        float f => (double)f,
        double d => d,
        bool b => b,
        _ => AnalyticParam.TextOf(v),
    };
}

/// <summary>The engine's analytics service on the desktop: custom events through the game's backend.</summary>
public sealed class EngineAnalyticsClient(AnalyticsUplink uplink) : ServiceClient(ServiceRules.Engine, uplink), IEngineAnalyticsService
{
    public void CustomEvent(string eventName, IDictionary<string, object>? parameters) => Record(eventName, FromMap(parameters));
}

/// <summary>The backend's app-analytics service on the desktop: typed parameters; user properties kept for the session.</summary>
public sealed class AppAnalyticsClient(AnalyticsUplink uplink) : ServiceClient(ServiceRules.AppAnalytics, uplink), IAppAnalyticsService
{
    public const int MaxUserPropertyName = 24;
    public const int MaxUserPropertyValue = 36;

    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> UserProperties => _userProperties;

    public void LogEvent(string eventName) => Record(eventName, []);

    public void LogEvent(string eventName, BackendParameter[] parameters)
    {
        var list = new List<KeyValuePair<string, object>>(parameters.Length);
        foreach (var p in parameters) list.Add(new(p.Name, p.Value));
        Record(eventName, list);
    }

    public void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxUserPropertyName || !Rules.NamePattern.IsMatch(name) || (value?.Length ?? 0) > MaxUserPropertyValue)
        {
            Uplink.Refuse("user property", name ?? "", "a user property has a name of up to " + MaxUserPropertyName + " characters and a value of up to " + MaxUserPropertyValue);
            return;
        }
        _userProperties[name] = value ?? "";
    }

    // The library of this service needs nothing on the desktop: its dependencies are always there.
    public DependencyStatus CheckDependencies() => DependencyStatus.Available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
}

/// <summary>The social network's app events on the desktop; a value to sum travels as the parameter "_valueToSum".</summary>
public sealed class AppEventsClient(AnalyticsUplink uplink) : ServiceClient(ServiceRules.AppEvents, uplink), IAppEventsService
{
    public bool IsInitialized { get; private set; }

    public void Init() => IsInitialized = true;

    public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters)
    {
        var list = FromMap(parameters);
        if (valueToSum is float v) list.Add(new("_valueToSum", (double)v));
        Record(eventName, list);
    }
}

/// <summary>The attribution service on the desktop: text values; it starts with a developer key and says so in the log.</summary>
public sealed class AttributionClient(AnalyticsUplink uplink) : ServiceClient(ServiceRules.Attribution, uplink), IAttributionService
{
    public bool Debug { get; private set; }

    public bool Started { get; private set; }

    public IConversionListener? Listener { get; private set; }

    public void SetIsDebug(bool debug) => Debug = debug;

    public void InitSDK(string devKey, string appId, IConversionListener listener)
    {
        // The key is a credential of the studio's account: it is checked, never logged.
        if (string.IsNullOrEmpty(devKey)) AFLog("InitSDK", "no developer key is set; events are still collected");
        Listener = listener;
    }

    public void StartSDK() => Started = true;

    public void SendEvent(string eventName, Dictionary<string, string> values)
    {
        var list = new List<KeyValuePair<string, object>>(values.Count);
        foreach (var (k, v) in values) list.Add(new(k, v ?? ""));
        Record(eventName, list);
    }

    public void AFLog(string method, string text) => Engine.Log.Info("[AppsFlyer] " + method + ": " + text);
}

namespace ZEL.Services;

/// <summary>What the backend's app-analytics library answers about its dependencies.</summary>
public enum DependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableInvalid = 2, UnavailableMissing = 3, UnavailablePermission = 4, UnavailableUpdating = 5, UnavailableUpdaterequired = 6, UnavailableOther = 7 }

/// <summary>The engine's analytics service: custom events with a map of values.</summary>
public interface IEngineAnalyticsService
{
    void CustomEvent(string eventName, IDictionary<string, object>? parameters);
}

/// <summary>The backend's app-analytics service: events with typed parameters, user properties, the start-up dependency check.</summary>
public interface IAppAnalyticsService
{
    void LogEvent(string eventName);
    void LogEvent(string eventName, BackendParameter[] parameters);
    void SetUserProperty(string name, string value);
    DependencyStatus CheckDependencies();
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>The social network's app events.</summary>
public interface IAppEventsService
{
    bool IsInitialized { get; }
    void Init();
    void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters);
}

/// <summary>Receives the attribution service's conversion data (texts as the service sends them).</summary>
public interface IConversionListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution service: started with the developer key, events with text values, its own log helper.</summary>
public interface IAttributionService
{
    void SetIsDebug(bool debug);
    void InitSDK(string devKey, string appId, IConversionListener listener);
    void StartSDK();
    void SendEvent(string eventName, Dictionary<string, string> values);
    void AFLog(string method, string text);
}

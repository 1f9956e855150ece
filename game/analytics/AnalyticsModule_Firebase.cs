using Engine;

namespace ZEL.Services;

/// <summary>The backend's app-analytics service: checks its dependencies, and fixes them in the background when they are not available.</summary>
public sealed class AnalyticsModule_Firebase : AnalyticsModule
{
    public AnalyticsModule_Firebase(object? icon = null)
    {
        this.icon = icon;
        isEnable = true;
        type = Type.Firebase;
    }

    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        var service = analytics.Services.AppAnalytics;
        var status = service.CheckDependencies();
        Log.Info("[Analytic] Firebase status = " + status);
        if (status == DependencyStatus.Available) return;
        Log.Info("[Analytic] Firebase Fix Dependencies Async...");
        // The completion may come on another thread; it only writes a log line.
        service.CheckAndFixDependenciesAsync().ContinueWith(t =>
            Log.Info("[Analytic] Firebase status = " + (t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther)), TaskScheduler.Default);
    }

    public override bool IsIntegrated() => true;
}

using Engine;

namespace ZEL.Services;

/// <summary>One analytics service taking part: which one, and whether it is on. The module classes start their service.</summary>
public class AnalyticsModule
{
    public enum Type
    {
        /// <summary>The engine's own analytics service.</summary>
        Unity = 0,
        /// <summary>The backend's app-analytics service.</summary>
        Firebase = 1,
        /// <summary>The social network's app events.</summary>
        Facebook = 2,
        /// <summary>The install-attribution service.</summary>
        AppsFlyer = 3,
    }

    public Type type;
    public bool isEnable = true;

    /// <summary>The picture shown while editing the configuration (none in this build).</summary>
    public object? icon;

    public virtual void Init(Analytics analytics) => Log.Warning("[Analytic] base call - Init method ");

    public virtual bool IsIntegrated()
    {
        Log.Warning("[Analytic] base call - IsIntegrated method ");
        return false;
    }
}

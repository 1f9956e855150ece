using Engine;

namespace ZEL.Services;

/// <summary>The engine's analytics service: nothing to start beyond the log line.</summary>
public sealed class AnalyticsModule_Unity : AnalyticsModule
{
    public AnalyticsModule_Unity(object? icon = null)
    {
        this.icon = icon;
        isEnable = true;
        type = Type.Unity;
    }

    public override void Init(Analytics analytics) => Log.Info("[Analytic] Init - " + type);

    public override bool IsIntegrated() => true;
}

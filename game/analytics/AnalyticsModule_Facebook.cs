using Engine;

namespace ZEL.Services;

/// <summary>The social network's app events: starts its library unless it already runs.</summary>
public sealed class AnalyticsModule_Facebook : AnalyticsModule
{
    public AnalyticsModule_Facebook(object? icon = null)
    {
        this.icon = icon;
        isEnable = true;
        type = Type.Facebook;
    }

    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        var service = analytics.Services.AppEvents;
        if (!service.IsInitialized) service.Init();
    }

    public override bool IsIntegrated() => true;
}

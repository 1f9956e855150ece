/*
 * Starts the install-attribution service for the hub, giving it a listener object that lives under
 * the hub's transform.
 */
using Engine;

namespace ZEL.Services;

/// <summary>The install-attribution service: its callbacks' object under the hub, then its library started with the developer key.</summary>
public sealed class AnalyticsModule_AppsFlyer : AnalyticsModule
{
    public const string CALLBACKS_OBJECT_NAME = "AppsFlyerCallbacks";

    public AnalyticsModule_AppsFlyer(object? icon = null)
    {
        this.icon = icon;
        isEnable = true;
        type = Type.AppsFlyer;
    }

    /// <summary>
    /// Called from the hub's Start when this module is enabled. The order matters: the listener
    /// gets its Service before InitSDK receives it, and StartSDK comes last, once key and listener
    /// are in place.
    /// </summary>
    public override void Init(Analytics analytics)
    {
        Log.Info("[Analytic] Init - " + type);
        var service = analytics.Services.Attribution;
        service.SetIsDebug(false);
        var holder = new SceneObject(CALLBACKS_OBJECT_NAME, analytics.Transform);
        var callbacks = holder.AddComponent<AppsFlyerCallbacks>();
        callbacks.Service = service;
        service.InitSDK(analytics.AppsFlyerDevKey, analytics.appID_Android, callbacks);
        service.StartSDK();
    }

    public override bool IsIntegrated() => true;
}

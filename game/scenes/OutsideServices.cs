using Engine;
using Engine.UI;
using Player;
using SkyHopper.Analytics;
using SkyHopper.Hosting;
using ZEL.Services;

namespace SkyHopper.Scenes;

/// <summary>
/// The game scene's analytics and notifications objects, configured as the scene description of their
/// subsystems asks:
/// <code>
/// Analytics        Analytics (the four modules, the services' clients) + AnalyticsHelper
/// Notifications    NotificationsManager (the Default channel, the two reminders) on the desktop platform
/// NotificationToastUI  the in-game toast, which also drives the platform each frame
/// </code>
/// </summary>
public static class OutsideServices
{
    public const int DailyReminderId = 1;
    public const int CoinsReminderId = 2;

    public static ZEL.Services.Analytics BuildAnalytics(GameServices services)
    {
        var o = new SceneObject("Analytics");
        var hub = o.AddComponent<ZEL.Services.Analytics>();
        hub.modules = [new AnalyticsModule_Firebase(), new AnalyticsModule_Unity(), new AnalyticsModule_Facebook(), new AnalyticsModule_AppsFlyer()];
        hub.Services = SinkAnalyticsServices.For(services.Analytics);
        // The store identifier the game is published under; the attribution developer key is a build
        // setting the desktop build does not have (the client says so once in the log).
        hub.appID_Android = "com.zel.skyhopper";
        o.AddComponent<AnalyticsHelper>();
        return hub;
    }

    /// <summary>The reminders: a daily come-back one and a "free coins are ready" one, sent again at every return to the game.</summary>
    public static List<NotificationData> Reminders(Localization texts) =>
    [
        new(TriggerType.Automatic, DailyReminderId, "daily_comeback", texts.Get("notify.daily.title"), texts.Get("notify.daily.body"), DeliveryType.TimeSpan, 1, 0, 0, 0),
        new(TriggerType.Automatic, CoinsReminderId, "free_coins", texts.Get("notify.coins.title"), texts.Get("notify.coins.body"), DeliveryType.TimeSpan, 0, 8, 0, 0),
    ];

    public static (NotificationsManager Manager, DesktopNotifyPlatform Platform, Canvas Toast) BuildNotifications(GameServices services)
    {
        var platform = new DesktopNotifyPlatform(services.Notifications, services.Clock)
        {
            // The settings' notifications switch.
            Allowed = () => !ProgressManager.isDataExist || ProgressManager.playerData.Settings.Notifications,
        };
        var runtime = Runtime.Current;
        platform.BringToFront += () =>
        {
            Log.Info("[Notification] A desktop notice was clicked: the game comes to the front");
            runtime.BringToFront();
        };
        var manager = new SceneObject("Notifications").AddComponent<NotificationsManager>();
        manager.Platform = platform;
        manager.Clock = services.Clock;
        manager.channels = [new NotificationChannel()];
        manager.samplesNotifications = Reminders(Localization.Current);
        var toast = NotificationToast.Build(platform);
        return (manager, platform, toast);
    }
}

namespace ZEL.Services;

/// <summary>The operating system's notification service, as the notifications manager reaches it.</summary>
public interface INotifyPlatform
{
    /// <summary>A notification arrived while the game runs.</summary>
    event Action<INotification>? OnNotificationReceived;

    /// <summary>The notification that opened the application, or none.</summary>
    INotification? GetLastNotification();

    /// <summary>A new, empty notification record of this platform.</summary>
    INotification CreateNotification();

    void ScheduleNotification(INotification notification);

    void CancelNotification(int id);

    void DismissNotification(int id);

    void CancelAllScheduledNotifications();

    void DismissAllDisplayedNotifications();

    void OnForeground();

    void OnBackground();
}

namespace ZEL.Services.Demo;

/// <summary>A test panel's button: sends the notification definition with the given id.</summary>
public sealed class Demo : Engine.Behaviour
{
    public NotificationsManager? notificationsManager;

    public void OnButton_TestNotification(int id) => notificationsManager?.SendNotification(id);
}

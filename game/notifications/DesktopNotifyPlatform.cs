using Engine;
using SkyHopper.Hosting;

namespace ZEL.Services;

/// <summary>
/// The notifications platform layer of the desktop game. It keeps what the manager schedules and, while
/// the game runs (<see cref="Tick"/> each frame), delivers each notification when it is due: through the
/// desktop's notification service (<see cref="IDesktopNotifier"/>) while the game is in the background or
/// minimised and a session bus answers, else as an in-game toast (<see cref="Toast"/>). A desktop notice
/// clicked brings the game to the front (<see cref="BringToFront"/>) and is the "last notification" the
/// manager reports as opened. The notifier answers on the main thread.
/// </summary>
public sealed class DesktopNotifyPlatform(IDesktopNotifier desktop, TimeProvider clock) : INotifyPlatform
{
    private readonly List<DesktopNotification> _scheduled = [];
    private readonly Dictionary<uint, DesktopNotification> _shown = [];
    private readonly HashSet<uint> _clickedBeforeShown = [];
    private INotification? _last;
    private bool _subscribed;

    public event Action<INotification>? OnNotificationReceived;

    /// <summary>A notification to show inside the game (the game is in front, or the desktop has no service).</summary>
    public event Action<INotification>? Toast;

    /// <summary>A desktop notice was clicked: the window comes to the front.</summary>
    public event Action? BringToFront;

    public bool InForeground { get; private set; } = true;

    /// <summary>Whether notices can go to the desktop's service.</summary>
    public bool HasDesktopService => desktop.IsAvailable;

    /// <summary>The player's notifications switch: while it answers false nothing is shown.</summary>
    public Func<bool> Allowed { get; set; } = () => true;

    /// <summary>Notices on the desktop now (shown and not yet clicked or closed).</summary>
    public int Showing => _shown.Count;

    /// <summary>The notifications waiting for their time, earliest first.</summary>
    public IReadOnlyList<DesktopNotification> Scheduled => _scheduled;

    public INotification? GetLastNotification()
    {
        var last = _last;
        _last = null;
        return last;
    }

    public INotification CreateNotification() => new DesktopNotification();

    public void ScheduleNotification(INotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.DeliveryTime is null) return;
        // The platform keeps its own copy: the manager clears the badge after this call.
        var copy = notification is DesktopNotification d ? d.Copy() : Copy(notification);
        _scheduled.RemoveAll(n => n.Id == copy.Id);
        int at = _scheduled.FindIndex(n => n.DeliveryTime > copy.DeliveryTime);
        _scheduled.Insert(at < 0 ? _scheduled.Count : at, copy);
        if (notification is DesktopNotification original) original.Scheduled = true;
        copy.Scheduled = true;
    }

    private static DesktopNotification Copy(INotification n) => new()
    {
        Id = n.Id, Title = n.Title, Body = n.Body, Subtitle = n.Subtitle, Group = n.Group, BadgeNumber = n.BadgeNumber,
        DeliveryTime = n.DeliveryTime, Reschedule = n.Reschedule, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon,
    };

    public void CancelNotification(int id) => _scheduled.RemoveAll(n => n.Id == id);

    public void DismissNotification(int id)
    {
        foreach (var (desktopId, n) in _shown.ToArray())
            if (n.Id == id) Close(desktopId);
    }

    public void CancelAllScheduledNotifications() => _scheduled.Clear();

    public void DismissAllDisplayedNotifications()
    {
        foreach (var desktopId in _shown.Keys.ToArray()) Close(desktopId);
    }

    private void Close(uint desktopId)
    {
        _shown.Remove(desktopId);
        desktop.Close(desktopId);
    }

    public void OnForeground() => InForeground = true;

    public void OnBackground() => InForeground = false;

    /// <summary>Delivers what is due and applies the bus's answers; called once per frame on the main thread.</summary>
    public void Tick()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            desktop.Clicked += OnClicked;
        }
        if (_scheduled.Count == 0) return;
        var now = clock.GetLocalNow().DateTime;
        while (_scheduled.Count > 0 && _scheduled[0].DeliveryTime <= now)
        {
            var due = _scheduled[0];
            _scheduled.RemoveAt(0);
            Deliver(due);
        }
    }

    private void Deliver(DesktopNotification n)
    {
        if (!Allowed()) return;
        if (!InForeground && desktop.IsAvailable)
        {
            desktop.Show(n.Title, n.Body, id =>
            {
                _shown[id] = n;
                // A click can overtake the answer that names the notice.
                if (_clickedBeforeShown.Remove(id)) OnClicked(id);
            }, why =>
            {
                Log.Warning("[Notification] The desktop's notification service did not take a notice (" + why + "); it is shown in the game");
                Toast?.Invoke(n);
            });
        }
        else Toast?.Invoke(n);
        OnNotificationReceived?.Invoke(n);
    }

    private void OnClicked(uint desktopId)
    {
        if (!_shown.Remove(desktopId, out var n))
        {
            if (_clickedBeforeShown.Count < 64) _clickedBeforeShown.Add(desktopId);
            return;
        }
        _last = n;
        BringToFront?.Invoke();
    }

    /// <summary>Stops listening for clicks (the notifier itself belongs to the game's services).</summary>
    public void Detach()
    {
        if (_subscribed) desktop.Clicked -= OnClicked;
        _subscribed = false;
    }
}

/*
 * Works as a cycle driven by focus. Start calls Initialize, which subscribes to the platform and
 * runs the first foregrounding; later focus changes call OnForegrounding or OnBackgrounding. While
 * the game is in front, sending only fills PendingNotifications, and a routine removes entries
 * whose time has passed. On losing focus the list is cleaned, numbered, handed to the platform and
 * partly saved. On regaining it, the platform's schedule and the list are emptied and rebuilt from
 * the file and the automatic definitions. Creating, scheduling and cancelling do nothing until
 * Initialize has run with a platform set.
 */
using System.Globalization;
using Engine;
using ZEL.Services.Internal;

namespace ZEL.Services;

/// <summary>
/// Schedules the game's local notifications through the platform layer (<see cref="INotifyPlatform"/>):
/// keeps the ones it scheduled (the pending list), hands them to the platform when the game loses focus
/// (badges numbered in delivery order, expired ones dropped), keeps those marked for rescheduling in
/// "notifications.bin" across launches, sends the automatic definitions again at every foregrounding and
/// reports opened and received notifications to analytics. Without a platform layer it only logs.
/// Times are local; "now" comes from <see cref="Clock"/>.
/// </summary>
public sealed class NotificationsManager : Behaviour, IApplicationEvents
{
    /// <summary>
    /// The least lead time an unscheduled entry needs at backgrounding: one due in 1.5 seconds is
    /// dropped, one due in exactly 2 seconds is still handed over.
    /// </summary>
    public static readonly TimeSpan MIN_NOTIFY_TIME = new(0, 0, 2);
    public const float UPDATE_DELTA_TIME = 0.5f;
    public const string SAVE_FILE = "notifications.bin";
    public const string SMALL_ICON_ID = "icon_small";
    public const string LARGE_ICON_ID = "icon_large";

    private INotifyPlatform? _core;
    /// <summary>
    /// Stays null when there is no data folder; loading and saving are then skipped and the rest
    /// works as usual.
    /// </summary>
    private Serializer? _serializer;

    public bool InForeground;
    public bool Initialized;

    // Scene configuration.
    public NotificationsSettings? settings;
    public List<DrawableResourceData> SmallIcons = [];
    public List<DrawableResourceData> LargeIcons = [];
    public List<NotificationChannel> channels = [];
    public List<NotificationData> samplesNotifications = [];

    /// <summary>
    /// ScheduleNotification keeps at most one entry per id. Entries handed to the platform stay
    /// here, marked Scheduled, until they expire, are cancelled or the next foregrounding clears
    /// the list.
    /// </summary>
    public List<INotification> PendingNotifications = [];

    /// <summary>
    /// Raised with the entry of the pending list, not with the object the platform passed in.
    /// </summary>
    public event Action<INotification>? OnNotificationResieved;
    /// <summary>
    /// Raised by the periodic check after the entry has left the list; entries dropped while
    /// backgrounding do not raise it.
    /// </summary>
    public event Action<INotification>? OnNotificationExpired;

    /// <summary>The platform layer, given by the scene from the composition root before the manager starts.</summary>
    public INotifyPlatform? Platform { get => _core; set => _core = value; }

    /// <summary>The folder of "notifications.bin"; the runtime's data folder unless the scene gives one.</summary>
    public string? PersistentDataFolder;

    /// <summary>The wall clock (local time is read from it).</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>
    /// DateTime comparison looks at ticks and ignores the kind, so this value compares directly
    /// with delivery times marked as local.
    /// </summary>
    private DateTime Now => Clock.GetLocalNow().DateTime;

    protected override void Start() => Initialize(channels.ToArray());

    // ------------------------------------------------------------------ initialisation and focus

    public void Initialize(NotificationChannel[] channels)
    {
        if (Initialized)
        {
            Log.Warning("[Notifications] NotificationsManager already initialized.");
            return;
        }
        Log.Info("[Notification] Initialize...");
        // Set before the platform test, so a manager without a platform also counts as
        // initialised; the other methods therefore test _core as well.
        Initialized = true;
        if (_core == null) return;
        // A fresh list, so anything put in the public field before this point is discarded.
        PendingNotifications = [];
        _core.OnNotificationReceived += OnNotificationReceived;
        // A runtime without a data folder (preferences in memory) keeps no file either.
        string? folder = PersistentDataFolder ?? SceneObject.Runtime.DataFolder;
        if (_serializer == null && folder != null) _serializer = new Serializer(Path.Combine(folder, SAVE_FILE));
        InForeground = true;
        OnForegrounding();
    }

    void IApplicationEvents.OnApplicationFocus(bool hasFocus)
    {
        if (_core == null || !Initialized) return;
        if (hasFocus)
        {
            InForeground = true;
            OnForegrounding();
        }
        else
        {
            InForeground = false;
            OnBackgrounding();
        }
    }

    protected override void OnDestroy()
    {
        if (_core != null)
        {
            // Removes the handler added in Initialize, so that a platform outliving this component
            // no longer calls into it.
            _core.OnNotificationReceived -= OnNotificationReceived;
            (_core as IDisposable)?.Dispose();
        }
        InForeground = false;
        // Also ends CheckNotifications, which tests this flag around each wait.
        Initialized = false;
    }

    private void OnForegrounding()
    {
        var core = _core!;
        Log.Info("[Notification] OnForegrounding...");
        core.OnForeground();

        // The desktop layer forgets its last notification once it is read, so one click is
        // reported as one opening.
        var last = core.GetLastNotification();
        if (last != null)
        {
            Log.Info("[Notification] Last Notification: " + TextOf(last));
            Analytics.SendNotificationOpen(last.Id?.ToString(CultureInfo.InvariantCulture) ?? "");
        }
        else Log.Info("[Notification] No last Notification...");

        // Nothing stays scheduled while the game is in front. What should survive must come back
        // from the file or from an automatic definition; a notification sent with reschedule false
        // and no such definition ends here.
        core.CancelAllScheduledNotifications();
        core.DismissAllDisplayedNotifications();
        PendingNotifications.Clear();

        if (_serializer != null)
        {
            List<INotification>? saved = null;
            try
            {
                saved = _serializer.Deserialize(core);
            }
            catch (IOException e)
            {
                // A damaged file loses only the kept notifications; the automatic ones are sent below.
                Log.Warning("[Notification] The saved notifications cannot be read (" + e.Message + "); they are dropped");
            }
            if (saved != null)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Loaded Notification num = {0}", saved.Count));
                var now = Now;
                foreach (var n in saved)
                {
                    // Saved entries that came due while the game was away are left out; only
                    // strictly later times return.
                    if (n.DeliveryTime is DateTime due && due > now)
                    {
                        ScheduleNotification(n);
                        // The file does not store this flag. Without setting it again, the entry
                        // would be missing from the next save and lost after one more cycle.
                        n.Reschedule = true;
                    }
                }
            }
        }

        // Sent after the saved entries, so an automatic definition replaces a saved notification
        // with the same id.
        foreach (var d in samplesNotifications)
            if (d.Type == TriggerType.Automatic) SendNotification(d);

        StartRoutine(CheckNotifications());
    }

    private void OnBackgrounding()
    {
        var core = _core!;
        Log.Info("[Notification] OnBackgrounding...");
        core.OnBackground();
        var now = Now;

        // Walks backwards so that RemoveAt does not shift entries still to be visited; the later
        // loops that remove do the same.
        for (int i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var n = PendingNotifications[i];
            if (!n.Scheduled && n.DeliveryTime is DateTime due && due - now < MIN_NOTIFY_TIME)
            {
                PendingNotifications.RemoveAt(i);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Pending Notification Expired = {0} time={1}", n.Id, due));
            }
        }

        bool badged = false;
        bool anyBadge = false;
        foreach (var n in PendingNotifications) anyBadge |= n.BadgeNumber.HasValue;
        // One badge set by a caller turns automatic numbering off for the whole list. Otherwise
        // three unscheduled entries due at 9:00, 10:00 and 12:00 get badges 1, 2 and 3.
        if (!anyBadge)
        {
            badged = true;
            // A stable sort: entries due at the same time keep their order; those without a time go last.
            var sorted = PendingNotifications.OrderBy(n => n.DeliveryTime.HasValue ? 0 : 1).ThenBy(n => n.DeliveryTime ?? DateTime.MaxValue).ToList();
            PendingNotifications.Clear();
            PendingNotifications.AddRange(sorted);
            int badge = 1;
            foreach (var n in PendingNotifications)
                if (n.DeliveryTime.HasValue && !n.Scheduled) n.BadgeNumber = badge++;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Set badge number = {0}", badge));
        }

        for (int i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var n = PendingNotifications[i];
            if (n.Scheduled) Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Pending Notification already Scheduled = {0} time={1}", n.Id, n.DeliveryTime));
            else
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Schedule Notification id={0} time={1}", n.Id, n.DeliveryTime));
                // The desktop layer stores a copy and marks this entry Scheduled, but ignores an
                // entry without a delivery time, which then stays unscheduled.
                core.ScheduleNotification(n);
            }
        }

        // Takes the temporary numbers back before saving. If they reached the file, the reloaded
        // entries would look as if callers had set their badges, and the next backgrounding would
        // not renumber.
        if (badged)
            foreach (var n in PendingNotifications)
                if (n.DeliveryTime.HasValue) n.BadgeNumber = null;

        // The delivery time test matters: Serialize throws InvalidOperationException for an entry
        // without one, and the catch below handles only IOException.
        var keep = new List<INotification>();
        foreach (var n in PendingNotifications)
            if (n.Reschedule && n.Scheduled && n.DeliveryTime.HasValue) keep.Add(n);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Saving Notifications num = {0}", keep.Count));
        if (_serializer != null)
        {
            try
            {
                // Written even when the list is empty, so that entries cancelled or expired since
                // the last save do not return at the next load.
                _serializer.Serialize(keep);
            }
            catch (IOException e)
            {
                Log.Warning("[Notification] The notifications to keep cannot be saved: " + e.Message);
            }
        }
    }

    private IEnumerator<Wait> CheckNotifications()
    {
        Log.Info("[Notification] Start Check Notifications...");
        while (Initialized)
        {
            yield return Wait.ForRealSeconds(UPDATE_DELTA_TIME);
            // The component may have been destroyed during the wait, so the flag is tested again
            // before the list is touched.
            if (!Initialized) yield break;
            var now = Now;
            for (int i = PendingNotifications.Count - 1; i >= 0; i--)
            {
                var n = PendingNotifications[i];
                if (n.DeliveryTime is DateTime due && due < now)
                {
                    PendingNotifications.RemoveAt(i);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] OnNotificationExpired = {0}", n.Id));
                    OnNotificationExpired?.Invoke(n);
                }
            }
        }
    }

    private void OnNotificationReceived(INotification notification)
    {
        Log.Info("[Notification] OnNotificationReceived: " + TextOf(notification));
        if (!InForeground) return;
        foreach (var n in PendingNotifications)
        {
            if (n.Id == notification.Id)
            {
                // The method returns right after this match, so a handler may change the pending
                // list without breaking the enumeration.
                OnNotificationResieved?.Invoke(n);
                Analytics.SendNotificationReceive(notification.Id?.ToString(CultureInfo.InvariantCulture) ?? "");
                return;
            }
        }
    }

    /// <summary>A notification's text form for the log (its title and body are the player's reminders, not secrets).</summary>
    public static string TextOf(INotification n) =>
        string.Format(CultureInfo.InvariantCulture, "id={0} title={1} body={2} group={3} badge={4} time={5}", n.Id, n.Title, n.Body, n.Group, n.BadgeNumber, n.DeliveryTime);

    // ------------------------------------------------------------------ sending and scheduling

    public void SendNotification(int notificationID)
    {
        foreach (var d in samplesNotifications)
        {
            if (d.Id == notificationID)
            {
                SendNotification(d);
                return;
            }
        }
        Log.Error("[Notification] Can't find notification with ID = " + notificationID.ToString(CultureInfo.InvariantCulture));
    }

    public void SendNotification(NotificationData d)
    {
        // Makes the definition compute its time from the manager's clock: a two-hour span sent at
        // 10:00 on Clock is due at 12:00.
        d.Now = () => Now;
        Log.Info("[Notification] Send Notification - " + d);
        // Manual notifications are marked for rescheduling because nothing else sends them again;
        // automatic ones are recreated at each foregrounding and need no place in the file.
        SendNotification(d.Id, d.Title, d.Body, d.GetDeliveryTime(), null, d.Type == TriggerType.Manual, d.ChannelID, d.SmallIcon, d.LargeIcon);
    }

    public void SendNotification(int id, string title, string body, DateTime deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        var n = CreateNotification();
        if (n == null) return;
        n.Id = id;
        n.Title = title;
        n.Body = body;
        n.Group = string.IsNullOrEmpty(channelId) ? NotificationChannel.DEFAULT_ID : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon ?? SMALL_ICON_ID;
        n.LargeIcon = largeIcon ?? LARGE_ICON_ID;
        n.Reschedule = reschedule;
        if (badgeNumber.HasValue) n.BadgeNumber = badgeNumber;
        ScheduleNotification(n);
    }

    /// <summary>
    /// Only records the notification; the platform receives it at the next backgrounding. Returns
    /// null when nothing was recorded, else the same object, which the list now holds, so later
    /// changes to it take effect.
    /// </summary>
    public INotification? ScheduleNotification(INotification? n)
    {
        if (!Initialized || n == null || _core == null) return null;
        // Two null ids compare equal, so a second notification without an id replaces the first.
        int index = PendingNotifications.FindIndex(p => p.Id == n.Id);
        if (index < 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Add and Schedule Notification - {0} time={1}", n.Id, n.DeliveryTime));
            PendingNotifications.Add(n);
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notification] Update and Schedule Notification - {0} time={1}", n.Id, n.DeliveryTime));
            PendingNotifications[index] = n;
        }
        return n;
    }

    public INotification? CreateNotification() => Initialized && _core != null ? _core.CreateNotification() : null;

    /// <summary>
    /// Clears both places, since after a backgrounding the platform holds its own entry. The file
    /// changes only when the next backgrounding rewrites it.
    /// </summary>
    public void CancelNotification(int id)
    {
        if (!Initialized || _core == null) return;
        _core.CancelNotification(id);
        int index = PendingNotifications.FindIndex(p => p.Id == id);
        if (index >= 0) PendingNotifications.RemoveAt(index);
    }

    public void CancelAllNotifications()
    {
        if (!Initialized || _core == null) return;
        _core.CancelAllScheduledNotifications();
        PendingNotifications.Clear();
    }

    /// <summary>
    /// Closes notices already on display; the pending list and the platform's schedule stay as they
    /// are, unlike with CancelNotification.
    /// </summary>
    public void DismissNotification(int id)
    {
        if (Initialized && _core != null) _core.DismissNotification(id);
    }

    public void DismissAllNotifications()
    {
        if (Initialized && _core != null) _core.DismissAllDisplayedNotifications();
    }

    /// <summary>
    /// One more than the highest id among the definitions: with 3 and 7 it answers 8. Ids of
    /// notifications sent directly are not considered.
    /// </summary>
    public int GetNewID()
    {
        int max = int.MinValue;
        foreach (var d in samplesNotifications) max = Math.Max(max, d.Id);
        return max + 1;
    }
}

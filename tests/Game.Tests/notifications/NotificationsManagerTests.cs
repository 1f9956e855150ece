/*
 * Tests the notifications manager with a recording platform in place of a real one and a clock
 * that moves only when told to. Make builds a runtime and a manager and runs one frame, in which
 * the manager initializes and handles its first foregrounding. From there the tests send
 * notifications, switch focus or run frames, then compare the pending list, the platform's
 * recorded calls and the captured log. The clock and the save folder belong to the test instance,
 * so calling Make twice in one test acts as a restart. The last tests need no manager and check
 * the delivery times, texts and validity of single definitions.
 */
using Engine;
using ZEL.Services;

namespace SkyHopper.Tests.Notifications;

/// <summary>A clock that tests move; local time is UTC so the figures are the same on any machine.</summary>
internal sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test assigns this field; running frames does not advance it.
    /// </summary>
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>A platform layer that records what the manager hands it and marks scheduled what it takes.</summary>
internal sealed class RecordingPlatform : INotifyPlatform
{
    /// <summary>
    /// One entry for each recorded call, in call order, so a test can compare the whole sequence at
    /// once.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// What the next GetLastNotification returns; a test sets it to act as the notification that
    /// opened the game.
    /// </summary>
    public INotification? Last;

    public event Action<INotification>? OnNotificationReceived;

    /// <summary>
    /// Raises the event as if the platform had just delivered the notification.
    /// </summary>
    public void Receive(INotification n) => OnNotificationReceived?.Invoke(n);

    /// <summary>
    /// Reading clears it, so an opening notification is handed out once and the next foregrounding
    /// gets null.
    /// </summary>
    public INotification? GetLastNotification() { var l = Last; Last = null; return l; }
    public INotification CreateNotification() => new RecordedNotification();
    /// <summary>
    /// Accepts only RecordedNotification, the type that CreateNotification makes; another
    /// implementation would fail at the cast.
    /// </summary>
    public void ScheduleNotification(INotification n)
    {
        // A missing badge is written as "-", which keeps it apart from a badge of 0.
        Calls.Add("schedule " + n.Id + " badge=" + (n.BadgeNumber?.ToString() ?? "-"));
        ((RecordedNotification)n).Scheduled = true;
    }
    public void CancelNotification(int id) => Calls.Add("cancel " + id);
    public void DismissNotification(int id) => Calls.Add("dismiss " + id);
    public void CancelAllScheduledNotifications() => Calls.Add("cancel all");
    public void DismissAllDisplayedNotifications() => Calls.Add("dismiss all");
    public void OnForeground() => Calls.Add("foreground");
    public void OnBackground() => Calls.Add("background");
}

internal sealed class RecordedNotification : INotification
{
    public int? Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public string Group { get; set; } = "";
    public int? BadgeNumber { get; set; }
    public DateTime? DeliveryTime { get; set; }
    public bool Scheduled { get; set; }
    public bool Reschedule { get; set; }
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
}

public sealed class NotificationsManagerTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and no saved
    /// notifications leak into another test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-notify-" + Guid.NewGuid().ToString("N"));
    private readonly TestClock _clock = new(Start);

    public void Dispose()
    {
        // A failed cleanup must not fail the test. A folder that was never created ends here too,
        // since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes a definition delivered after a time span, with texts built from the id so that tests
    /// can tell entries apart.
    /// </summary>
    private static NotificationData Def(TriggerType type, int id, int days, int hours, int minutes, int seconds) =>
        new(type, id, "def" + id, "Title " + id, "Body " + id, DeliveryType.TimeSpan, days, hours, minutes, seconds);

    /// <summary>
    /// Returns a manager that has already been foregrounded, so the platform's calls are not empty.
    /// Tests that compare later calls clear them first. The caller must dispose the runtime.
    /// </summary>
    private (Runtime, NotificationsManager, RecordingPlatform) Make(params NotificationData[] definitions)
    {
        var rt = new Runtime();
        var platform = new RecordingPlatform();
        var manager = new SceneObject("Notifications").AddComponent<NotificationsManager>();
        manager.Platform = platform;
        manager.Clock = _clock;
        manager.PersistentDataFolder = _folder;
        manager.samplesNotifications = [.. definitions];
        Directory.CreateDirectory(_folder);
        // The first frame initializes the manager, so the platform, clock, folder and definitions
        // have to be set before it.
        rt.RunFrames(1);
        return (rt, manager, platform);
    }

    /// <summary>
    /// Lists the ids in list order, each followed by # and its badge if it has one, for example
    /// "3#9,2".
    /// </summary>
    private static string Pending(NotificationsManager m) => string.Join(",", m.PendingNotifications.Select(n => n.Id + (n.BadgeNumber is int b ? "#" + b : "")));

    [Fact]
    public void A_later_definition_with_the_same_id_replaces_the_earlier_in_the_pending_list()
    {
        var (rt, manager, _) = Make(Def(TriggerType.Manual, 5, 0, 1, 0, 0), Def(TriggerType.Manual, 5, 0, 3, 0, 0));
        using (rt)
        {
            using var log = new LogCapture();
            manager.SendNotification(manager.samplesNotifications[0]);
            manager.SendNotification(manager.samplesNotifications[1]);
            Assert.Equal("5", Pending(manager));
            // The second send wins: 13:00, three hours from the start, and not 11:00.
            Assert.Equal(Start.UtcDateTime.AddHours(3), manager.PendingNotifications[0].DeliveryTime);
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("[Notification] Update and Schedule Notification - 5 time=", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Backgrounding_drops_the_one_due_too_soon_and_badges_the_rest_in_delivery_order_for_the_platform_only()
    {
        var (rt, manager, platform) = Make();
        using (rt)
        {
            var now = Start.UtcDateTime;
            // Added latest first, so the badges show the sorting.
            manager.SendNotification(3, "two hours", "b", now.AddHours(2));
            manager.SendNotification(2, "ten minutes", "b", now.AddMinutes(10));
            manager.SendNotification(1, "one second", "b", now.AddSeconds(1));
            // Drops the calls made during the first foregrounding, so only those of the focus
            // change are compared.
            platform.Calls.Clear();
            using var log = new LogCapture();
            rt.SetFocus(false);
            // Sorted by time the list is 1, 2, 3. Entry 1, due in one second, is dropped, the
            // ten-minute one gets badge 1 and the two-hour one badge 2. They are handed over from
            // the end of the list, so 3 comes before 2.
            Assert.Equal(["background", "schedule 3 badge=2", "schedule 2 badge=1"], platform.Calls);
            // No # here: the badges went to the platform but are not kept on the pending entries,
            // so the next backgrounding can number them afresh.
            Assert.Equal("2,3", Pending(manager));
            Assert.Contains("[Notification] Set badge number = 3", log.Messages(LogLevel.Info));
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("[Notification] Pending Notification Expired = 1 time=", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void When_an_entry_already_has_a_badge_nothing_is_numbered_or_sorted()
    {
        var (rt, manager, platform) = Make();
        using (rt)
        {
            var now = Start.UtcDateTime;
            // One badge set by the caller is enough to turn off both numbering and sorting for the
            // whole list.
            manager.SendNotification(3, "later", "b", now.AddHours(2), badgeNumber: 9);
            manager.SendNotification(2, "sooner", "b", now.AddMinutes(10));
            platform.Calls.Clear();
            using var log = new LogCapture();
            rt.SetFocus(false);
            // The list stays in the order of sending, 3 then 2, and is again handed over from its
            // end, so 2 comes first without a badge.
            Assert.Equal(["background", "schedule 2 badge=-", "schedule 3 badge=9"], platform.Calls);
            Assert.Equal("3#9,2", Pending(manager));
            Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.StartsWith("[Notification] Set badge number", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_manual_notification_survives_a_restart_and_an_automatic_one_is_sent_again()
    {
        var manual = Def(TriggerType.Manual, 7, 1, 0, 0, 0);
        var automatic = Def(TriggerType.Automatic, 8, 0, 20, 0, 0);
        var (rt, manager, _) = Make(manual, automatic);
        using (rt)
        {
            Assert.Equal("8", Pending(manager)); // the automatic one, sent at the first foregrounding
            manager.SendNotification(7);
            using var log = new LogCapture();
            // Losing focus writes the save file. Two entries are pending but only the manual one
            // is saved, since the automatic one is sent again at the next start.
            rt.SetFocus(false);
            Assert.Contains("[Notification] Saving Notifications num = 1", log.Messages(LogLevel.Info));
        }
        _clock.Now = Start.AddHours(1);
        // The same folder and definitions with a new runtime, one hour on: the manager finds the
        // save file of the first run.
        var (rt2, again, platform) = Make(manual, automatic);
        using (rt2)
        {
            // The platform is cleared of scheduled and displayed notifications on coming to the
            // front; the pending ones live in the manager until the next backgrounding.
            Assert.Equal(["foreground", "cancel all", "dismiss all"], platform.Calls);
            Assert.Equal("7,8", Pending(again));
            var kept = again.PendingNotifications[0];
            Assert.True(kept.Reschedule);
            // The kept entry holds its time from the first run, 10:00 the next day, and is not
            // counted again from the restart. Reschedule marks it as restored.
            Assert.Equal(Start.UtcDateTime.AddDays(1), kept.DeliveryTime);
            Assert.Equal("Title 7", kept.Title);
            // The automatic one is a new notification and not a restored one: 20 hours from 11:00
            // is 21 hours after the start.
            Assert.False(again.PendingNotifications[1].Reschedule);
            Assert.Equal(Start.UtcDateTime.AddHours(21), again.PendingNotifications[1].DeliveryTime); // sent again from the new "now"
        }
    }

    [Fact]
    public void The_checking_routine_drops_entries_whose_time_has_passed()
    {
        var (rt, manager, _) = Make();
        using (rt)
        {
            manager.SendNotification(4, "soon", "b", Start.UtcDateTime.AddSeconds(1));
            manager.SendNotification(5, "later", "b", Start.UtcDateTime.AddHours(1));
            var expired = new List<int?>();
            manager.OnNotificationExpired += n => expired.Add(n.Id);
            // Frames pass but the clock does not, so nothing may expire yet. This shows that
            // expiry goes by the clock and not by the frame count.
            rt.RunFrames(60);
            Assert.Empty(expired);
            _clock.Now = Start.AddSeconds(2);
            // The clock is now past the one-second entry. Further frames are needed because the
            // routine does its check as frames run.
            rt.RunFrames(60);
            Assert.Equal([4], expired);
            Assert.Equal("5", Pending(manager));
        }
    }

    [Fact]
    public void A_received_notification_is_reported_only_in_the_foreground_and_only_when_pending()
    {
        var (rt, manager, platform) = Make();
        using (rt)
        {
            manager.SendNotification(4, "t", "b", Start.UtcDateTime.AddHours(1));
            var received = new List<int?>();
            manager.OnNotificationResieved += n => received.Add(n.Id);
            using var log = new LogCapture();
            platform.Receive(new RecordedNotification { Id = 4 });
            platform.Receive(new RecordedNotification { Id = 99 });
            // Entry 4 is still an hour away and so stays pending here; being in the background is
            // the only reason why the next receive is not reported.
            rt.SetFocus(false);
            platform.Receive(new RecordedNotification { Id = 4 });
            Assert.Equal([4], received);
            // All three receives are logged, but only the first, pending and in front, raises the
            // event and sends the analytics event.
            Assert.Equal(3, log.Messages(LogLevel.Info).Count(m => m.StartsWith("[Notification] OnNotificationReceived: ", StringComparison.Ordinal)));
            // The analytics event goes through the hub (only logged here, with no hub started).
            Assert.Equal(1, log.Messages(LogLevel.Info).Count(m => m == "[Analytic] SendEvent: notification_receive"));
        }
    }

    [Fact]
    public void The_notification_that_opened_the_game_is_reported_at_foregrounding()
    {
        var (rt, manager, platform) = Make();
        using (rt)
        {
            rt.SetFocus(false);
            // Set after the first foregrounding made by Make, so it is the next gain of focus that
            // finds it.
            platform.Last = new RecordedNotification { Id = 12, Title = "Come back" };
            using var log = new LogCapture();
            rt.SetFocus(true);
            Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("[Notification] Last Notification: id=12", StringComparison.Ordinal));
            Assert.Contains("[Analytic] SendEvent: notification_open", log.Messages(LogLevel.Info));
            // A second trip to the background and back finds nothing, because the first one has
            // already taken the notification.
            rt.SetFocus(false);
            rt.SetFocus(true);
            Assert.Contains("[Notification] No last Notification...", log.Messages(LogLevel.Info));
        }
    }

    [Fact]
    public void Without_a_platform_the_manager_only_logs()
    {
        using var rt = new Runtime();
        var manager = new SceneObject("Notifications").AddComponent<NotificationsManager>();
        // No platform is assigned. The definition is automatic, so the empty pending list below
        // also shows that initializing sent nothing.
        manager.samplesNotifications = [Def(TriggerType.Automatic, 1, 0, 1, 0, 0)];
        using var log = new LogCapture();
        rt.RunFrames(1);
        Assert.True(manager.Initialized);
        Assert.Contains("[Notification] Initialize...", log.Messages(LogLevel.Info));
        Assert.Null(manager.CreateNotification());
        Assert.Null(manager.ScheduleNotification(new RecordedNotification { Id = 1 }));
        manager.SendNotification(1);
        Assert.Empty(manager.PendingNotifications);
        // The first frame has already initialized the manager; a second call only logs a warning.
        manager.Initialize([]);
        Assert.Contains("[Notifications] NotificationsManager already initialized.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_definition_id_is_an_error_and_sends_nothing()
    {
        var (rt, manager, _) = Make(Def(TriggerType.Manual, 1, 0, 1, 0, 0));
        using (rt)
        {
            using var log = new LogCapture();
            manager.SendNotification(2);
            Assert.Contains("[Notification] Can't find notification with ID = 2", log.Messages(LogLevel.Error));
            Assert.Empty(manager.PendingNotifications);
            // Id 1 belongs to the definition and 2 is still free, so the failed send has not
            // claimed it.
            Assert.Equal(2, manager.GetNewID());
        }
    }

    [Fact]
    public void A_damaged_save_file_loses_only_the_kept_notifications()
    {
        Directory.CreateDirectory(_folder);
        // Written before Make, because the save file is read during the first frame.
        File.WriteAllBytes(Path.Combine(_folder, NotificationsManager.SAVE_FILE), [0, 5, 0, 0, 0, 1]);
        var (rt, manager, _) = Make(Def(TriggerType.Automatic, 3, 0, 1, 0, 0));
        // The failed load does not stop the start: the automatic definition is still sent.
        using (rt) Assert.Equal("3", Pending(manager));
    }

    /// <summary>
    /// Parts that are zero are left out but their separating blanks stay, hence the leading blank
    /// without days and the double blank without hours. Minutes and seconds are always there, in
    /// two digits, and a value of 1 takes the singular. SpecificTime joins with "in", TimeSpan with
    /// "after" or "and".
    /// </summary>
    public static TheoryData<DeliveryType, int, int, int, int, string> DeliveryStrings => new()
    {
        { DeliveryType.SpecificTime, 0, 20, 0, 0, " in 20 hours 00 minutes 00 seconds" },
        { DeliveryType.TimeSpan, 1, 2, 5, 0, "after 1 day and 2 hours 05 minutes 00 seconds" },
        { DeliveryType.TimeSpan, 0, 1, 1, 1, " after 1 hour 01 minute 01 second" },
        { DeliveryType.TimeSpan, 3, 0, 10, 59, "after 3 days and  10 minutes 59 seconds" },
        { DeliveryType.SpecificTime, 2, 0, 0, 0, "after 2 days in  00 minutes 00 seconds" },
    };

    [Theory]
    [MemberData(nameof(DeliveryStrings))]
    public void GetDeliveryString_joins_its_five_parts(DeliveryType type, int days, int hours, int minutes, int seconds, string expected)
    {
        var d = new NotificationData(TriggerType.Manual, 1, "n", "t", "b", type, days, hours, minutes, seconds);
        Assert.Equal(expected, d.GetDeliveryString());
    }

    [Fact]
    public void Delivery_times_follow_the_delivery_type()
    {
        // A fixed time late in the evening, so that 20:00 has passed today and adding hours runs
        // close to midnight.
        var now = new DateTime(2026, 12, 25, 21, 30, 0, DateTimeKind.Local);
        var span = new NotificationData(TriggerType.Manual, 1, "n", "t", "b", DeliveryType.TimeSpan, 1, 2, 3, 4) { Now = () => now };
        var today = new NotificationData(TriggerType.Manual, 1, "n", "t", "b", DeliveryType.SpecificTime, 0, 20, 0, 0) { Now = () => now };
        var tomorrow = new NotificationData(TriggerType.Manual, 1, "n", "t", "b", DeliveryType.SpecificTime, 1, 9, 15, 0) { Now = () => now };
        // A time span is added to the present: 21:30:00 plus one day and 2:03:04 gives 23:33:04
        // the next day.
        Assert.Equal(new DateTime(2026, 12, 26, 23, 33, 4), span.GetDeliveryTime());
        // A specific time is a time of day on the date that many days ahead. With 0 days it stays
        // on today's date and does not roll over to tomorrow.
        Assert.Equal(new DateTime(2026, 12, 25, 20, 0, 0), today.GetDeliveryTime()); // already past: dropped at backgrounding
        Assert.Equal(new DateTime(2026, 12, 26, 9, 15, 0), tomorrow.GetDeliveryTime());
        Assert.Equal("Notification n (id=1, title=t, time= in 20 hours 00 minutes 00 seconds)", today.ToString());
    }

    /// <summary>
    /// Each U+ followed by hex digits becomes one character. In "U+41U+62" the second U is no hex
    /// digit and so ends the first code. Unicode ends at 10FFFF, so 110000 has no character and its
    /// text is left as it was.
    /// </summary>
    [Theory]
    [InlineData("Hi U+1F600", "Hi \U0001F600")]
    [InlineData("U+41U+62", "Ab")]
    [InlineData("too big U+110000", "too big U+110000")]
    [InlineData("no codes", "no codes")]
    public void EncodeEmoji_turns_code_points_into_characters(string text, string expected) =>
        Assert.Equal(expected, NotificationData.EncodeEmoji(text));

    [Fact]
    public void Valid_definitions_need_an_id_a_title_and_some_time()
    {
        // One second is enough time; the three cases after it each break one rule: id 0, no time
        // at all, and an empty title.
        Assert.True(Def(TriggerType.Manual, 1, 0, 0, 0, 1).IsValid());
        Assert.False(Def(TriggerType.Manual, 0, 0, 0, 0, 1).IsValid());
        Assert.False(Def(TriggerType.Manual, 1, 0, 0, 0, 0).IsValid());
        Assert.False(new NotificationData(TriggerType.Manual, 1, "n", "", "b", DeliveryType.TimeSpan, 1, 0, 0, 0).IsValid());
        // A channel is valid with its defaults alone, without any setup.
        Assert.True(new NotificationChannel().IsValid());
        Assert.Equal(("Default", "Default notification channel", NotificationStyle.Popup, PrivacyMode.Public), (new NotificationChannel().Name, new NotificationChannel().Description, new NotificationChannel().Style, new NotificationChannel().Privacy));
    }
}

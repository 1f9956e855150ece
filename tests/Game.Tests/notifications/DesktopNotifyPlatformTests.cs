/*
 * Checks where the platform layer sends a scheduled notice once its time has come. The tests move
 * a hand-set clock and call Tick, which handles what is due: in the background with a desktop
 * service the notice goes over the bus, otherwise it is raised as a toast. Answers and clicks from
 * the bus reach the platform through the main thread queue, so the bus tests have to keep running
 * that queue. The remaining tests use a notifier with no desktop behind it and need no bus, so
 * they check results straight after each Tick.
 */
using Engine;
using SkyHopper.Hosting;
using ZEL.Services;

namespace SkyHopper.Tests.Notifications;

/// <summary>The desktop platform layer: a due notice goes to the desktop's service in the background and to the toast in front.</summary>
public sealed class DesktopNotifyPlatformTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Plays the main loop: it runs the queued work, ticks the platform, then looks at the
    /// condition. The condition is checked after the work, so at least one round is run even if it
    /// already holds. After 20 seconds it throws, naming what was missing.
    /// </summary>
    private static async Task Pump(MainThreadQueue queue, DesktopNotifyPlatform platform, Func<bool> until, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            queue.RunPending();
            platform.Tick();
            if (until()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("Not seen: " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// The time is given in UTC because the test clock's local zone is UTC.
    /// </summary>
    private static DesktopNotification Due(int id, string title, DateTimeOffset at) =>
        new() { Id = id, Title = title, Body = "body " + id, DeliveryTime = at.UtcDateTime };

    [SkippableFact]
    public async Task In_the_background_a_due_notice_goes_to_the_desktop_and_a_click_opens_the_game()
    {
        PrivateSessionBus.SkipWithout();
        using var bus = new PrivateSessionBus();
        using var server = await FakeNotificationServer.StartAsync(bus.Address);
        var queue = new MainThreadQueue();
        using var notifier = DBusDesktopNotifier.TryConnect(bus.Address, queue, TimeSpan.FromSeconds(10))!;
        var clock = new TestClock(Start);
        var platform = new DesktopNotifyPlatform(notifier, clock);
        var toasts = new List<string>();
        int fronts = 0;
        platform.Toast += n => toasts.Add(n.Title);
        platform.BringToFront += () => fronts++;

        // The later notice is scheduled first, so the one that gets shown is picked by its time
        // and not by its place.
        platform.ScheduleNotification(Due(1, "Later", Start.AddHours(1)));
        platform.ScheduleNotification(Due(2, "Soon", Start.AddSeconds(5)));
        platform.OnBackground();
        platform.Tick();
        Assert.Empty(server.Notices); // nothing due yet
        clock.Now = Start.AddSeconds(6);
        // Waits for Showing and not just for the server to have the notice, so the server's answer
        // has been applied before the click.
        await Pump(queue, platform, () => platform.Showing == 1, "the notice on the desktop");
        Assert.Equal(("Soon", "body 2"), (server.Notices[0].Summary, server.Notices[0].Body));
        Assert.Empty(toasts);
        // Showing a notice does not count as opening the game; only the click below sets the last
        // notification.
        Assert.Null(platform.GetLastNotification());

        // The server's id is 1 while the platform's is 2, so this also proves that the click is
        // mapped back to the right notice.
        server.Click(1);
        await Pump(queue, platform, () => fronts == 1, "the click");
        Assert.Equal(2, platform.GetLastNotification()!.Id);
        Assert.Null(platform.GetLastNotification()); // reported once
        Assert.Equal([1], platform.Scheduled.Select(n => n.Id!.Value));
    }

    [SkippableFact]
    public async Task A_click_that_overtakes_the_servers_answer_still_opens_the_game()
    {
        PrivateSessionBus.SkipWithout();
        using var bus = new PrivateSessionBus();
        using var server = await FakeNotificationServer.StartAsync(bus.Address);
        var queue = new MainThreadQueue();
        using var notifier = DBusDesktopNotifier.TryConnect(bus.Address, queue, TimeSpan.FromSeconds(10))!;
        var clock = new TestClock(Start);
        var platform = new DesktopNotifyPlatform(notifier, clock);
        int fronts = 0;
        platform.BringToFront += () => fronts++;
        // Due at exactly the clock's time, which already counts as due, so the clock need not
        // move.
        platform.ScheduleNotification(Due(5, "Soon", Start));
        platform.OnBackground();
        platform.Tick();
        // The click is sent as soon as the server has the notice, before the answer is applied here.
        await Pump(queue, platform, () => server.Notices.Count == 1, "the notice at the server");
        server.Click(1);
        await Pump(queue, platform, () => fronts == 1, "the click");
        Assert.Equal(5, platform.GetLastNotification()!.Id);
    }

    [Fact]
    public void In_front_or_without_a_desktop_service_a_due_notice_is_a_toast_and_the_switch_stops_it()
    {
        var queue = new MainThreadQueue();
        var clock = new TestClock(Start);
        var platform = new DesktopNotifyPlatform(new NoDesktopNotifier(queue), clock);
        var toasts = new List<string>();
        var received = new List<int?>();
        platform.Toast += n => toasts.Add(n.Title);
        platform.OnNotificationReceived += n => received.Add(n.Id);
        bool allowed = true;
        // Allowed is a callback asked at delivery, so changing the local variable later takes
        // effect without setting it again.
        platform.Allowed = () => allowed;

        var a = Due(1, "In front", Start.AddSeconds(1));
        platform.ScheduleNotification(a);
        Assert.True(a.Scheduled);
        platform.ScheduleNotification(Due(2, "Background, no desktop", Start.AddSeconds(2)));
        platform.ScheduleNotification(Due(3, "Switched off", Start.AddSeconds(3)));
        clock.Now = Start.AddSeconds(1);
        platform.Tick();
        platform.OnBackground();
        clock.Now = Start.AddSeconds(2);
        platform.Tick();
        // Switched off before the third notice is due: at 3 seconds it raises neither a toast nor
        // the received event, yet it still leaves the schedule.
        allowed = false;
        clock.Now = Start.AddSeconds(3);
        platform.Tick();
        Assert.Equal(["In front", "Background, no desktop"], toasts);
        Assert.Equal([1, 2], received);
        Assert.Empty(platform.Scheduled);
    }

    [Fact]
    public void Scheduling_again_replaces_by_id_and_cancelling_removes()
    {
        var platform = new DesktopNotifyPlatform(new NoDesktopNotifier(new MainThreadQueue()), new TestClock(Start));
        platform.ScheduleNotification(Due(1, "first", Start.AddHours(2)));
        platform.ScheduleNotification(Due(2, "second", Start.AddHours(1)));
        // Id 1 moves from 12:00 to 10:30 and takes the new title, leaving two entries and not
        // three.
        platform.ScheduleNotification(Due(1, "first again", Start.AddMinutes(30)));
        Assert.Equal(["first again", "second"], platform.Scheduled.Select(n => n.Title));
        platform.CancelNotification(2);
        Assert.Equal(["first again"], platform.Scheduled.Select(n => n.Title));
        platform.CancelAllScheduledNotifications();
        Assert.Empty(platform.Scheduled);
    }
}

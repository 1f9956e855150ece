/*
 * Runs the D-Bus notifier against a fake notification server, the two connected to the same
 * private session bus. Notices travel from the notifier to the server, and clicks come back
 * through the notifier's event under the id that the server gave out. The click arrives
 * asynchronously, so the test polls for it under a time limit.
 */
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Notifications;

public sealed class DBusNotifierTests
{
    private static async Task Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("Not seen: " + what);
            await Task.Delay(10);
        }
    }

    [SkippableFact]
    public async Task A_notice_reaches_the_desktop_notification_server_and_a_click_comes_back()
    {
        PrivateSessionBus.SkipWithout();
        using var bus = new PrivateSessionBus();
        using var server = await FakeNotificationServer.StartAsync(bus.Address);
        await using var notifier = await DBusNotifier.ConnectAsync(bus.Address);
        var clicked = new List<uint>();
        // The event may be raised on another thread than the test's, so the list is locked here
        // and in the poll below.
        notifier.Clicked += id => { lock (clicked) clicked.Add(id); };

        uint first = await notifier.NotifyAsync("Your free coins are ready", "Come and collect them.");
        uint second = await notifier.NotifyAsync("We miss you", "The cat is waiting.");
        // The ids are the server's answers, counted from 1; the click and the close below refer to
        // them.
        Assert.Equal((1u, 2u), (first, second));
        var notice = server.Notices[0];
        Assert.Equal(("Sky Hopper", 0u, "Your free coins are ready", "Come and collect them.", -1), (notice.App, notice.Replaces, notice.Summary, notice.Body, notice.Timeout));
        Assert.Equal(["default", "Open"], notice.Actions);

        server.Click(second);
        await Until(() => { lock (clicked) return clicked.Count == 1; }, "the click");
        Assert.Equal([2u], clicked);

        await notifier.CloseAsync(first);
        Assert.Equal([1u], server.ClosedIds);
    }

    [SkippableFact]
    public async Task Without_a_notification_server_on_the_bus_a_notice_fails_with_an_error_not_a_hang()
    {
        PrivateSessionBus.SkipWithout();
        using var bus = new PrivateSessionBus();
        await using var notifier = await DBusNotifier.ConnectAsync(bus.Address);
        // With no server the call must end in the bus's error reply. A hang would end as a
        // TimeoutException after 30 seconds, which fails the assertion by its type.
        await Assert.ThrowsAsync<Tmds.DBus.Protocol.DBusErrorReplyException>(() => notifier.NotifyAsync("t", "b").WaitAsync(TimeSpan.FromSeconds(30)));
    }
}

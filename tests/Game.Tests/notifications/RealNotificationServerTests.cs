using System.Diagnostics;
using SkyHopper.Hosting;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Notifications;

/// <summary>
/// The game's reminder through a real desktop notification server (Debian's dunst) on a private bus and a
/// private Xvfb display: the server takes it and draws it; the picture is kept for a person to look at.
/// </summary>
public sealed class RealNotificationServerTests
{
    private const string Dunst = "/usr/bin/dunst";
    private const string Xvfb = "/usr/bin/Xvfb";
    private const string Import = "/usr/bin/import";

    private static int FreeDisplay()
    {
        for (int n = 150; n < 250; n++)
            if (!File.Exists("/tmp/.X11-unix/X" + n) && !File.Exists("/tmp/.X" + n + "-lock")) return n;
        throw new InvalidOperationException("no free X display number");
    }

    [SkippableFact]
    public async Task The_coins_reminder_appears_through_the_desktop_notification_server()
    {
        PrivateSessionBus.SkipWithout();
        Skip.IfNot(File.Exists(Dunst) && File.Exists(Xvfb) && File.Exists(Import), "dunst, Xvfb or ImageMagick is not installed (.ci/run installs them)");
        int display = FreeDisplay();
        using var x = Process.Start(new ProcessStartInfo(Xvfb) { ArgumentList = { ":" + display, "-screen", "0", "800x300x24", "-nolisten", "tcp" }, RedirectStandardError = true })!;
        using var bus = new PrivateSessionBus();
        Process? dunst = null;
        try
        {
            for (int i = 0; i < 100 && !File.Exists("/tmp/.X11-unix/X" + display); i++) await Task.Delay(50);
            var start = new ProcessStartInfo(Dunst) { RedirectStandardError = true, RedirectStandardOutput = true };
            start.Environment["DISPLAY"] = ":" + display;
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "skyhopper-dunst-" + Guid.NewGuid().ToString("N")); // the built-in look
            dunst = Process.Start(start)!;

            await using var notifier = await DBusNotifier.ConnectAsync(bus.Address);
            var texts = new Localization(Localization.DefaultFolder);
            var coins = OutsideServices.Reminders(texts).Single(r => r.Id == OutsideServices.CoinsReminderId);
            // dunst takes the name once it is up.
            uint id = 0;
            for (int i = 0; i < 100 && id == 0; i++)
            {
                try { id = await notifier.NotifyAsync(coins.Title, coins.Body); }
                catch (Tmds.DBus.Protocol.DBusErrorReplyException) { await Task.Delay(100); }
            }
            Assert.True(id > 0, "the notification server did not take the notice");

            await Task.Delay(1000); // drawn
            string folder = Environment.GetEnvironmentVariable("SKYHOPPER_SCREENSHOT_DIR") ?? Path.GetTempPath();
            string png = Path.Combine(folder, "desktop-notification.png");
            var shot = new ProcessStartInfo(Import) { ArgumentList = { "-display", ":" + display, "-window", "root", png }, RedirectStandardError = true };
            using (var import = Process.Start(shot)!) Assert.True(import.WaitForExit(30_000) && import.ExitCode == 0, "import failed");
            Assert.True(new FileInfo(png).Length > 2_000, "the screenshot is nearly empty");
        }
        finally
        {
            if (dunst is { HasExited: false }) dunst.Kill();
            dunst?.Dispose();
            if (!x.HasExited) x.Kill();
        }
    }
}

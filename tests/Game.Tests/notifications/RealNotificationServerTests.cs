using System.Diagnostics;
using System.Runtime.InteropServices;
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Starts a private Xvfb that picks a free display number itself and writes it once it accepts clients
    /// (a stale lock or socket left by a killed server is never taken for a free or a ready display).
    /// </summary>
    private static async Task<(Process x, int display)> StartXvfb()
    {
        var x = Process.Start(new ProcessStartInfo(Xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "800x300x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        x.ErrorDataReceived += (_, _) => { };   // drained, so a chatty server never blocks on its pipe
        x.BeginErrorReadLine();
        var line = await x.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        if (!int.TryParse(line, out int display)) { x.Kill(); throw new InvalidOperationException("Xvfb did not report its display"); }
        return (x, display);
    }

    /// <summary>Asks Xvfb to end (SIGTERM), so it removes its lock and socket; kills it only if it lingers.</summary>
    private static void Stop(Process x)
    {
        if (x.HasExited) return;
        kill(x.Id, 15);
        if (!x.WaitForExit(5_000)) x.Kill();
    }

    [SkippableFact]
    public async Task The_coins_reminder_appears_through_the_desktop_notification_server()
    {
        PrivateSessionBus.SkipWithout();
        Skip.IfNot(File.Exists(Dunst) && File.Exists(Xvfb) && File.Exists(Import), "dunst, Xvfb or ImageMagick is not installed (.ci/run installs them)");
        var (x, display) = await StartXvfb();
        using var xServer = x;
        using var bus = new PrivateSessionBus();
        Process? dunst = null;
        try
        {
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
            Stop(x);
        }
    }
}

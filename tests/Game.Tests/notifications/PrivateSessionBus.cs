/*
 * Gives notification tests a D-Bus session of their own with a scripted server on it, so the
 * machine's desktop is never involved. PrivateSessionBus writes a configuration, starts
 * dbus-daemon on it and takes the bus address from the daemon's output. FakeNotificationServer
 * connects to such an address, claims the notification service's well-known name and answers
 * method calls over that one connection, recording them in lists that tests read. Call SkipWithout
 * before constructing a bus, and pass its Address to StartAsync.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace SkyHopper.Tests.Notifications;

/// <summary>A private session bus (dbus-daemon, session type, no service activation) on a socket in a fresh folder, stopped on dispose.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    public const string Daemon = "/usr/bin/dbus-daemon";
    private readonly Process _daemon;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-bus-" + Guid.NewGuid().ToString("N")[..12]);

    public string Address { get; }

    /// <summary>
    /// With SKYHOPPER_REQUIRE_DBUS=1 a missing daemon fails the test, so such a machine can't pass
    /// by skipping. The failure check comes first because Skip.IfNot would end the test itself.
    /// </summary>
    public static void SkipWithout()
    {
        if (!File.Exists(Daemon) && Environment.GetEnvironmentVariable("SKYHOPPER_REQUIRE_DBUS") == "1")
            Assert.Fail("dbus-daemon is required here (SKYHOPPER_REQUIRE_DBUS=1) but missing at " + Daemon);
        Skip.IfNot(File.Exists(Daemon), "dbus-daemon is not installed (.ci/run installs Debian's dbus package)");
    }

    public PrivateSessionBus()
    {
        Directory.CreateDirectory(_folder);
        // A session bus of its own configuration, without the machine's service folders: a notification
        // daemon installed there (dunst, for one) would otherwise be started on demand and answer for
        // the server a test means to be missing.
        var config = Path.Combine(_folder, "bus.conf");
        var socket = Path.Combine(_folder, "bus");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(Daemon) { RedirectStandardOutput = true, RedirectStandardError = true };
        // --nofork keeps the bus in the process held by _daemon, so Dispose kills the bus itself
        // and not a parent that has already left. --print-address=1 writes the address to
        // descriptor 1, the redirected standard output read below.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" }) start.ArgumentList.Add(a);
        _daemon = Process.Start(start)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early closes its output, so the line is null; one that stalls runs
        // into the 20 s limit. The wait is tested first because line.Result would block on an
        // unfinished read.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrEmpty(line.Result))
        {
            // Read the daemon's reason before the process object is disposed.
            var why = _daemon.HasExited ? _daemon.StandardError.ReadToEnd() : "no address within 20 s";
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not start: " + why);
        }
        Address = line.Result.Trim();
    }

    public void Dispose()
    {
        // The daemon must be gone before its folder, which holds the socket, is deleted. A folder
        // that can't be removed is left behind and does not fail the test.
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A notification server on the bus that records every Notify call it receives and answers the ids 1, 2, …;
/// it can send the signal of a notice clicked.
/// </summary>
internal sealed class FakeNotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Received(string App, uint Replaces, string Summary, string Body, string[] Actions, int Timeout);

    private readonly DBusConnection _connection;
    private uint _next;
    /// <summary>
    /// HandleMethodAsync takes the lock on this list for Notices, ClosedIds and _next alike; take
    /// the same lock to read either list while calls may still arrive.
    /// </summary>
    public readonly List<Received> Notices = [];
    public readonly List<uint> ClosedIds = [];

    private FakeNotificationServer(DBusConnection connection) => _connection = connection;

    public static async Task<FakeNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new FakeNotificationServer(connection);
        // The handler is in place before the name is requested, so a client that finds the name on
        // the bus also finds an object that answers.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return server;
    }

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // A call that carries another interface, or none, gets an error reply, so its caller is
        // not left waiting.
        if (request.InterfaceAsString != "org.freedesktop.Notifications") { context.ReplyUnknownMethodError(); return default; }
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                string app = reader.ReadString();
                uint replaces = reader.ReadUInt32();
                // The body can only be read in the order it was sent, so the icon here and the
                // hints below are read and dropped to reach the timeout at the end.
                reader.ReadString();
                string summary = reader.ReadString();
                string body = reader.ReadString();
                string[] actions = reader.ReadArrayOfString();
                reader.ReadDictionaryOfStringToVariantValue();
                int timeout = reader.ReadInt32();
                uint id;
                lock (Notices)
                {
                    Notices.Add(new Received(app, replaces, summary, body, actions, timeout));
                    // Incremented before use: _next starts at 0, so the first notice gets 1 and
                    // the second 2. Id 0 is not given to the first notice.
                    id = ++_next;
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification":
            {
                lock (Notices) ClosedIds.Add(reader.ReadUInt32());
                // The reply has no body, but it is still sent so that the caller's wait ends.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>Sends the signal of the notice <paramref name="id"/> clicked (its default action).</summary>
    public void Click(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        // A null destination broadcasts the signal to each client that subscribed to it. The
        // signature "us" must match the two writes below: the id, then the action key.
        writer.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        _connection.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => _connection.Dispose();
}

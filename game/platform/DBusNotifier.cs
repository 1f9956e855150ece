using Tmds.DBus.Protocol;

namespace SkyHopper.Hosting;

/// <summary>
/// The desktop's notification service over the session bus (the freedesktop notifications interface):
/// shows a notice with a default action, closes it, and reports a notice clicked (its default action) or
/// closed. Signals arrive on a bus thread; <see cref="Clicked"/> and <see cref="Closed"/> are raised there,
/// and the platform layer moves them to the main thread.
/// </summary>
public sealed class DBusNotifier : IAsyncDisposable
{
    public const string BusName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string AppName = "Sky Hopper";

    private readonly DBusConnection _connection;
    private readonly List<IDisposable> _watches = [];

    private DBusNotifier(DBusConnection connection) => _connection = connection;

    /// <summary>The address of the user's session bus, or none (no desktop session).</summary>
    public static string? SessionAddress => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } a ? a : null;

    public event Action<uint>? Clicked;
    public event Action<uint>? Closed;

    /// <summary>Connects to the bus at <paramref name="address"/> and listens for the service's signals.</summary>
    /// <exception cref="DBusConnectFailedException">The bus cannot be reached.</exception>
    public static async Task<DBusNotifier> ConnectAsync(string address, CancellationToken cancellationToken = default)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(cancellationToken);
            var notifier = new DBusNotifier(connection);
            notifier._watches.Add(await connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
                (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
                (Notification<(uint Id, string Action)> n) => { if (n.HasValue && n.Value.Action == "default") notifier.Clicked?.Invoke(n.Value.Id); },
                ObserverFlags.None, false, null));
            notifier._watches.Add(await connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
                (Message m, object? _) => m.GetBodyReader().ReadUInt32(),
                (Notification<uint> n) => { if (n.HasValue) notifier.Closed?.Invoke(n.Value); },
                ObserverFlags.None, false, null));
            return notifier;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Shows a notice (replacing <paramref name="replaces"/> when not 0); answers the id the service gave it.</summary>
    /// <exception cref="DBusErrorReplyException">The service refused or is not there.</exception>
    public Task<uint> NotifyAsync(string title, string body, uint replaces = 0)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(AppName);
        writer.WriteUInt32(replaces);
        writer.WriteString("");          // icon: the service's default
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(new[] { "default", "Open" });
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["category"] = VariantValue.String("game") });
        writer.WriteInt32(-1);           // the service's own expiry
        return _connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    public Task CloseAsync(uint id)
    {
        using var writer = _connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(id);
        return _connection.CallMethodAsync(writer.CreateMessage());
    }

    public ValueTask DisposeAsync()
    {
        foreach (var w in _watches) w.Dispose();
        _connection.Dispose();
        return ValueTask.CompletedTask;
    }
}

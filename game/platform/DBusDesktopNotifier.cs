/*
 * Puts the session-bus notifier behind the game's desktop-notice interface and hops every result
 * from bus or pool threads to the main thread through one MainThreadQueue. TryConnect is the way
 * in: it yields an instance only once the bus has answered, so Show and Close always have a
 * connection to use. Clicks travel the same queue as the answers to Show.
 */
using Engine;
using ZEL.Services;

namespace SkyHopper.Hosting;

/// <summary>
/// The desktop's notification service on the user's session bus (<see cref="DBusNotifier"/>), with its
/// answers and clicks moved to the main thread.
/// </summary>
public sealed class DBusDesktopNotifier : IDesktopNotifier, IDisposable
{
    private readonly DBusNotifier _bus;
    private readonly MainThreadQueue _mainThread;
    private readonly string _address;

    /// <summary>
    /// The lambda reads Clicked when the queue runs it, not when the signal arrives, so a handler
    /// added in between still gets the click.
    /// </summary>
    private DBusDesktopNotifier(DBusNotifier bus, MainThreadQueue mainThread, string address)
    {
        _bus = bus;
        _mainThread = mainThread;
        _address = address;
        _bus.Clicked += id => _mainThread.Post(() => Clicked?.Invoke(id));
    }

    /// <summary>Connects to the bus at <paramref name="address"/> within <paramref name="wait"/>; none when it does not answer.</summary>
    public static DBusDesktopNotifier? TryConnect(string? address, MainThreadQueue mainThread, TimeSpan wait)
    {
        if (string.IsNullOrEmpty(address)) return null;
        try
        {
            // Wait blocks the calling thread, for no longer than the given time.
            var connecting = DBusNotifier.ConnectAsync(address);
            // A connection that succeeds after the time limit has no owner, so the continuation
            // disposes it instead of leaving it open.
            if (!connecting.Wait(wait)) { _ = connecting.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = t.Result.DisposeAsync(); }); return null; }
            return new DBusDesktopNotifier(connecting.Result, mainThread, address);
        }
        catch (AggregateException e)
        {
            // Wait wraps the failure in an AggregateException; GetBaseException digs out the cause
            // worth logging.
            Log.Warning("[Notification] The session bus does not answer (" + e.GetBaseException().Message + "); notices stay in the game");
            return null;
        }
    }

    public string Description => "desktop notifications on the session bus " + _address;

    public bool IsAvailable => true;

    public event Action<uint>? Clicked;

    /// <summary>
    /// Returns at once; later exactly one of the two callbacks is posted to the main thread.
    /// </summary>
    public void Show(string title, string body, Action<uint> shown, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(shown);
        ArgumentNullException.ThrowIfNull(failed);
        _bus.NotifyAsync(title, body).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) _mainThread.Post(() => shown(t.Result));
            else
            {
                // A cancelled task has a null Exception, hence the fallback text.
                string why = t.Exception?.GetBaseException().Message ?? "cancelled";
                _mainThread.Post(() => failed(why));
            }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The caller gets no answer; a refusal is only logged.
    /// </summary>
    public void Close(uint id) =>
        _bus.CloseAsync(id).ContinueWith(t => Log.Warning("[Notification] The desktop did not close a notice: " + t.Exception?.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>
    /// The notifier drops its signal watches and then the connection inside the call.
    /// </summary>
    public void Dispose() => _bus.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
}

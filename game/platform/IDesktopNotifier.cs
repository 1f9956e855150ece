namespace SkyHopper.Hosting;

/// <summary>
/// The desktop's notification service: shows a notice now and closes it by the id it was given. The
/// game's notifications manager schedules on top of it (through <c>INotifyPlatform</c>). Answers come on
/// the main thread. Implementations: <see cref="NoDesktopNotifier"/>, <see cref="DBusDesktopNotifier"/> (the session bus).
/// </summary>
public interface IDesktopNotifier
{
    string Description { get; }

    bool IsAvailable { get; }

    /// <summary>Shows a notice; answers the id the desktop gave it, or why it could not.</summary>
    void Show(string title, string body, Action<uint> shown, Action<string> failed);

    void Close(uint id);

    /// <summary>A notice shown by <see cref="Show"/> was clicked (its id); raised on the main thread.</summary>
    event Action<uint>? Clicked;
}

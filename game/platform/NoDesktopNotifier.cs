using Engine;

namespace SkyHopper.Hosting;

/// <summary>No notification service: nothing is shown; every notice fails on the next frame.</summary>
public sealed class NoDesktopNotifier(MainThreadQueue mainThread) : IDesktopNotifier
{
    public const string NotConfigured = "no desktop notification service configured";

    public string Description => NotConfigured;
    public bool IsAvailable => false;

    public void Show(string title, string body, Action<uint> shown, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        mainThread.Post(() => failed(NotConfigured));
    }

    public void Close(uint id) { }

    // Nothing is shown, so nothing is ever clicked.
    public event Action<uint>? Clicked { add { } remove { } }
}

using Engine;
using SkyHopper.Core;
using SkyHopper.Hosting;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// What the backend manager works with, given by the start-up for one game session: the backend client,
/// its reachability, the device identifier (read only for the sign-in), the e-mail domain suffix of the
/// credentials, the database address (carried for display), the games platform and the main thread's queue.
/// With none set the manager works offline: never connected, nothing sent.
/// </summary>
public sealed record OnlineSetup(
    IBackend Backend,
    IReachability Reachability,
    Func<string> DeviceId,
    string EmailSuffix,
    string DatabaseUrl,
    IGamesPlatform GamesPlatform,
    MainThreadQueue MainThread)
{
    /// <summary>The e-mail domain suffix of the players' credentials when the settings give none.</summary>
    public const string DefaultEmailSuffix = "@players.skyhopper.local";

    private static readonly int Slot = GameSession.NewSingletonSlot();

    /// <summary>The setup of the current runtime's session, if the start-up gave one.</summary>
    public static OnlineSetup? Current => (OnlineSetup?)GameSession.Current.GetSingleton(Slot);

    public static void Use(Runtime runtime, OnlineSetup setup) => GameSession.Of(runtime).SetSingleton(Slot, setup);

    /// <summary>No backend at all (<c>--offline</c>, tests of the offline paths).</summary>
    public static OnlineSetup Offline(MainThreadQueue mainThread) =>
        new(new OfflineBackend(mainThread), new OfflineReachability(), () => "", DefaultEmailSuffix, "", new DesktopGamesPlatform(mainThread), mainThread);
}

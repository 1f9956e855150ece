using SkyHopper.Core;

namespace ZEL.InnerCore;

/// <summary>
/// The start-up flow's completion signal: screens that read the player record wait for
/// <see cref="Initialized"/>, or subscribe to <see cref="onCompleteAuthorization"/> to be told once.
/// Kept per game session (<see cref="GameSession.Init"/>).
/// </summary>
// The loader (SkyHopper.Core.GameLoader) signs in through the backend and waits for its answer before it
// marks start-up finished here; the sign-in flow's TODO is there.
public static partial class GameInitManager
{
    /// <summary>The start-up completion of one game session.</summary>
    internal sealed class State
    {
        public bool Initialized;
        public Action? OnCompleteAuthorization;
    }

    private static State S => GameSession.Current.Init;

    public static bool Initialized => S.Initialized;

    /// <summary>Called once when start-up ends; the list is not cleared afterwards.</summary>
    public static event Action? onCompleteAuthorization
    {
        add => S.OnCompleteAuthorization += value;
        remove => S.OnCompleteAuthorization -= value;
    }

    /// <summary>Ends the start-up flow: sets <see cref="Initialized"/> and calls the listeners (once).</summary>
    public static void MarkInitialized()
    {
        var s = S;
        if (s.Initialized) return;
        s.Initialized = true;
        s.OnCompleteAuthorization?.Invoke();
    }
}

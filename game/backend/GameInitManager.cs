namespace ZEL.InnerCore;

/// <summary>
/// The start-up flow's completion signal: screens that read the player record wait for
/// <see cref="Initialized"/>, or subscribe to <see cref="onCompleteAuthorization"/> to be told once.
/// </summary>
// The loader (SkyHopper.Core.GameLoader) signs in through the backend and waits for its answer before it
// marks start-up finished here; the sign-in flow's TODO is there.
public static class GameInitManager
{
    public static bool Initialized { get; private set; }

    /// <summary>Called once when start-up ends; the list is not cleared afterwards.</summary>
    public static event Action? onCompleteAuthorization;

    /// <summary>Ends the start-up flow: sets <see cref="Initialized"/> and calls the listeners (once).</summary>
    public static void MarkInitialized()
    {
        if (Initialized) return;
        Initialized = true;
        onCompleteAuthorization?.Invoke();
    }

    /// <summary>Back to the state before start-up (tests that run several games in one process).</summary>
    public static void ResetForTests()
    {
        Initialized = false;
        onCompleteAuthorization = null;
    }
}

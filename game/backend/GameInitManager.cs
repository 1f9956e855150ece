namespace ZEL.InnerCore;

/// <summary>
/// The start-up flow's completion signal: screens that read the player record wait for
/// <see cref="Initialized"/>, or subscribe to <see cref="onCompleteAuthorization"/> to be told once.
/// </summary>
// TODO: the sign-in flow (backend manager, cloud record merge) grows this into the loading-screen
// component that waits for sign-in before releasing the game scene.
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

using SkyHopper.Core;
using ZelStudio.PlayerSystem.Firebase;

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

    /// <summary>The loading screen's status text for a sign-in state.</summary>
    public static string CheckLoginStatus(LoginStatus status) => status switch
    {
        LoginStatus.Loading => "Loading...",
        LoginStatus.NeedToSignIn => "Sign In:",
        LoginStatus.SignInAsGuest or LoginStatus.LinkingGuest => "Sign In as a Guest...",
        LoginStatus.SignInByServices or LoginStatus.LinkingServices => "Sign In via Facebook...",
        LoginStatus.LoadingSaveData => "Loading Save Data...",
        _ => "",
    };

    /// <summary>The backend manager's status as text (<see cref="CheckLoginStatus(LoginStatus)"/>).</summary>
    public static string CheckLoginStatus() => CheckLoginStatus(FirebaseManager.instance.loginStatus);

    /// <summary>Forwarding entry point for event hookups: <see cref="Player.ProgressManager.AddCoins"/>.</summary>
    public static void UpdateCoinsFromEvents(int coins) => Player.ProgressManager.AddCoins(coins, false);

    /// <summary>Forwarding entry point for event hookups: the score widened to 64 bits.</summary>
    public static void UpdateScoreLevelFromEvents(int score, int level) => Player.ProgressManager.UpdateHighScore(score, level);
}

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>The sign-in state of the backend manager.</summary>
public enum LoginStatus
{
    None = 0,
    Loading = 1,
    NeedToSignIn = 2,
    SignInAsGuest = 3,
    SignInByServices = 4,
    LinkingGuest = 5,
    LinkingServices = 6,
    LoadingSaveData = 7,
    Complete = 8,
}

namespace SkyHopper.Hosting;

/// <summary>
/// The device's games platform (the account the phone's games service knows the player by): whether a
/// local user exists, signing that user in (the answer comes back once, on the main thread), and the
/// user's id and name once signed in. <see cref="DesktopGamesPlatform"/> is the desktop's: there is no
/// platform account, so sign-in always answers false.
/// </summary>
public interface IGamesPlatform
{
    bool HasLocalUser { get; }

    bool IsSignedIn { get; }

    string? UserId { get; }

    string? UserName { get; }

    void SignIn(Action<bool> answered);
}

using Engine;

namespace SkyHopper.Hosting;

/// <summary>The desktop has no games-platform account: no local user, and a sign-in answers false on the next frame.</summary>
public sealed class DesktopGamesPlatform(MainThreadQueue mainThread) : IGamesPlatform
{
    public bool HasLocalUser => false;
    public bool IsSignedIn => false;
    public string? UserId => null;
    public string? UserName => null;

    public void SignIn(Action<bool> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        mainThread.Post(() => answered(false));
    }
}

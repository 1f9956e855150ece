namespace SkyHopper.Hosting;

/// <summary>The social network's layer: initialised once at start; whether a user is logged in to it.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    void Init();
}

/// <summary>The desktop's: initialises (nothing to load) and never has a logged-in user.</summary>
public sealed class DesktopSocialNetwork : ISocialNetwork
{
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public void Init() => IsInitialized = true;
}

using SkyHopper.Hosting;

namespace CustomSocialProviders;

/// <summary>
/// The other phone platform's sign-in (offered; the backend manager makes the Android one): asks the
/// platform to sign the user in when made; ready when it has answered. Without a signed-in user it
/// falls back to the device identifier for both the id and the name.
/// </summary>
public sealed class IOSGameCenterService : ISocialProvider
{
    private readonly IGamesPlatform _platform;
    private readonly Func<string> _deviceId;

    public IOSGameCenterService(IGamesPlatform platform, Func<string> deviceId)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        _deviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));
        _platform.SignIn(_ => HasCallback = true);
    }

    public bool HasCallback { get; private set; }

    public override bool IsReady() => HasCallback;

    public override string? RetrieveSocialUserId() =>
        GenerateGoodIfFromGivenForEmail(_platform.IsSignedIn && _platform.UserId is { } id ? id : _deviceId());

    public override string? RetrieveSocialUserName() => _platform.IsSignedIn ? _platform.UserName : _deviceId();
}

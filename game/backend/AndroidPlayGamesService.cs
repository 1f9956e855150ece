using Engine;
using SkyHopper.Hosting;

namespace CustomSocialProviders;

public enum AndroidPlayGamesService_STATUS
{
    None = 0,
    Working = 1,
    Success = 2,
    Failure = 4,
    EitherSuccesFailure = 6,
}

/// <summary>
/// The games-platform sign-in the backend manager uses. Activation starts when it is made: without a
/// local platform user it is ready at once with <see cref="AndroidPlayGamesService_STATUS.Failure"/> (the
/// desktop's case: the device identifier is used instead); otherwise it asks the platform to sign the
/// user in and waits, 0.1 s at a time on <paramref name="host"/>, for the answer.
/// </summary>
public sealed class AndroidPlayGamesService : ISocialProvider
{
    private readonly IGamesPlatform _platform;

    public AndroidPlayGamesService(IGamesPlatform platform, Behaviour host)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        ArgumentNullException.ThrowIfNull(host);
        host.StartRoutine(Activate());
    }

    public AndroidPlayGamesService_STATUS status { get; private set; } = AndroidPlayGamesService_STATUS.None;

    public override bool IsReady() => (status & AndroidPlayGamesService_STATUS.EitherSuccesFailure) != 0;

    public override string? RetrieveSocialUserId() =>
        _platform.IsSignedIn && _platform.UserId is { } id ? GenerateGoodIfFromGivenForEmail(id) : null;

    public override string? RetrieveSocialUserName() => _platform.IsSignedIn ? _platform.UserName : null;

    private IEnumerator<Wait> Activate()
    {
        if (!_platform.HasLocalUser)
        {
            // The desktop's normal case (no games-platform account), so not a warning here.
            Log.Info(" No social platform is active.");
            status = AndroidPlayGamesService_STATUS.Failure;
            yield break;
        }
        _platform.SignIn(IsSuccesfullyAuthentificated);
        Log.Warning(" In Here Waiting Is Activated Play Games?!");
        while (status == AndroidPlayGamesService_STATUS.None)
        {
            yield return Wait.ForRealSeconds(0.1f);
            if (status == AndroidPlayGamesService_STATUS.None) Log.Warning(" Waiting for Play Games!");
        }
        Log.Info(" Is Activated Play Games? : " + status);
    }

    public void IsSuccesfullyAuthentificated(bool result) =>
        status = result ? AndroidPlayGamesService_STATUS.Success : AndroidPlayGamesService_STATUS.Failure;
}

using Engine;
using SkyHopper.Hosting;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The authentication wrapper: e-mail credentials made from a player id (the e-mail is the id in lower
/// case followed by <see cref="EMAIL"/>, the password the id itself), anonymous sign-in, linking an
/// anonymous account to a credential, sign-out and the cached user. Each answer comes back through
/// <see cref="FirebaseExtensions.Await{T}"/> on <paramref name="host"/>, on the main thread. No log line
/// carries the id or a token.
/// </summary>
public sealed class FirebaseAuthentication(string emailSuffix, IBackend backend, Behaviour host, Func<bool> isConnected)
{
    /// <summary>The e-mail domain suffix appended to ids (a setting).</summary>
    public readonly string EMAIL = emailSuffix ?? throw new ArgumentNullException(nameof(emailSuffix));

    private IBackend? _auth;
    private BackendUser? _user;
    private BackendUser? _lastSeen;

    /// <summary>Takes the service when connected; clears the cached user.</summary>
    public void Init()
    {
        if (!isConnected()) return;
        _auth = backend;
        _user = null;
    }

    public IBackend Auth
    {
        get
        {
            if (_auth == null) Init();
            return _auth ?? backend;
        }
    }

    public BackendUser? User
    {
        get => _user ??= _auth?.User;
        set => _user = value;
    }

    public bool IsInit => _auth != null;

    public bool IsSignedIn => User != null;

    public EmailCredential GetCredential(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return new EmailCredential(id.ToLowerInvariant() + EMAIL, id);
    }

    public void SignInByUserId(string id, Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        Log.Info(" Try Sign In With : ");
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.SignInWithEmail(Auth, GetCredential(id)), "SignIn",
            user => OnSignIn(user, onComplete), onError, IsNoAccountYet));
    }

    /// <summary>
    /// The service's answer when no account has this credential (or its password differs): on a first
    /// start that is the expected way to the anonymous sign-in and linking, not an error.
    /// </summary>
    public static bool IsNoAccountYet(string? failure) =>
        failure != null && failure.Contains("INVALID_LOGIN_CREDENTIALS", StringComparison.Ordinal);

    public void SignInAnonymous(Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        Log.Info(" Try Sign In Anonymously ");
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.SignInAnonymously(Auth), "SignIn Anonymous",
            user => OnSignIn(user, onComplete), onError));
    }

    /// <summary>There is no social network on this device: fails with a text that says so.</summary>
    public void SignInByFacebook(string accessToken, Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        _ = accessToken;
        host.StartRoutine(FirebaseExtensions.Await(Task.FromException<BackendUser>(new BackendServiceException("no social network sign-in on this device")),
            "Sign by Facebook", user => OnSignIn(user, onComplete), onError));
    }

    public void OnSignIn(BackendUser? user, Action<BackendUser>? onComplete)
    {
        if (user == null) return;
        // The backend's own user id, not the credential id.
        Log.Info("OnSignIn: Firebase User Auth ID = " + user.UserId);
        _user = user;
        AuthStateChanged();
        onComplete?.Invoke(user);
    }

    public void LinkByUserId(string id, Action<BackendUser>? onComplete, Action<string?>? onError) =>
        LinkWithCredential(GetCredential(id), "Link by User ID", onComplete, onError);

    public void LinkByFacebook(string accessToken, Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        _ = accessToken;
        if (!IsSignedIn) return;
        host.StartRoutine(FirebaseExtensions.Await(Task.FromException<BackendUser>(new BackendServiceException("no social network sign-in on this device")),
            "Link by Facebook", onComplete, onError));
    }

    /// <summary>Links the credential to the signed-in user; with nobody signed in nothing happens and nothing is called.</summary>
    public void LinkWithCredential(EmailCredential credential, string name, Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        if (!IsSignedIn) return;
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.LinkEmail(Auth, credential), name, user =>
        {
            _user = user;
            onComplete?.Invoke(user);
        }, onError));
    }

    /// <summary>Signs the signed-in user in again with its own credential.</summary>
    public void Reauthenticate(Action<BackendUser>? onComplete, Action<string?>? onError)
    {
        if (User is not { Email: { } email }) return;
        var credential = new EmailCredential(email, email.EndsWith(EMAIL, StringComparison.Ordinal) ? email[..^EMAIL.Length] : email);
        host.StartRoutine(FirebaseExtensions.Await(BackendTasks.SignInWithEmail(Auth, credential), "Reauthenticate", onComplete, onError));
    }

    public void SignOut()
    {
        if (_auth == null) Init();
        Auth.SignOut();
        _user = null;
        AuthStateChanged();
    }

    /// <summary>Notes a change of the signed-in user in the log (by the backend's user id).</summary>
    public void AuthStateChanged()
    {
        var now = _user;
        if (ReferenceEquals(now, _lastSeen) || now?.UserId == _lastSeen?.UserId) return;
        bool signedIn = now != null;
        if (!signedIn && _lastSeen != null) Log.Info("Signed out " + _lastSeen.UserId);
        _lastSeen = now;
        if (signedIn) Log.Info("Signed in " + now!.UserId);
    }

    /// <summary>
    /// "Guest_" and 6 hexadecimal digits of a one-way digest (SHA-256) of the id. The id is the device
    /// identifier, the account's password, and the name is shown on the leaderboard to every player: its
    /// own characters would give away part of the password, the digest's give away nothing of it. The
    /// same id always gives the same name (it is made again at every sign-in; nothing stored is keyed by it).
    /// </summary>
    public static string GetGuestName(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("skyhopper-guest-name:" + id));
        return "Guest_" + Convert.ToHexStringLower(digest.AsSpan(0, 3));
    }

    /// <summary>The service keeps no display name for the game's players: the name lives in the player record.</summary>
    public void SetDisplayName(string name, Action<string>? onComplete, Action<string?>? onError)
    {
        if (!IsSignedIn) return;
        _ = name;
        _ = onComplete;
        onError?.Invoke("display names are kept in the player record");
    }
}

using CustomSocialProviders;
using Engine;
using Player;
using Utilites;
using ZEL.Core;
using ZelStudio.InnerPlayer;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The backend manager, kept across scene loads: the connectivity flag (polled: each read notices a
/// change), the waiter while the connection is lost, the sign-in sequence (e-mail credential from the
/// social or device id, else anonymous then linking 0.5 s later), the new player's registration, the
/// merge of an existing player's cloud record, and the mirroring of every change of the local record
/// to the cloud, with whole-record pushes at most once per <see cref="_timeoutUpdatePlayerData"/> seconds.
/// Two outcomes are made safe here: an existence check of users/{id} that could not be made is retried
/// (with a back-off while online, and when the connection returns), never taken for a new player; a
/// cloud read that fails while online is retried with a back-off. Until the cloud record has been merged
/// into a record that has just taken the signed-in id, nothing of the local record is sent to the cloud.
/// No log line carries the device identifier or a token.
/// </summary>
public sealed class FirebaseManager : SingletonPersistent<FirebaseManager>
{
    public static FirebaseManager Instance => instance;

    private const float FirstRetrySeconds = 1f;
    private const float LastRetrySeconds = 30f;

    private bool _isUpdatePlayerData;
    public float _timeoutUpdatePlayerData = 5f;
    private PlayerData? _lastPlayerData;
    private RoutineHandle _pushRoutine;

    private FirebaseAuthentication? _auth;
    private FirebaseDatabaseManager? _dataBase;
    private ISocialProvider? _socialProvider;
    private OnlineSetup? _setup;
    private MainThreadScheduler? _scheduler;

    public Action<string>? onCreateUser;
    public Action<bool, string?>? onUserSingIn;
    public Action<bool, string?>? onPlayerData;

    public bool isNewUser;
    public LoginStatus loginStatus = LoginStatus.None;

    /// <summary>The two static callback lists, kept per game session so two runtimes of one process never hear each other.</summary>
    private sealed class Lists
    {
        public Action? OnCompleteAuthorization;
        public Action<bool>? OnInternetConnection;
    }

    private static readonly int ListsSlot = SkyHopper.Core.GameSession.NewSingletonSlot();

    private static Lists ListsOf(SkyHopper.Core.GameSession session)
    {
        if (session.GetSingleton(ListsSlot) is not Lists lists) session.SetSingleton(ListsSlot, lists = new Lists());
        return lists;
    }

    private static Lists CurrentLists => ListsOf(SkyHopper.Core.GameSession.Current);

    private Lists OwnLists => ListsOf(SkyHopper.Core.GameSession.Of(SceneObject.Runtime));
    private bool? _IsInternetConnected;
    private IDisposableObject? _waiterToken;

    // Retries of the two reads that must not be lost: the id they are for, and the next delay.
    private string? _pendingExistenceCheck;
    private float _existenceRetry = FirstRetrySeconds;
    private float _readRetry = FirstRetrySeconds;

    /// <summary>Called once when a sign-in ends; cleared after each call.</summary>
    public static event Action? onCompleteAuthorization
    {
        add => CurrentLists.OnCompleteAuthorization += value;
        remove => CurrentLists.OnCompleteAuthorization -= value;
    }

    /// <summary>Called with true when the connection returns, false when it is lost.</summary>
    public static event Action<bool>? onInternetConnection
    {
        add => CurrentLists.OnInternetConnection += value;
        remove => CurrentLists.OnInternetConnection -= value;
    }

    private OnlineSetup Setup => _setup ??= OnlineSetup.Current ?? OnlineSetup.Offline(new MainThreadQueue());

    private TaskScheduler Scheduler => _scheduler ??= new MainThreadScheduler(Setup.MainThread);

    public FirebaseAuthentication Auth => _auth ??= new FirebaseAuthentication(Setup.EmailSuffix, Setup.Backend, this, () => IsInternetConnected);

    public FirebaseDatabaseManager DataBase => _dataBase ??= new FirebaseDatabaseManager(Setup.DatabaseUrl, Setup.Backend, this, () => IsInternetConnected, Scheduler);

    public ISocialProvider SocialProvider => _socialProvider ??= new AndroidPlayGamesService(Setup.GamesPlatform, this);

    /// <summary>The waiter is running (for the tests of its single start).</summary>
    public bool IsWaiterRunning => IDisposableObject.IsValid(_waiterToken);

    /// <summary>
    /// The start-up's wiring: the record's change lists to the mirroring handlers, and the manager's own
    /// handlers to its sign-in lists. Called once per session, by the start-up flow.
    /// </summary>
    public void Wire()
    {
        ProgressManager.OnLastTimeChanged += OnLastTimeChanged;
        ProgressManager.OnDataChanged += OnDataChanged;
        ProgressManager.OnDataPartChanged += OnDataPartChanged;
        ProgressManager.LeaderBoardUpdateRequested += UpdateLeaderBoard;
        onCreateUser += OnNewUserCreated;
        onUserSingIn += OnUserSingIn;
        onPlayerData += OnPlayerData;
    }

    public void Init()
    {
        if (!IsInternetConnected) return;
        Auth.Init();
        DataBase.Init();
    }

    // ----- Connectivity --------------------------------------------------------------------------------

    public bool CheckConnection() => Setup.Reachability.IsReachable;

    public bool IsInternetConnected
    {
        get
        {
            bool now = CheckConnection();
            if (_IsInternetConnected is not { } before)
            {
                _IsInternetConnected = now;
                return now;
            }
            if (before == now) return now;
            _IsInternetConnected = now;
            if (now) OnConnectionAppear();
            else OnConnectionLose();
            return now;
        }
    }

    private void OnConnectionLose()
    {
        if (IDisposableObject.IsValid(_waiterToken) || !Setup.Backend.IsConfigured) return;
        var token = new IDisposableObject();
        _waiterToken = token;
        StartRoutine(WaiterForinternetRestore(token));
        OwnLists.OnInternetConnection?.Invoke(false);
    }

    private IEnumerator<Wait> WaiterForinternetRestore(IDisposableObject token)
    {
        while (IDisposableObject.IsValid(token) && !IsInternetConnected)
        {
            Log.Warning(" now is Enabled Waiter For internet!");
            yield return Wait.ForRealSeconds(5f);
        }
    }

    private void OnConnectionAppear()
    {
        if (IDisposableObject.IsValid(_waiterToken))
        {
            _waiterToken!.Dispose();
            string id = GetSocialUserId();
            if (_pendingExistenceCheck is { } pending) OnUserSingIn(pending);
            else if (loginStatus == LoginStatus.Complete || loginStatus == LoginStatus.LoadingSaveData) GetUserData(ProgressManager.playerData.UserId);
            else
            {
                Init();
                SignIn(id);
            }
        }
        OwnLists.OnInternetConnection?.Invoke(true);
    }

    // ----- Sign-in -------------------------------------------------------------------------------------

    public void SignIn(string id)
    {
        if (!Setup.Backend.IsConfigured)
        {
            // --offline: no backend at all, so nothing to wait for and no waiter.
            Log.Info("[GameManager] playing offline: " + Setup.Backend.Description);
            return;
        }
        if (!IsInternetConnected)
        {
            Log.Warning(" no Internet!");
            OnConnectionLose();
            return;
        }
        Auth.SignInByUserId(id, _ => OnUserSingIn(id), _ =>
        {
            Log.Info(" Signing Anounymously with : ");
            Auth.SignInAnonymous(_ => OnAnonymousSignIn(id), OnErrorSignIn);
        });
    }

    public void OnAnonymousSignIn(string id) => LinkByProvidedID(id);

    public void LinkByProvidedID(string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        StartRoutine(LinkLater(id));
    }

    private IEnumerator<Wait> LinkLater(string id)
    {
        yield return Wait.ForRealSeconds(0.5f);
        Log.Info(" Linking with : ");
        try
        {
            Auth.LinkByUserId(id, _ => OnUserSingIn(id), OnErrorSignIn);
        }
        catch (Exception e)
        {
            Log.Error(" Error when Linking " + e.GetType().Name + " " + e.Message + " " + e.InnerException?.Message);
        }
    }

    public void SignInByFacebook(string accessToken) => _ = accessToken;

    /// <summary>Routes a signed-in user: an existing cloud record → onUserSingIn, none → onCreateUser; a failed check is retried.</summary>
    public void OnUserSingIn(string userId)
    {
        if (Auth.User is { } user) userId = user.UserId;
        _pendingExistenceCheck = userId;
        DataBase.CheckUserExists(userId, exists =>
        {
            _pendingExistenceCheck = null;
            _existenceRetry = FirstRetrySeconds;
            if (exists) onUserSingIn?.Invoke(true, userId);
            else onCreateUser?.Invoke(userId);
        }, error =>
        {
            Log.Warning("[GameManager] Could not check for the player's cloud record (" + error + "); trying again later.");
            if (IsInternetConnected) StartRoutine(RetryExistenceCheck(userId));
            // Offline: the waiter's reconnection checks again.
        });
    }

    private IEnumerator<Wait> RetryExistenceCheck(string userId)
    {
        float delay = _existenceRetry;
        _existenceRetry = Math.Min(LastRetrySeconds, _existenceRetry * 2);
        yield return Wait.ForRealSeconds(delay);
        if (_pendingExistenceCheck == userId && IsInternetConnected) OnUserSingIn(userId);
    }

    public void OnNewUserCreated(string userId)
    {
        _ = IsInternetConnected;
        Log.Info("[GameManager] On NewUser Created: " + userId);
        isNewUser = true;
        var record = ProgressManager.playerData;
        record.UserId = userId;
        ProgressManager.CloudRecordSettled();
        UpdateUserName(userId);
        RegisterNewUser(userId, record.ToJson());
        OnUserSingIn(true, userId);
    }

    public void OnUserSingIn(bool isSuccess, string? userId)
    {
        Log.Info("[GameManager] On User SingIn isSuccess = " + (isSuccess ? "True" : "False"));
        _ = IsInternetConnected;
        if (isSuccess && isNewUser)
        {
            ProgressManager.SaveAll(false);
            Complete();
            return;
        }
        if (isSuccess)
        {
            var record = ProgressManager.playerData;
            if (record.UserId != userId)
            {
                if (record.UserId.Length == 0) ProgressManager.AdoptUserId(userId!);
                else Log.Error("[GameManager] User ID != Local User");
            }
            UpdateUserName(userId);
            loginStatus = LoginStatus.LoadingSaveData;
            GetUserData(userId!);
            return;
        }
        if (loginStatus == LoginStatus.Loading) loginStatus = LoginStatus.NeedToSignIn;
        else Complete();
    }

    public void OnPlayerData(bool isSuccess, string? data)
    {
        _ = IsInternetConnected;
        if (isSuccess)
        {
            try
            {
                ProgressManager.MergeData(data ?? "");
            }
            catch (Exception e) when (e is JsonDataException or FormatException or InvalidOperationException)
            {
                // Neither record is touched: the local one stays as it is, and nothing is pushed over the cloud's.
                Log.Error("[GameManager] The cloud record could not be merged; both records are kept as they are: " + e.Message);
                Complete();
                return;
            }
        }
        ProgressManager.AskToSaveLocal();
        OnDataChanged(ProgressManager.playerData);
        Complete();
    }

    private void Complete()
    {
        loginStatus = LoginStatus.Complete;
        var lists = OwnLists;
        var listeners = lists.OnCompleteAuthorization;
        lists.OnCompleteAuthorization = null;
        listeners?.Invoke();
    }

    public void RegisterNewUser(string userId, string json)
    {
        string id = Auth.User?.UserId ?? userId;
        DataBase.RegisterNewUser(id, json);
    }

    /// <summary>Reads users/{id} and hands it to onPlayerData; a failed read while online is tried again with a back-off.</summary>
    public void GetUserData(string userId)
    {
        string id = Auth.User?.UserId ?? userId;
        DataBase.GetUserData(id, text =>
        {
            _readRetry = FirstRetrySeconds;
            onPlayerData?.Invoke(!string.IsNullOrEmpty(text), text);
        }, error =>
        {
            Log.Warning("[GameManager] The cloud record could not be read (" + error + ").");
            if (IsInternetConnected) StartRoutine(RetryRead(id));
        });
    }

    private IEnumerator<Wait> RetryRead(string id)
    {
        float delay = _readRetry;
        _readRetry = Math.Min(LastRetrySeconds, _readRetry * 2);
        yield return Wait.ForRealSeconds(delay);
        if (loginStatus == LoginStatus.LoadingSaveData && IsInternetConnected) GetUserData(id);
    }

    public void OnErrorSignIn(string? message) => onUserSingIn?.Invoke(false, message);

    public void SignOut()
    {
        if (Auth.IsSignedIn) Auth.SignOut();
    }

    public string GetDefaultUserName(string userId) => FirebaseAuthentication.GetGuestName(userId);

    public void UpdateUserName(string? userId)
    {
        _ = userId;
        var social = SocialProvider;
        string? name = social.IsReady() ? social.RetrieveSocialUserName() : null;
        ProgressManager.playerData.UserName = !string.IsNullOrEmpty(name) ? name : FirebaseAuthentication.GetGuestName(Setup.DeviceId());
    }

    public string GetSocialUserId()
    {
        string? social = SocialProvider.RetrieveSocialUserId();
        return string.IsNullOrEmpty(social) ? Setup.DeviceId() : social;
    }

    public void GetLeaderBoards(int count, float startAt, bool ascending, Action<IReadOnlyList<string>> onResult, Action<string?>? onError) =>
        DataBase.GetFirstNValuesFrom(count, startAt, ascending, onResult, onError);

    /// <summary>Follows the leaderboard's <paramref name="count"/> highest rows up to <paramref name="value"/> (<see cref="FirebaseDatabaseManager.ListenLeaderBoard"/>); none while offline.</summary>
    public IDisposable? ListenLeaderBoard(int count, float value, Action<IReadOnlyList<string>?> onChange, Action<string> onError) =>
        DataBase.ListenLeaderBoard(count, value, onChange, onError);

    public void UpdateLeaderBoard(int level)
    {
        var record = ProgressManager.playerData;
        if (ProgressManager.isAwaitingCloudMerge) return;
        var entries = record.HighScoreOnLevel.LevelWithScore;
        if (level < 0 || level >= entries.Count) return;
        DataBase.UpdateLeaderBoard(new LeaderBorddata
        {
            UserId = record.UserId,
            UserName = record.UserName,
            HishScore = entries[level].HighScore,
            SkinUsed = record.Settings.CurrentSkin,
            CountryCode = record.Settings.CuntryCode,
        });
    }

    // ----- Mirroring the local record ------------------------------------------------------------------

    public void OnDataPartChanged(DataPart part)
    {
        _ = IsInternetConnected;
        if (string.IsNullOrEmpty(part.FieldName) || string.IsNullOrEmpty(part.JsonData)) return;
        if (ProgressManager.isAwaitingCloudMerge) return;
        if (string.IsNullOrEmpty(part.SubFieldName)) DataBase.UpdateUserValue(part.UserId, part.FieldName, part.JsonData);
        else DataBase.UpdateUserValueSubValue(part.UserId, part.FieldName, part.SubFieldName, part.JsonData);
    }

    public void OnLastTimeChanged(long time)
    {
        _ = IsInternetConnected;
        if (ProgressManager.isAwaitingCloudMerge) return;
        DataBase.UpdateUserValue(ProgressManager.playerData.UserId, "LastTime", time);
    }

    public void OnDataChanged(PlayerData record)
    {
        _ = IsInternetConnected;
        _isUpdatePlayerData = true;
        _lastPlayerData = record;
        if (!_pushRoutine.IsRunning) _pushRoutine = StartRoutine(PushRoutine());
    }

    private IEnumerator<Wait> PushRoutine()
    {
        while (_isUpdatePlayerData)
        {
            yield return Wait.NextFrame;
            _isUpdatePlayerData = false;
            var record = _lastPlayerData;
            if (record != null && !ProgressManager.isAwaitingCloudMerge) DataBase.UpdateUserData(record.UserId, record.ToJson());
            yield return Wait.ForRealSeconds(_timeoutUpdatePlayerData);
        }
    }

    protected override void OnDestroy()
    {
        _waiterToken?.Dispose();
        base.OnDestroy();
    }
}

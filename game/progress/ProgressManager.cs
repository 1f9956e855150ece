using System.Globalization;
using Engine;
using Services.RemoteConfigs;
using SkyHopper.Core;
using ZEL.Core;
using ZelStudio.InnerPlayer;
using ZelStudio.Utilities.Serializer;

namespace Player;

/// <summary>
/// The only way the game changes the player record. Each change updates the record in memory, marks
/// it dirty and announces the changed part (<see cref="OnDataPartChanged"/>) for the cloud mirror.
/// A routine on the runner component checks the dirty flag every 20th frame (at the frame's end) and
/// then writes the whole record to the preference store, so many changes within 20 frames cost one
/// save. Also keeps the cached remote configuration. Everything it keeps belongs to the game session of
/// the current runtime (<see cref="GameSession.Progress"/>); <see cref="GameSession.Reset"/> forgets it.
/// Main thread only.
/// </summary>
public static class ProgressManager
{
    /// <summary>Frames between two checks of the dirty flag.</summary>
    public const int SAVE_CHECK_FRAMES = 20;

    /// <summary>State of the remote-configuration fetch.</summary>
    public enum RemoteStatus
    {
        NON_INITIALIZED = 0,
        WORKING = 1,
        SUCCESS = 2,
        FAILURE = 3,
    }

    /// <summary>The progress manager's state in one game session (<see cref="GameSession.Progress"/>).</summary>
    internal sealed class State
    {
        public Behaviour? Runner;
        // The component the save loop runs on (the runner, or a runner beside it while it was not live yet).
        public Behaviour? LoopHost;
        public RoutineHandle SaveLoop;
        public PlayerData? PlayerData;
        public IDataSerializer<PlayerData>? Saver;
        public GameData? GameData;
        public IDataSerializer<GameData>? RemoteConfigGameDataSerialiser;
        public IRemoteConfig<GameData>? RemoteConfigManager;
        public Func<IRemoteConfig<GameData>>? CreateRemoteConfigSource;
        public RemoteStatus CurrentRemoteStatus = RemoteStatus.NON_INITIALIZED;
        public bool IsDataDirty;
        public Action<long>? OnLastTimeChanged;
        public Action<PlayerData>? OnDataChanged;
        public Action<DataPart>? OnDataPartChanged;
        public Action? OnFetchedRemoteConfigs;
        public Action<int>? LeaderBoardUpdateRequested;
        // The record took a signed-in user's id and the cloud record has not been merged in yet.
        public bool AwaitingCloudMerge;
    }

    private static State S => GameSession.Current.Progress;

    /// <summary>Called after each device save of a signed-in record with its new <see cref="PlayerData.LastTime"/>.</summary>
    public static event Action<long>? OnLastTimeChanged
    {
        add => S.OnLastTimeChanged += value;
        remove => S.OnLastTimeChanged -= value;
    }

    /// <summary>Called when the whole record should be pushed.</summary>
    public static event Action<PlayerData>? OnDataChanged
    {
        add => S.OnDataChanged += value;
        remove => S.OnDataChanged -= value;
    }

    /// <summary>Called for each partial change, inside the change operation.</summary>
    public static event Action<DataPart>? OnDataPartChanged
    {
        add => S.OnDataPartChanged += value;
        remove => S.OnDataPartChanged -= value;
    }

    /// <summary>Called when a remote-configuration fetch ends, in success or failure.</summary>
    public static event Action? onFetchedRemoteConfigs
    {
        add => S.OnFetchedRemoteConfigs += value;
        remove => S.OnFetchedRemoteConfigs -= value;
    }

    /// <summary>
    /// Asks the backend to rewrite the leaderboard row of a level (argument: the level). The start-up
    /// subscribes the leaderboard writer on the game's backend here (see GameStartup).
    /// </summary>
    public static event Action<int>? LeaderBoardUpdateRequested
    {
        add => S.LeaderBoardUpdateRequested += value;
        remove => S.LeaderBoardUpdateRequested -= value;
    }

    /// <summary>
    /// Makes the remote-configuration source on the first read of <see cref="gameData"/>. With none,
    /// no fetch starts: <see cref="gameData"/> answers the cached or default values and
    /// <see cref="CurrentRemoteStatus"/> stays <see cref="RemoteStatus.NON_INITIALIZED"/>. The start-up sets it
    /// to the game's remote-configuration source (see GameStartup); a bare runtime has none.
    /// </summary>
    public static Func<IRemoteConfig<GameData>>? CreateRemoteConfigSource
    {
        get => S.CreateRemoteConfigSource;
        set => S.CreateRemoteConfigSource = value;
    }

    /// <summary>The remote-configuration source, made on the first read of <see cref="gameData"/>.</summary>
    public static IRemoteConfig<GameData>? remoteConfigManager => S.RemoteConfigManager;

    public static RemoteStatus CurrentRemoteStatus => S.CurrentRemoteStatus;

    /// <summary>The record has changes not yet written to the device.</summary>
    public static bool isDataDirty
    {
        get => S.IsDataDirty;
        set => S.IsDataDirty = value;
    }

    /// <summary>A record is loaded in memory.</summary>
    public static bool isDataExist => S.PlayerData != null;

    /// <summary>The component that runs the periodic save check, if one is registered in this session.</summary>
    public static Behaviour? runner => Component.IsGone(S.Runner) ? null : S.Runner;

    /// <summary>The device save of the record: the preference key "playerSave.zel".</summary>
    public static IDataSerializer<PlayerData> saver => S.Saver ??= new PlayerPrefsSerializer<PlayerData>();

    /// <summary>The device copy of the remote configuration: the preference key "gameData.zel".</summary>
    public static IDataSerializer<GameData> remoteConfigGameDataSerialiser =>
        S.RemoteConfigGameDataSerialiser ??= new PlayerPrefsGameDataSerializer<GameData>();

    /// <summary>The record: loaded from the device on first read, else a default record with no user id.</summary>
    public static PlayerData playerData
    {
        get
        {
            var s = S;
            if (s.PlayerData == null)
            {
                Init(null);
                s.PlayerData = saver.Load() ?? CreateDefaultData("");
            }
            return s.PlayerData;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var s = S;
            if (s.PlayerData == null) Init(null);
            s.PlayerData = value;
            AskToSaveLocal();
        }
    }

    /// <summary>
    /// Registers the runner (a hidden "ProgressManager" object of its own when none is given), keeps it
    /// across scene loads and starts the periodic save check on it. Does nothing while a runner is registered.
    /// </summary>
    public static void Init(Behaviour? component)
    {
        var s = S;
        if (!Component.IsGone(s.Runner)) return;
        if (component == null)
        {
            var holder = new SceneObject("ProgressManager");
            component = holder.AddComponent<ProgressManagerRunner>();
        }
        s.Runner = component;
        World.DontDestroyOnLoad(component.SceneObject);
        if (component.IsActiveAndEnabled)
        {
            s.LoopHost = component;
            s.SaveLoop = component.StartRoutine(SaveCheckLoop());
            return;
        }
        // Registered while a scene or template is being built (the first read of the record often comes
        // from a build step), the component is not live yet and could run no routine: the loop starts on
        // a runner of the same object as soon as that one is enabled, instead of never.
        s.LoopHost = component as ProgressManagerRunner
                    ?? component.SceneObject.GetComponent<ProgressManagerRunner>()
                    ?? component.SceneObject.AddComponent<ProgressManagerRunner>();
    }

    /// <summary>A runner became live: it starts the periodic save check if it is the one waiting to run it.</summary>
    internal static void OnRunnerEnabled(ProgressManagerRunner runner)
    {
        var s = GameSession.Of(runner.SceneObject.Runtime).Progress;
        if (!ReferenceEquals(runner, s.LoopHost) || s.SaveLoop.IsRunning) return;
        s.SaveLoop = runner.StartRoutine(SaveCheckLoop());
    }

    private static IEnumerator<Wait> SaveCheckLoop()
    {
        int frames = 0;
        while (true)
        {
            yield return Wait.ForEndOfFrame;
            if (++frames < SAVE_CHECK_FRAMES) continue;
            frames = 0;
            try
            {
                CheckIsNeedToSaveLocal();
            }
            catch (Exception e)
            {
                // A failing save or listener must not end the loop: the next change is saved again.
                Log.Exception(e, "Saving the player record failed");
            }
        }
    }

    public static PlayerData CreateDefaultData(string userId) => new(userId, 0);

    /// <summary>
    /// Gives a record that has no user id yet the signed-in user's id (sign-in of an existing player).
    /// Until the cloud record is merged in (<see cref="MergeData"/>) or the record is registered as a new
    /// player (<see cref="CloudRecordSettled"/>), device saves keep its <see cref="PlayerData.LastTime"/>
    /// as it is (0 for a record that was never signed in), so the merge never takes the local record for
    /// the newer one only because it was saved while the cloud read was under way.
    /// </summary>
    public static void AdoptUserId(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var data = playerData;
        if (data.UserId.Length > 0) return;
        data.UserId = userId;
        S.AwaitingCloudMerge = true;
        AskToSaveLocal();
    }

    /// <summary>The cloud node holds this record now (registered as a new player): saves stamp the time again.</summary>
    public static void CloudRecordSettled() => S.AwaitingCloudMerge = false;

    /// <summary>The record took a user id whose cloud record has not been merged in yet.</summary>
    public static bool isAwaitingCloudMerge => S.AwaitingCloudMerge;

    /// <summary>
    /// Merges a record read from the cloud. Empty: nothing. Same user and an older time: the local
    /// record stays. Same user with an equal or newer time, or another user: the text's keys overwrite
    /// the record's fields; the record object stays the same, so references to it stay valid.
    /// </summary>
    /// <exception cref="JsonDataException">The text is not a readable record; the local record is unchanged.</exception>
    public static DataMergeResult MergeData(string json)
    {
        // No record: an empty text, or the JSON null that a cloud node which does not exist reads as.
        if (string.IsNullOrWhiteSpace(json) || json.AsSpan().Trim().SequenceEqual("null")) return DataMergeResult.EmptyData;
        var proxy = JsonUtility.FromJson<PlayerDataProxy>(json);
        var local = playerData;
        DataMergeResult result;
        if (proxy.UserId == local.UserId)
        {
            if (proxy.LastTime < local.LastTime)
            {
                S.AwaitingCloudMerge = false;
                return DataMergeResult.LocalDataNewest;
            }
            result = DataMergeResult.CloudDataNewest;
        }
        else
        {
            result = DataMergeResult.UserIDMismatch;
        }
        // Try the overwrite on a copy first: a text that would leave the record without a part is refused whole.
        var trial = JsonUtility.FromJson<PlayerData>(local.ToJson());
        JsonUtility.FromJsonOverwrite(json, trial);
        if (trial.FindProblem() is { } problem) throw new JsonDataException("The cloud record cannot be merged: " + problem + ".");
        JsonUtility.FromJsonOverwrite(json, local);
        S.AwaitingCloudMerge = false;
        if (local.BringIntoRange() is { } fixes)
            Log.Warning("The cloud record had values out of range (" + fixes + "); they were brought into range.");
        return result;
    }

    public static void AskToSaveLocal() => isDataDirty = true;

    /// <summary>Writes the record to the device if it has unsaved changes.</summary>
    /// <remarks>
    /// A record without a user id is saved too: a player who never signed in (offline at every start)
    /// keeps the coins and scores of earlier sessions. Only the cloud time push waits for a user id.
    /// </remarks>
    public static void CheckIsNeedToSaveLocal()
    {
        var s = S;
        if (!s.IsDataDirty || s.PlayerData == null) return;
        s.IsDataDirty = false;
        RealSaveLocal();
    }

    /// <summary>
    /// At quit (the window closed, a signal): writes a record with unsaved changes, so the changes of
    /// the last save window are kept too.
    /// </summary>
    public static void SaveBeforeQuit()
    {
        try { CheckIsNeedToSaveLocal(); }
        catch (Exception e) { Log.Exception(e, "Saving the player record at quit failed"); }
    }

    /// <summary>
    /// Stamps <see cref="PlayerData.LastTime"/>, saves the record and reports the new time. A record with no
    /// user id keeps <see cref="PlayerData.LastTime"/> 0, and so does one that has just taken a user id and
    /// waits for its cloud record (<see cref="AdoptUserId"/>): stamped, such a record would look newer than
    /// the player's real cloud record at the merge after sign-in, and a reinstall that earned one coin
    /// offline would be pushed over everything the cloud kept.
    /// </summary>
    public static void RealSaveLocal()
    {
        var data = playerData;
        if (data.UserId.Length > 0 && !S.AwaitingCloudMerge) data.LastTime = GetNowTimestampTicks();
        saver.Save(data);
        // The time goes to users/{UserId}/LastTime: without a user id there is no cloud node to write, and
        // before the merge the cloud node's own time stands.
        if (data.UserId.Length > 0 && !S.AwaitingCloudMerge) S.OnLastTimeChanged?.Invoke(data.LastTime);
    }

    public static void SaveAll(bool notifyListeners)
    {
        AskToSaveLocal();
        if (notifyListeners) S.OnDataChanged?.Invoke(playerData);
    }

    /// <summary>Now, in 100-ns ticks since 1970-01-01 UTC.</summary>
    public static long GetNowTimestampTicks() => GameTimers.GetNowTimestampTicks();

    // ----- Changes -----------------------------------------------------------------------------------

    public static void AddCoins(int amount, bool totalSave)
    {
        _ = totalSave;
        SendNewCurrencies(amount);
    }

    /// <summary>Spends coins if the balance covers them; otherwise calls <paramref name="OnReject"/> and changes nothing.</summary>
    public static void RemoveCoins(int amount, bool totalSave, Action? OnReject = null, Action? onComplete = null)
    {
        _ = totalSave;
        if (playerData.Currencies.Coins >= amount)
        {
            SendNewCurrencies(-amount);
            onComplete?.Invoke();
        }
        else
        {
            OnReject?.Invoke();
        }
    }

    /// <summary>
    /// Adds to the balance. Saturates: the balance stays within 0 and <see cref="int.MaxValue"/> instead of
    /// wrapping past the top to a negative number (callers still check before spending).
    /// </summary>
    public static void SendNewCurrencies(int amount)
    {
        var data = playerData;
        data.Currencies.Coins = (int)Math.Clamp((long)data.Currencies.Coins + amount, 0L, int.MaxValue);
        AskToSaveLocal();
        SendPart("Currencies", null, data.Currencies);
    }

    public static void UpdateHighScore(long score, int level) => SendUpdateLevelWithScore(score, level);

    /// <summary>Records a score; a new best or another skin on the level is saved, pushed and sent to the leaderboard.</summary>
    public static void SendUpdateLevelWithScore(long score, int level)
    {
        var data = playerData;
        var (entry, changed) = data.AddScoreToLevel(score, level);
        if (entry == null || !changed) return;
        AskToSaveLocal();
        SendPart(LevelPartName, IndexOfLevel(data, entry.Level).ToString(CultureInfo.InvariantCulture), entry);
        UpdateLeaderBoard(score, level, data.Settings.CurrentSkin);
    }

    /// <summary>
    /// Merges the score and skin into the level's entry and asks the backend to rewrite that level's
    /// leaderboard row. A level without an entry changes nothing and requests nothing.
    /// </summary>
    public static void UpdateLeaderBoard(long score, int level, int skin)
    {
        var data = playerData;
        int index = IndexOfLevel(data, level);
        if (index < 0)
        {
            Log.Warning("No score entry for level " + level + "; the leaderboard row is not written.");
            return;
        }
        AskToSaveLocal();
        data.HighScoreOnLevel.LevelWithScore[index].Merge(score, skin);
        S.LeaderBoardUpdateRequested?.Invoke(level);
    }

    /// <summary>Sets the player's country; optionally pushes every level entry and rewrites its leaderboard row.</summary>
    public static void SetCountry(string code, bool updateLeaderBoard)
    {
        var data = playerData;
        data.Settings.CuntryCode = code ?? "";
        AskToSaveLocal();
        SendPart("Settings", null, data.Settings);
        if (!updateLeaderBoard) return;
        var list = data.HighScoreOnLevel.LevelWithScore;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            SendPart(LevelPartName, i.ToString(CultureInfo.InvariantCulture), entry);
            UpdateLeaderBoard(entry.HighScore, i, data.Settings.CurrentSkin);
        }
    }

    public static void UpdateSkin(int index) => SetCurrentSkin(index);

    /// <summary>Puts a skin on the cat: settings, the run's skin and the <see cref="EventsType.ChangeSkin"/> message.</summary>
    public static void SetCurrentSkin(int index)
    {
        var data = playerData;
        data.Settings.CurrentSkin = index;
        AskToSaveLocal();
        WearSkin(index);
        EventsController.Broadcast(EventsType.ChangeSkin);
        SendPart("Settings", null, data.Settings);
    }

    public static void UpdateOpenedSkins(int index) => SaveOpenedSkins(index);

    /// <summary>The cat of the running game wears the skin from now on (the run controller's <c>currentSkin</c>).</summary>
    private static void WearSkin(int index) => RunState.Current.Skin = index;

    /// <summary>Adds a bought skin; one already owned changes nothing and announces nothing.</summary>
    public static void SaveOpenedSkins(int index)
    {
        var data = playerData;
        if (!data.AddNewSkin(index)) return;
        AskToSaveLocal();
        WearSkin(index);
        EventsController.Broadcast(EventsType.ChangeSkin);
        SendPart("skins", null, data.skins);
    }

    /// <summary>The settings screen changed the flags itself; this saves and pushes them.</summary>
    public static void SaveSettings()
    {
        AskToSaveLocal();
        SendPart("Settings", null, playerData.Settings);
    }

    public static void UpdateSessions()
    {
        var data = playerData;
        data.Sessions += 1;
        AskToSaveLocal();
        SendValuePart("Sessions", data.Sessions.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ad-free until now + <paramref name="seconds"/> (Unix seconds); a running period is not extended.</summary>
    public static void UpdateNoAds(long seconds)
    {
        var data = playerData;
        data.TickForNoAds = GameTimers.GetNowTimestampSeconds() + seconds;
        AskToSaveLocal();
        SendValuePart("TickForNoAds", data.TickForNoAds.ToString(CultureInfo.InvariantCulture));
    }

    private const string LevelPartName = "HighScoreOnLevel/LevelWithScore";

    private static int IndexOfLevel(PlayerData data, int level)
    {
        var list = data.HighScoreOnLevel.LevelWithScore;
        for (int i = 0; i < list.Count; i++) if (list[i].Level == level) return i;
        return -1;
    }

    private static void SendPart(string field, string? subField, object part)
    {
        var listeners = S.OnDataPartChanged;
        if (listeners == null) return;
        listeners(new DataPart(playerData.UserId, field, subField, JsonUtility.ToJson(part)));
    }

    private static void SendValuePart(string field, string json)
    {
        var listeners = S.OnDataPartChanged;
        if (listeners == null) return;
        listeners(new DataPart(playerData.UserId, field, null, json));
    }

    // ----- Remote configuration ----------------------------------------------------------------------

    /// <summary>
    /// The cached remote configuration: on first read the device copy (or the defaults), and the fetch
    /// starts once if a source exists; answers at once, the fetch completes later.
    /// </summary>
    public static GameData gameData
    {
        get
        {
            var s = S;
            if (s.GameData != null) return s.GameData;
            s.GameData = remoteConfigGameDataSerialiser.Load() ?? new GameData();
            s.RemoteConfigManager ??= s.CreateRemoteConfigSource?.Invoke();
            if (s.RemoteConfigManager != null)
            {
                s.CurrentRemoteStatus = RemoteStatus.WORKING;
                s.RemoteConfigManager.GetRemotes(s.GameData, OnRemoteSucces, OnRemoteError);
            }
            // A source may answer at once (offline); then the cache already holds its answer.
            return s.GameData;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            S.GameData = value;
            remoteConfigGameDataSerialiser.Save(value);
        }
    }

    private static void OnRemoteSucces(GameData data)
    {
        S.CurrentRemoteStatus = RemoteStatus.SUCCESS;
        gameData = data;
        ActivateRemoteConfigs();
    }

    private static void OnRemoteError(string message)
    {
        S.CurrentRemoteStatus = RemoteStatus.FAILURE;
        Log.Error(message);
        ActivateRemoteConfigs();
    }

    private static void ActivateRemoteConfigs() => S.OnFetchedRemoteConfigs?.Invoke();
}

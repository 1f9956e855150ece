using System.Text.Json;
using Engine;
using SkyHopper.Core;
using SkyHopper.Hosting;

namespace Services.RemoteConfigs;

/// <summary>The state of a <see cref="UnityRemoteConfig{T}"/> request; the same four steps as the backend wrapper's.</summary>
public enum UnityRemoteStatus
{
    NON_INITIALIZED = 0,
    WORKING = 1,
    SUCCESS = 2,
    FAILURE = 3,
}

/// <summary>
/// A second remote configuration, over the game's remote-settings service (<see cref="RemoteSettings"/>)
/// instead of the backend's remote-configuration wrapper; offered beside <see cref="FirebaseRemoteConfig{T}"/>
/// and not used by the game. Its state is class-wide (one per T, kept per game session): the first
/// instance subscribes once to the service's completion and update notifications; a request while one
/// runs joins it (the running one answers both callers' latest callbacks), and once a request has
/// succeeded every later one is answered at once from the service's current values. An answer fills a
/// new T from every key the service holds (texts beginning with "[" or "{" as JSON, others as texts); with
/// no keys at all the error callback hears "Not yet setted to remote!" and the completion callback still
/// gets the new, default T. The steps are written to the engine log.
/// </summary>
public sealed class UnityRemoteConfig<T> : IRemoteConfig<T> where T : class, new()
{
    /// <summary>What is class-wide for one T in one game session.</summary>
    private sealed class Shared
    {
        public bool alreadyInited;
        public UnityRemoteStatus status = UnityRemoteStatus.NON_INITIALIZED;
        public T? activatedobject;
        public Action<T>? onCompleteCallb;
        public Action<string>? OnErrorCallb;
        public RemoteSettings? settings;
    }

    private static readonly int Slot = GameSession.NewSingletonSlot();

    private static Shared State
    {
        get
        {
            var session = GameSession.Current;
            if (session.GetSingleton(Slot) is not Shared s) session.SetSingleton(Slot, s = new Shared());
            return s;
        }
    }

    private readonly IReachability _reachability;

    public UnityRemoteConfig(RemoteSettings settings, IReachability reachability)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _reachability = reachability ?? throw new ArgumentNullException(nameof(reachability));
        var s = State;
        if (s.alreadyInited) return;
        s.alreadyInited = true;
        s.settings = settings;
        settings.Completed += OnCompleted;
        settings.Updated += () => Log.Info(" updated from Remote : " + settings.GetCount());
    }

    /// <summary>The state of the class-wide request.</summary>
    public static UnityRemoteStatus status => State.status;

    /// <summary>The object the last answer made.</summary>
    public static T? activatedobject => State.activatedobject;

    public void GetRemotes(T defaultData, Action<T> onCompleteCallback, Action<string> OnErrorCallback)
    {
        // The defaults are not used: an answer starts from a new T.
        _ = defaultData;
        var s = State;
        s.onCompleteCallb = onCompleteCallback;
        s.OnErrorCallb = OnErrorCallback;
        switch (s.status)
        {
            case UnityRemoteStatus.WORKING:
                return;   // the running request answers
            case UnityRemoteStatus.SUCCESS:
                Apply(s);
                return;
        }
        s.status = UnityRemoteStatus.WORKING;
        if (_reachability.IsReachable) s.settings!.ForceUpdate();
        else Apply(s);
    }

    private static void OnCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, " WasFromServer : {0}, changed Settings : {1} , serverResponse : {2}", wasUpdatedFromServer, settingsChanged, serverResponse));
        var s = State;
        // The service's own updates (another caller's) are not answers to a request of ours.
        if (s.status != UnityRemoteStatus.WORKING) return;
        Apply(s);
    }

    private static void Apply(Shared s)
    {
        var settings = s.settings!;
        var made = new T();
        Log.Info(" Initial :" + JsonUtility.ToJson(made));
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var key in settings.GetKeys())
        {
            string text = settings.GetString(key);
            Log.Info(" is it : " + text);
            JsonElement value;
            if (text.StartsWith('[') || text.StartsWith('{'))
            {
                try { value = JsonDocument.Parse(text).RootElement.Clone(); }
                catch (JsonException) { value = JsonSerializer.SerializeToElement(text); }   // kept as the text it is
            }
            else value = JsonSerializer.SerializeToElement(text);
            map[key] = value;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, " Found Keys : {0} Value : {1}", key, text));
        }
        var error = s.OnErrorCallb;
        if (map.Count > 0)
        {
            string json = JsonSerializer.Serialize(map);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, " Json string : {0}", json));
            try
            {
                JsonUtility.FromJsonOverwrite(json, made);
            }
            catch (JsonDataException e)
            {
                // A value that does not fit its field: the object keeps its defaults, and the caller hears why.
                Log.Warning("[RemoteSettings] the values do not fit " + typeof(T).Name + ": " + e.Message);
                error?.Invoke("remote settings not applied: " + e.Message);
                made = new T();
            }
        }
        else
        {
            Log.Info("  Not yet setted to remote! When in Editor - it always uses Development Remote Settings! (check it on website)");
            error?.Invoke("Not yet setted to remote!");
        }
        (s.activatedobject as IDisposable)?.Dispose();
        s.activatedobject = made;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "From Object {0}", JsonUtility.ToJson(made)));
        s.status = UnityRemoteStatus.SUCCESS;
        var complete = s.onCompleteCallb;
        s.onCompleteCallb = null;
        s.OnErrorCallb = null;
        complete?.Invoke(made);
    }
}

/*
 * Turns game moments into named events and hands each one to the services in the shape they
 * accept. The static Send helpers build AnalyticParam arrays and all end in the SendEvent overload
 * that takes an array, which reads the current session's State and converts the parameters once
 * per service. Start claims that State for one hub, copies the module switches into its flags and
 * starts the modules, so before it runs an event gets no further than the log. Services has to be
 * set before Start, because the modules' Init methods reach their service through it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using SkyHopper.Core;

namespace ZEL.Services;

/// <summary>
/// The analytics hub: fans every event out to the services its modules switch on, in a fixed order
/// (backend app analytics, engine analytics, social app events, attribution). Sending is class-wide, so any
/// code sends without holding the component; the class-wide state lives in the runtime's game session, so
/// two runtimes of one process never share it. Only the first started hub takes effect. It sends
/// "app_background", "app_returned" and "app_qiut" itself on pause, resume and quit.
/// </summary>
public sealed class Analytics : Behaviour, IApplicationEvents
{
    public const string EVENT_TUTORIAL_START = "tutorial_begin";
    public const string EVENT_TUTORIAL_STAGE = "tutorial_stage";
    public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
    public const string EVENT_LEVEL_START = "level_start";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";
    public const string EVENT_LEVEL_LOSE = "level_lose";
    public const string EVENT_LEVEL_UP = "level_up";
    public const string EVENT_VIRTUAL_CURRENCY_EARN = "earn_virtual_currency";
    public const string EVENT_VIRTUAL_CURRENCY_SPEND = "spend_virtual_currency";
    public const string EVENT_SELECT_CONTENT = "select_content";
    public const string EVENT_UNLOCK_ACHIEVEMENT = "unlock_achievement";
    public const string EVENT_NOTIFICATION_OPEN = "notification_open";
    public const string EVENT_NOTIFICATION_RECEIVE = "notification_receive";
    public const string EVENT_APP_BACKGROUND = "app_background";
    public const string EVENT_APP_FOREGROUND = "app_returned";
    public const string EVENT_APP_QUIT = "app_qiut";
    public const string EVENT_HIGH_SCORE = "high_score";

    public const string PARAM_LEVEL = "level";
    public const string PARAM_SCORE = "score";
    /// <summary>
    /// Names the user property that SendHighScore sets; the event sent there carries the number
    /// under PARAM_SCORE instead.
    /// </summary>
    public const string PARAM_HIGH_SCORE = "high_score";
    public const string PARAM_CURRENCY = "currency";
    public const string PARAM_VALUE = "value";
    public const string PARAM_ITEM_ID = "item_id";
    public const string PARAM_ITEM = "item_name";
    public const string PARAM_ITEM_TYPE = "content_type";
    public const string PARAM_ACHIEVEMENT_ID = "achievement_id";
    public const string PARAM_NOTIFICATION_ID = "notification_id";

    // ------------------------------------------------------------------ scene configuration

    public List<AnalyticsModule>? modules = [];

    /// <summary>The attribution service's 22-character developer key; a build setting, never written in the code.</summary>
    public string AppsFlyerDevKey = "";

    public string appID_Android = "";
    public string appID_iOS = "";

    public string appID => appID_Android;

    /// <summary>The services this hub reaches; set by the scene from the composition root before the hub starts.</summary>
    public AnalyticsServices Services { get; set; } = null!;

    // ------------------------------------------------------------------ class-wide state (per game session)

    internal sealed class State
    {
        /// <summary>
        /// The hub that claimed this session; it may outlive its scene object, so readers test it
        /// with IsGone before using it.
        /// </summary>
        public Analytics? Analytics;
        /// <summary>
        /// The four service flags, not IsInit, decide where SendEvent delivers. All start false, so
        /// a service with no module in the list gets no events.
        /// </summary>
        public bool IsInit, Unity, Firebase, Facebook, AppsFlyer;
    }

    /// <summary>
    /// Keys are held weakly: once a GameSession is collected its State goes too, with no clean-up
    /// call needed.
    /// </summary>
    private static readonly ConditionalWeakTable<GameSession, State> States = new();

    /// <summary>
    /// Looks the session up on every access and creates an empty State on first use, so it is never
    /// null. Methods that need several fields keep the result in a local and so work on one State
    /// throughout.
    /// </summary>
    private static State S => States.GetValue(GameSession.Current, _ => new State());

    /// <summary>
    /// Gives null for a hub that is gone as well as for one never started, so callers need only a
    /// null check.
    /// </summary>
    public static Analytics? analytics => IsGone(S.Analytics) ? null : S.Analytics;
    public static bool IsInit => S.IsInit;
    public static bool isUnityEnable => S.Unity;
    public static bool isFirebaseEnable => S.Firebase;
    public static bool isFacebookEnable => S.Facebook;
    public static bool isAppsFlyerEnable => S.AppsFlyer;

    protected override void Start()
    {
        var s = S;
        // A second hub leaves here without touching flags or modules, so services are not started
        // twice. Once the earlier hub is gone, a new one may take its place.
        if (!IsGone(s.Analytics)) return;
        s.Analytics = this;
        if (modules == null)
        {
            // The hub stays registered but IsInit remains false and no flag is set by it.
            Log.Error("[Analytic] modules == null");
            return;
        }
        foreach (var module in modules)
        {
            if (module == null) continue;
            // The flag follows the switch alone, while Init also needs IsIntegrated. The base
            // class answers false there, so a plain AnalyticsModule is never started.
            SetFlag(s, module.type, module.isEnable);
            if (module.IsIntegrated() && module.isEnable) module.Init(this);
        }
        s.IsInit = true;
    }

    /// <summary>
    /// Writes only the flag of the given type; the others keep their values. With two modules of
    /// one type, the later one in the list wins.
    /// </summary>
    private static void SetFlag(State s, AnalyticsModule.Type type, bool on)
    {
        switch (type)
        {
            case AnalyticsModule.Type.Unity: s.Unity = on; break;
            case AnalyticsModule.Type.Firebase: s.Firebase = on; break;
            case AnalyticsModule.Type.Facebook: s.Facebook = on; break;
            case AnalyticsModule.Type.AppsFlyer: s.AppsFlyer = on; break;
        }
    }

    /// <summary>Copies each module's switch into its class-wide flag and removes entries whose class does not match their type.</summary>
    public void CheckModules()
    {
        if (modules == null) return;
        var s = S;
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (m == null) continue;
            SetFlag(s, m.type, m.isEnable);
            // Both the type field and the class must agree: an AnalyticsModule_Unity whose type is
            // set to Facebook gives false, and so does any type outside the four.
            bool matches = m.type switch
            {
                AnalyticsModule.Type.Unity => m is AnalyticsModule_Unity,
                AnalyticsModule.Type.Firebase => m is AnalyticsModule_Firebase,
                AnalyticsModule.Type.Facebook => m is AnalyticsModule_Facebook,
                AnalyticsModule.Type.AppsFlyer => m is AnalyticsModule_AppsFlyer,
                _ => false,
            };
            // The slot is blanked, not taken out, so the list keeps its length and the loop index
            // stays right. Start skips such null entries.
            if (!matches) modules[i] = null!;
        }
    }

    // ------------------------------------------------------------------ application events

    void IApplicationEvents.OnApplicationPause(bool paused)
    {
        // Only the registered hub reports, otherwise every extra hub in the scene would send the
        // event again.
        if (S.Analytics != this) return;
        // Sent before the flush below, so the background event is already with the services when
        // they are asked to send.
        SendEvent(paused ? EVENT_APP_BACKGROUND : EVENT_APP_FOREGROUND);
        // Leaving the game is when a player may close it for good: send what is held.
        if (paused) Services?.FlushRequested?.Invoke();
    }

    void IApplicationEvents.OnApplicationQuit()
    {
        if (S.Analytics != this) return;
        SendEvent(EVENT_APP_QUIT);
    }

    // ------------------------------------------------------------------ sending

    public static void SendEvent(string eventName) => SendEvent(eventName, (AnalyticParam[]?)null);

    /// <summary>
    /// Marks the parameter as present by giving it the value 1.
    /// </summary>
    public static void SendEvent(string eventName, string parameterName) => SendEvent(eventName, [new AnalyticParam(parameterName, 1)]);

    public static void SendEvent(string eventName, string parameterName, int value) => SendEvent(eventName, [new AnalyticParam(parameterName, value)]);

    public static void SendEvent(string eventName, string parameterName, float value) => SendEvent(eventName, [new AnalyticParam(parameterName, value)]);

    /// <summary>
    /// A null value is stored as an empty text by AnalyticParam.
    /// </summary>
    public static void SendEvent(string eventName, string parameterName, string value) => SendEvent(eventName, [new AnalyticParam(parameterName, value)]);

    /// <summary>
    /// Every send passes through here. For level 3 and score 120 the backend gets two 64-bit
    /// integers, the engine and social services get a map of boxed ints, and attribution gets the
    /// texts "3" and "120". If a name occurs twice, the maps keep the last value while the backend
    /// array keeps both.
    /// </summary>
    public static void SendEvent(string eventName, AnalyticParam[]? @params)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Analytic] SendEvent: {0}", eventName));
        var s = S;
        var services = IsGone(s.Analytics) ? null : s.Analytics!.Services;
        if (services == null) return;
        // Null and an empty array count alike as no parameters.
        bool none = @params == null || @params.Length == 0;
        // Runs once, ahead of the first service, so that all copies of this event share one number
        // and time. With every flag off it is skipped and no number is used up.
        if (s.Firebase || s.Unity || s.Facebook || s.AppsFlyer) services.EventStarting?.Invoke();
        if (s.Firebase)
        {
            if (none) services.AppAnalytics.LogEvent(eventName);
            else services.AppAnalytics.LogEvent(eventName, @params!.ToParameters());
        }
        if (s.Unity) services.Engine.CustomEvent(eventName, none ? null : @params!.ToDictionary());
        if (s.Facebook) services.AppEvents.LogAppEvent(eventName, null, none ? null : @params!.ToDictionary());
        // Attribution never gets an empty map: an event without parameters goes out as value =
        // "1".
        if (s.AppsFlyer)
            services.Attribution.SendEvent(eventName, none ? new Dictionary<string, string> { [PARAM_VALUE] = "1" } : @params!.ToStringDictionary());
    }

    /// <summary>Sets a user property of the backend analytics service (whether or not its module is on, as the hub always has).</summary>
    private static void SetUserProperty(string name, int value)
    {
        var s = S;
        // Without a live hub the property is dropped silently, as events are. Otherwise the number
        // is passed as culture-independent text, 12 as "12".
        if (IsGone(s.Analytics)) return;
        s.Analytics!.Services?.AppAnalytics.SetUserProperty(name, value.ToString(CultureInfo.InvariantCulture));
    }

    public static void SendTutorialStart() => SendEvent(EVENT_TUTORIAL_START);

    /// <summary>
    /// The stage text becomes the parameter's name, not its value: "jump" is sent as jump = 1.
    /// </summary>
    public static void SendTutorialStage(string stage) => SendEvent(EVENT_TUTORIAL_STAGE, stage);

    public static void SendTutorialComplete() => SendEvent(EVENT_TUTORIAL_COMPLETE);

    public static void SendLevelStart(int level) => SendEvent(EVENT_LEVEL_START, PARAM_LEVEL, level);

    public static void SendLevelComplete(int level) => SendEvent(EVENT_LEVEL_COMPLETE, PARAM_LEVEL, level);

    public static void SendLevelLose(int level) => SendEvent(EVENT_LEVEL_LOSE, PARAM_LEVEL, level);

    public static void SendLevelUp(int level)
    {
        // The property is set first, so it already holds the new level when the event is logged.
        SetUserProperty(PARAM_LEVEL, level);
        SendEvent(EVENT_LEVEL_UP, PARAM_LEVEL, level);
    }

    /// <summary>
    /// Shares its event name with SendLevelComplete; the added score parameter tells the two apart.
    /// AnalyticsHelper calls it at the end of each run with level 0.
    /// </summary>
    public static void SendLevelCompleteWithScore(int level, int score) =>
        SendEvent(EVENT_LEVEL_COMPLETE, [new AnalyticParam(PARAM_LEVEL, level), new AnalyticParam(PARAM_SCORE, score)]);

    public static void SendHighScore(int high_score)
    {
        SetUserProperty(PARAM_HIGH_SCORE, high_score);
        SendEvent(EVENT_HIGH_SCORE, PARAM_SCORE, high_score);
    }

    /// <summary>
    /// The amount is a float: 2.5 reaches the backend as a double and attribution as "2.5",
    /// whatever the machine's culture.
    /// </summary>
    public static void SendVirtualCurrencyEarn(string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_EARN, [new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value)]);

    public static void SendVirtualCurrencySpend(string item_name, string currency, float value) =>
        SendEvent(EVENT_VIRTUAL_CURRENCY_SPEND, [new AnalyticParam(PARAM_ITEM, item_name), new AnalyticParam(PARAM_CURRENCY, currency), new AnalyticParam(PARAM_VALUE, value)]);

    public static void SendSelectContent(string item_type, string item_id, string item_name) =>
        SendEvent(EVENT_SELECT_CONTENT, [new AnalyticParam(PARAM_ITEM_TYPE, item_type), new AnalyticParam(PARAM_ITEM_ID, item_id), new AnalyticParam(PARAM_ITEM, item_name)]);

    public static void SendUnlockAchievement(string id) => SendEvent(EVENT_UNLOCK_ACHIEVEMENT, PARAM_ACHIEVEMENT_ID, id);

    /// <summary>
    /// Progress goes out under the same event name as an unlock, so receivers can tell it only by
    /// the extra value parameter, which holds percent unchanged.
    /// </summary>
    public static void SendUpdateAchievement(string id, float percent) =>
        SendEvent(EVENT_UNLOCK_ACHIEVEMENT, [new AnalyticParam(PARAM_ACHIEVEMENT_ID, id), new AnalyticParam(PARAM_VALUE, percent)]);

    public static void SendNotificationOpen(string id) => SendEvent(EVENT_NOTIFICATION_OPEN, PARAM_NOTIFICATION_ID, id);

    public static void SendNotificationReceive(string id) => SendEvent(EVENT_NOTIFICATION_RECEIVE, PARAM_NOTIFICATION_ID, id);
}

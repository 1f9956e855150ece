/*
 * Checks how the analytics hub starts its modules and passes one static Send call on to four
 * services. ServiceRecorder plays all four at once and writes each call as a line of text into one
 * list, so a test can compare names, argument types and order in a single assertion. Start builds
 * a runtime, a recorder and a hub, then runs one frame, in which the hub initialises its modules.
 * The hub is used through static members, so each test disposes its runtime at the end.
 */
using Engine;
using ZEL.Services;

namespace SkyHopper.Tests.Analytics;

/// <summary>Records what the hub hands each service, in one shared list so the order across services shows.</summary>
internal sealed class ServiceRecorder : IEngineAnalyticsService, IAppAnalyticsService, IAppEventsService, IAttributionService
{
    /// <summary>
    /// Also collects the start-up calls, so tests that compare sends from several services clear it
    /// first.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// The answer to CheckDependencies. It matters only if set before the hub's first frame, which
    /// is what the configure argument of Start is for. The fix call reports Available but leaves
    /// this field as it was.
    /// </summary>
    public DependencyStatus Status = DependencyStatus.Available;
    public bool FacebookInitialized;
    /// <summary>
    /// Null until InitSDK is called; then the very object the module passed, so a test can check
    /// its identity.
    /// </summary>
    public IConversionListener? Listener;

    /// <summary>
    /// A null map gives "none" and an empty one gives an empty text, so the two can be told apart.
    /// The runtime type is part of the text: a score of 99 reads "score=99:Int32" or
    /// "score=99:String", which catches a wrong conversion even when the digits agree. Values must
    /// not be null.
    /// </summary>
    private static string Map<T>(IDictionary<string, T>? map) =>
        map is null ? "none" : string.Join(",", map.Select(p => p.Key + "=" + p.Value + ":" + p.Value!.GetType().Name));

    public void CustomEvent(string eventName, IDictionary<string, object>? parameters) => Calls.Add("unity " + eventName + " " + Map(parameters));
    public void LogEvent(string eventName) => Calls.Add("firebase " + eventName + " none");
    /// <summary>
    /// Shows the kind stored in the parameter instead of the .NET type, so an int reads
    /// "level=4:Long" here and "level=4:Int32" in the unity line.
    /// </summary>
    public void LogEvent(string eventName, BackendParameter[] parameters) =>
        Calls.Add("firebase " + eventName + " " + string.Join(",", parameters.Select(p => p.Name + "=" + p.Value + ":" + p.ValueKind)));
    public void SetUserProperty(string name, string value) => Calls.Add("property " + name + "=" + value);
    public DependencyStatus CheckDependencies() => Status;
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() { Calls.Add("fix"); return Task.FromResult(DependencyStatus.Available); }
    public bool IsInitialized => FacebookInitialized;
    /// <summary>
    /// Sets the flag that IsInitialized reports, as a real initialisation would; a test could
    /// preset the flag to look already initialised.
    /// </summary>
    public void Init() { Calls.Add("facebook init"); FacebookInitialized = true; }
    /// <summary>
    /// A dash stands for a null valueToSum, which keeps a missing sum distinct from a sum of 0.
    /// </summary>
    public void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters) =>
        Calls.Add("facebook " + eventName + " " + (valueToSum?.ToString() ?? "-") + " " + Map(parameters));
    public void SetIsDebug(bool debug) => Calls.Add("appsflyer debug " + debug);
    public void InitSDK(string devKey, string appId, IConversionListener listener) { Calls.Add("appsflyer init " + devKey + " " + appId); Listener = listener; }
    public void StartSDK() => Calls.Add("appsflyer start");
    public void SendEvent(string eventName, Dictionary<string, string> values) => Calls.Add("appsflyer " + eventName + " " + Map(values));
    public void AFLog(string method, string text) => Calls.Add("aflog " + method + " " + text);

    /// <summary>
    /// One recorder fills all four slots, which is why a test can cast the hub's Engine service
    /// back to ServiceRecorder.
    /// </summary>
    public AnalyticsServices Services() => new(this, this, this, this);
}

public sealed class AnalyticsHubTests
{
    /// <summary>
    /// Modules, services and keys are assigned before the frame runs, because the hub reads them
    /// when it starts. The configure callback comes last before that frame, so it can override any
    /// of them. The caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (Runtime Runtime, ServiceRecorder Services, ZEL.Services.Analytics Hub) Start(List<AnalyticsModule>? modules, Action<ZEL.Services.Analytics>? configure = null)
    {
        var rt = new Runtime();
        var recorder = new ServiceRecorder();
        var hub = new SceneObject("Analytics").AddComponent<ZEL.Services.Analytics>();
        hub.modules = modules;
        hub.Services = recorder.Services();
        hub.AppsFlyerDevKey = "k";
        hub.appID_Android = "com.example.game";
        configure?.Invoke(hub);
        rt.RunFrames(1);
        return (rt, recorder, hub);
    }

    /// <summary>
    /// Creates new module objects on each call, so a switch changed in one test cannot leak into
    /// another.
    /// </summary>
    private static List<AnalyticsModule> AllFour() => [new AnalyticsModule_Firebase(), new AnalyticsModule_Unity(), new AnalyticsModule_Facebook(), new AnalyticsModule_AppsFlyer()];

    [Fact]
    public void A_parameterless_event_reaches_attribution_with_value_1_and_the_others_with_nothing_in_the_fixed_order()
    {
        var (rt, services, _) = Start(AllFour());
        using (rt)
        {
            // Drops the lines written during start-up, leaving only what the send below produces.
            services.Calls.Clear();
            using var log = new LogCapture();
            ZEL.Services.Analytics.SendEvent("app_qiut");
            // Three services get no parameters at all, while attribution gets value=1 as a text.
            Assert.Equal(["firebase app_qiut none", "unity app_qiut none", "facebook app_qiut - none", "appsflyer app_qiut value=1:String"], services.Calls);
            Assert.Contains("[Analytic] SendEvent: app_qiut", log.Messages(LogLevel.Info));
        }
    }

    /// <summary>
    /// Each row pairs a send, run later inside the test, with the lines expected from it.
    /// SendHighScore(99) first sets the user property, then gives 99 as Long to Firebase, Int32 to
    /// Unity and Facebook, and String to AppsFlyer. A float such as 0.5 becomes Double for Firebase
    /// and stays Single for Unity and Facebook.
    /// </summary>
    public static TheoryData<Action, string[]> Operations => new()
    {
        { () => ZEL.Services.Analytics.SendTutorialStage("S"), ["firebase tutorial_stage S=1:Long", "unity tutorial_stage S=1:Int32", "facebook tutorial_stage - S=1:Int32", "appsflyer tutorial_stage S=1:String"] },
        { () => ZEL.Services.Analytics.SendUpdateAchievement("a7", 0.5f), ["firebase unlock_achievement achievement_id=a7:Text,value=0.5:Double", "unity unlock_achievement achievement_id=a7:String,value=0.5:Single", "facebook unlock_achievement - achievement_id=a7:String,value=0.5:Single", "appsflyer unlock_achievement achievement_id=a7:String,value=0.5:String"] },
        { () => ZEL.Services.Analytics.SendLevelUp(4), ["property level=4", "firebase level_up level=4:Long", "unity level_up level=4:Int32", "facebook level_up - level=4:Int32", "appsflyer level_up level=4:String"] },
        { () => ZEL.Services.Analytics.SendHighScore(99), ["property high_score=99", "firebase high_score score=99:Long", "unity high_score score=99:Int32", "facebook high_score - score=99:Int32", "appsflyer high_score score=99:String"] },
        { () => ZEL.Services.Analytics.SendVirtualCurrencySpend("hat", "coins", 50f), ["firebase spend_virtual_currency item_name=hat:Text,currency=coins:Text,value=50:Double", "unity spend_virtual_currency item_name=hat:String,currency=coins:String,value=50:Single", "facebook spend_virtual_currency - item_name=hat:String,currency=coins:String,value=50:Single", "appsflyer spend_virtual_currency item_name=hat:String,currency=coins:String,value=50:String"] },
        { () => ZEL.Services.Analytics.SendSelectContent("skin", "3", "Ginger"), ["firebase select_content content_type=skin:Text,item_id=3:Text,item_name=Ginger:Text", "unity select_content content_type=skin:String,item_id=3:String,item_name=Ginger:String", "facebook select_content - content_type=skin:String,item_id=3:String,item_name=Ginger:String", "appsflyer select_content content_type=skin:String,item_id=3:String,item_name=Ginger:String"] },
        { () => ZEL.Services.Analytics.SendNotificationOpen(""), ["firebase notification_open notification_id=:Text", "unity notification_open notification_id=:String", "facebook notification_open - notification_id=:String", "appsflyer notification_open notification_id=:String"] },
        { () => ZEL.Services.Analytics.SendLevelCompleteWithScore(1, 42), ["firebase level_complete level=1:Long,score=42:Long", "unity level_complete level=1:Int32,score=42:Int32", "facebook level_complete - level=1:Int32,score=42:Int32", "appsflyer level_complete level=1:String,score=42:String"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_name_and_typed_parameters_to_every_service(Action send, string[] expected)
    {
        var (rt, services, _) = Start(AllFour());
        using (rt)
        {
            services.Calls.Clear();
            send();
            // Compares the whole list, so an extra call, a missing one or a changed order fails as
            // well as a wrong value.
            Assert.Equal(expected, services.Calls);
        }
    }

    [Fact]
    public void Before_the_hub_starts_an_event_is_only_logged()
    {
        // Built by hand instead of through Start, because Start runs a frame and the point here is
        // a hub that exists but has not started.
        using var rt = new Runtime();
        var recorder = new ServiceRecorder();
        var hub = new SceneObject("Analytics").AddComponent<ZEL.Services.Analytics>();
        hub.modules = AllFour();
        hub.Services = recorder.Services();
        using var log = new LogCapture();
        ZEL.Services.Analytics.SendEvent("early");
        Assert.Empty(recorder.Calls);
        Assert.Contains("[Analytic] SendEvent: early", log.Messages(LogLevel.Info));
        Assert.False(ZEL.Services.Analytics.IsInit);
    }

    [Fact]
    public void Start_up_initialises_enabled_modules_in_order_and_skips_disabled_ones()
    {
        using var log = new LogCapture();
        // Placed second in the list to show that a disabled module is passed over without stopping
        // those after it.
        var disabledUnity = new AnalyticsModule_Unity { isEnable = false };
        var (rt, services, hub) = Start([new AnalyticsModule_AppsFlyer(), disabledUnity, new AnalyticsModule_Facebook(), new AnalyticsModule_Firebase()],
            h => ((ServiceRecorder)h.Services.Engine).Status = DependencyStatus.UnavailableMissing);
        using (rt)
        {
            // The order follows the module list: three AppsFlyer calls, then Facebook, then
            // Firebase. Firebase leaves "fix" because the status was set to UnavailableMissing
            // before the frame; Unity, being disabled, leaves nothing.
            Assert.Equal(["appsflyer debug False", "appsflyer init k com.example.game", "appsflyer start", "facebook init", "fix"], services.Calls);
            // Only the hub's own prefix is kept, and Take(5) ends the comparison at the start of
            // the fix, so later lines do not matter.
            Assert.Equal(["[Analytic] Init - AppsFlyer", "[Analytic] Init - Facebook", "[Analytic] Init - Firebase", "[Analytic] Firebase status = UnavailableMissing", "[Analytic] Firebase Fix Dependencies Async..."],
                log.Messages(LogLevel.Info).Where(m => m.StartsWith("[Analytic] ", StringComparison.Ordinal)).Take(5));
            Assert.True(ZEL.Services.Analytics.IsInit);
            Assert.False(ZEL.Services.Analytics.isUnityEnable);
            Assert.True(ZEL.Services.Analytics.isAppsFlyerEnable);
            // The callbacks' object sits under the hub and writes to the service's log helper.
            var callbacks = hub.SceneObject.Transform.Find(AnalyticsModule_AppsFlyer.CALLBACKS_OBJECT_NAME)!.SceneObject.GetComponent<AppsFlyerCallbacks>()!;
            // The component found under the hub must be the same object the service received;
            // otherwise the service's answers would go to a listener outside the scene.
            Assert.Same(callbacks, services.Listener);
            services.Calls.Clear();
            callbacks.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
            callbacks.onAppOpenAttributionFailure("no network");
            Assert.Equal(["aflog onConversionDataSuccess {\"af_status\":\"Organic\"}", "aflog onAppOpenAttributionFailure no network"], services.Calls);
            // The disabled service gets nothing.
            services.Calls.Clear();
            ZEL.Services.Analytics.SendEvent("x");
            Assert.DoesNotContain(services.Calls, c => c.StartsWith("unity", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_modules_the_hub_logs_an_error_and_stays_uninitialised()
    {
        using var log = new LogCapture();
        var (rt, services, _) = Start(null);
        using (rt)
        {
            Assert.Contains("[Analytic] modules == null", log.Messages(LogLevel.Error));
            Assert.False(ZEL.Services.Analytics.IsInit);
            // With no modules a send must neither throw nor reach a service.
            ZEL.Services.Analytics.SendEvent("x");
            Assert.Empty(services.Calls);
        }
    }

    [Fact]
    public void A_second_hub_changes_nothing()
    {
        var (rt, services, first) = Start([new AnalyticsModule_Unity()]);
        using (rt)
        {
            var second = new SceneObject("Analytics 2").AddComponent<ZEL.Services.Analytics>();
            var other = new ServiceRecorder();
            second.modules = AllFour();
            second.Services = other.Services();
            // Gives the second hub the frame in which it would start; without it the checks below
            // would pass for the wrong reason.
            rt.RunFrames(1);
            Assert.Same(first, ZEL.Services.Analytics.analytics);
            // The second hub lists a Firebase module, so a true here would mean it had overwritten
            // the shared switches.
            Assert.False(ZEL.Services.Analytics.isFirebaseEnable);
            ZEL.Services.Analytics.SendEvent("x");
            Assert.Equal(["unity x none"], services.Calls);
            Assert.Empty(other.Calls);
        }
    }

    [Fact]
    public void Pause_resume_and_quit_send_the_hubs_events_and_the_helper_its_two()
    {
        var (rt, services, hub) = Start([new AnalyticsModule_Unity()]);
        // Sits on the hub's own object and counts replays: two UpdateCount calls are reported as
        // value=2 on quitting.
        var helper = hub.SceneObject.AddComponent<AnalyticsHelper>();
        helper.UpdateCount();
        helper.UpdateCount();
        rt.SetFocus(false);
        rt.SetFocus(true);
        // Disposing the runtime is what makes the game quit, so it is called before the assertion
        // and not left to a using block.
        rt.Dispose();
        // The double spaces are intended: these event names end in a space and the recorder adds
        // its own separator. The hub's quit event comes before the helper's two.
        Assert.Equal(["unity app_background none", "unity app_returned none", "unity app_qiut none", "unity Game Replayed Count  value=2:Int32", "unity Played with skin  value=0:Int32"], services.Calls);
    }

    [Fact]
    public void CheckModules_copies_the_switches_and_removes_entries_of_the_wrong_class()
    {
        var (rt, _, hub) = Start([]);
        using (rt)
        {
            // The class is Unity but the type field says Facebook, which is the mismatch
            // CheckModules looks for.
            var wrong = new AnalyticsModule_Unity { type = AnalyticsModule.Type.Facebook };
            hub.modules = [new AnalyticsModule_Firebase { isEnable = false }, wrong, new AnalyticsModule_AppsFlyer()];
            hub.CheckModules();
            // Removal means the slot becomes null, not that the list shrinks, so AppsFlyer keeps
            // index 2. Code walking the list has to expect null entries.
            Assert.Null(hub.modules[1]);
            Assert.IsType<AnalyticsModule_AppsFlyer>(hub.modules[2]);
            // The Facebook switch is on although its slot is now null, so a switch that is set
            // does not promise a module in the list.
            Assert.True(ZEL.Services.Analytics.isFacebookEnable);
            Assert.True(ZEL.Services.Analytics.isAppsFlyerEnable);
            Assert.False(ZEL.Services.Analytics.isFirebaseEnable);
        }
    }
}

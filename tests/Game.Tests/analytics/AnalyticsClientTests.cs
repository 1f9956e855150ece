/*
 * Checks the desktop analytics clients at three depths: the name and parameter rules of each
 * service alone, the hub feeding real clients that have no server, and clients that batch events
 * to disk and deliver them to a real backend on loopback. LoopbackBackend starts that server and
 * reads its summary back, so the delivery tests judge by what the server counted as well as by
 * what the client reports. Those tests give the client an interval of one hour, which leaves an
 * explicit FlushAsync or Dispose as the trigger for sending. Several client instances opened in
 * turn on one data folder play successive launches of the game.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Engine;
using SkyHopper.Analytics;
using SkyHopper.Server;
using ZEL.Services;

namespace SkyHopper.Tests.Analytics;

/// <summary>The real backend on loopback with a studio key, in a fresh folder.</summary>
internal sealed class LoopbackBackend : IAsyncDisposable
{
    /// <summary>
    /// Set as the server's studio key and sent as the bearer token by SummaryAsync; the two have to
    /// match for the summary to be readable.
    /// </summary>
    public const string Key = "analytics-client-tests-key";

    /// <summary>
    /// The GUID gives each instance its own root. The server writes under "server" and the tests
    /// put the client's data under "game", so deleting this one folder clears both.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "skyhopper-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until StartAsync has assigned it, so an instance has to come from StartAsync and not
    /// from the constructor.
    /// </summary>
    public BackendHost Host = null!;

    public static async Task<LoopbackBackend> StartAsync()
    {
        var b = new LoopbackBackend();
        // Port 0 lets the system pick a free port, so tests running side by side don't collide;
        // the address really bound is read from Host.BaseAddress.
        var options = new BackendOptions { DataDir = Path.Combine(b.Folder, "server"), Urls = "http://127.0.0.1:0" };
        options.Identity.PasswordIterations = 1000;
        options.Analytics.StudioKey = Key;
        b.Host = new BackendHost(options);
        await b.Host.StartAsync();
        return b;
    }

    /// <summary>
    /// The query is appended as it stands, so it must bring its own question mark, as in
    /// "?service=AppsFlyer". An error status throws here and fails the test instead of handing back
    /// an error body as if it were a summary.
    /// </summary>
    public async Task<JsonNode> SummaryAsync(string query = "")
    {
        using var http = new HttpClient { BaseAddress = Host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "analytics/v1/summary" + query);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first so that it has let go of its files before the folder is deleted. An
        // IOException from the delete is ignored: a leftover temp folder should not fail a test
        // that has passed.
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class AnalyticsClientTests
{
    private static List<KeyValuePair<string, object>> P(params (string, object)[] pairs) => pairs.Select(p => new KeyValuePair<string, object>(p.Item1, p.Item2)).ToList();

    /// <summary>
    /// One name can appear under several services with different answers: "app_background" is
    /// refused under Firebase and taken under Facebook, and "Game Replayed Count " with its
    /// trailing space likewise.
    /// </summary>
    public static TheoryData<string, string, bool> Shapes => new()
    {
        // service, event name, accepted
        { "Firebase", "level_complete", true },
        { "Firebase", "app_background", false },        // recorded by the service itself
        { "Firebase", "notification_open", false },
        { "Firebase", "Game Replayed Count ", false },  // spaces
        { "Firebase", "firebase_custom", false },       // reserved prefix
        { "Firebase", new string('a', 41), false },
        { "Facebook", "Game Replayed Count ", true },
        { "Facebook", "-starts-with-dash", false },
        { "Facebook", "app_background", true },
        { "Unity", "Played with skin ", true },
        { "Unity", "tab\tname", false },
        { "AppsFlyer", "Played with skin ", true },
        { "AppsFlyer", new string('a', 46), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_service_takes_the_names_it_accepts_and_drops_the_rest(string service, string name, bool accepted)
    {
        // Single throws when a row's service matches no rule set, so a misspelt row fails instead
        // of passing unnoticed. Check answers null for an accepted event, and the empty parameter
        // list leaves the name as the only thing it can object to.
        var rules = new[] { ServiceRules.Engine, ServiceRules.AppAnalytics, ServiceRules.AppEvents, ServiceRules.Attribution }.Single(r => r.Service == service);
        Assert.Equal(accepted, rules.Check(name, []) is null);
    }

    /// <summary>
    /// The texts of 100 and 101 characters sit on either side of the Firebase limit, so a change of
    /// one in that limit shows up here.
    /// </summary>
    public static TheoryData<string, string, object, bool> ParameterShapes => new()
    {
        { "Firebase", "score", 5L, true },
        { "Firebase", "ga_session", 5L, false },
        { "Firebase", "text", new string('t', 100), true },
        { "Firebase", "text", new string('t', 101), false },
        { "Firebase", "bad name", 1L, false },
        { "Unity", "any name ok", "x", true },
        { "Unity", "nan", double.NaN, false },
        { "AppsFlyer", "value", "1", true },
    };

    [Theory]
    [MemberData(nameof(ParameterShapes))]
    public void Each_service_checks_parameter_names_and_values(string service, string name, object value, bool accepted)
    {
        var rules = new[] { ServiceRules.Engine, ServiceRules.AppAnalytics, ServiceRules.AppEvents, ServiceRules.Attribution }.Single(r => r.Service == service);
        // The event name is one the services accept, so the verdict depends on the single
        // parameter pair alone.
        Assert.Equal(accepted, rules.Check("ok_event", P((name, value))) is null);
    }

    [Fact]
    public void Too_many_parameters_are_refused_by_the_count_of_each_service()
    {
        // Builds p0 to p10, each holding 1. Eleven is too many for the Engine rules and still
        // within those of AppAnalytics, so one list shows that the limits are separate.
        var eleven = P(Enumerable.Range(0, 11).Select(i => ("p" + i, (object)1L)).ToArray());
        Assert.NotNull(ServiceRules.Engine.Check("e", eleven));
        Assert.Null(ServiceRules.AppAnalytics.Check("e", eleven));
    }

    [Fact]
    public void The_hub_gives_each_client_its_shape_and_a_refusal_is_logged_once_and_dropped()
    {
        using var rt = new Runtime();
        // With neither an address nor a folder the clients have nowhere to deliver or store, so
        // accepted events stay in memory, where PendingSnapshot can read them.
        using var desktop = new DesktopAnalytics(null, null, TimeProvider.System);
        var hub = new SceneObject("Analytics").AddComponent<ZEL.Services.Analytics>();
        hub.modules = [new AnalyticsModule_Firebase(), new AnalyticsModule_Unity(), new AnalyticsModule_Facebook(), new AnalyticsModule_AppsFlyer()];
        hub.Services = desktop.Services;
        // One frame lets the hub start its modules; an event sent earlier would be logged but
        // reach no client.
        rt.RunFrames(1);
        using var log = new LogCapture();
        // Sent twice on purpose: Firebase must refuse both and log once, while the services that
        // accept the name must hold two records.
        ZEL.Services.Analytics.SendEvent("app_background");
        ZEL.Services.Analytics.SendEvent("app_background");
        ZEL.Services.Analytics.SendEvent("Played with skin ", "value", 3);

        Assert.DoesNotContain(desktop.AppAnalytics.Uplink.PendingSnapshot(), r => r.Name == "app_background");
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("Firebase: refuses event 'app_background'", StringComparison.Ordinal)));
        // Every client numbers the event the same way; the attribution service carries texts.
        var attribution = desktop.Attribution.Uplink.PendingSnapshot();
        // Three sends give 1, 2, 3 here and in AppEvents.
        Assert.Equal([1L, 2L, 3L], attribution.Select(r => r.Seq));
        // An event sent without parameters arrives at attribution as value=1, hence the first two
        // entries; the third carries the 3 that was passed.
        Assert.Equal(["value=1", "value=1", "value=3"], attribution.Select(r => string.Join(",", r.Parameters.Select(p => p.Key + "=" + p.Value))));
        // Index 2 is the third event. The value was sent as an int and is held as Int64, so the
        // client widens whole numbers before they are batched.
        Assert.Equal("value=3:Int64", desktop.Engine.Uplink.PendingSnapshot()[2].Parameters.Select(p => p.Key + "=" + p.Value + ":" + p.Value.GetType().Name).Single());
        Assert.Equal([1L, 2L, 3L], desktop.AppEvents.Uplink.PendingSnapshot().Select(r => r.Seq));
    }

    [Fact]
    public async Task Batches_wait_on_disk_while_the_backend_is_down_and_count_once_after_it_is_back()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        string data = Path.Combine(backend.Folder, "game");

        // Down: a port nothing listens on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The real port exists only after Start, so it is read between Start and Stop; once
        // stopped, connections to it are refused.
        listener.Start();
        var down = new Uri("http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/");
        listener.Stop();
        string[] kept;
        using (var offline = new DesktopAnalytics(down, data, TimeProvider.System, TimeSpan.FromHours(1)))
        {
            // Begin is called before each event, yet the backend counts a single run at the end,
            // so repeated calls within one client do not open new runs.
            offline.Session.Begin();
            offline.Engine.CustomEvent("level_complete", new Dictionary<string, object> { ["score"] = 12 });
            offline.Session.Begin();
            offline.Engine.CustomEvent("app_qiut", null);
            await offline.FlushAsync();
            kept = offline.Engine.Uplink.SpooledFiles().ToArray();
            // Both events went into one batch, and the failed delivery left it on disk as one file
            // with nothing counted as delivered.
            Assert.Single(kept);
            Assert.Equal(0, offline.Engine.Uplink.BatchesDelivered);
        }
        // The text has to be read now, because the next client deletes the file once it is
        // delivered; the copy is what gets replayed later.
        string copy = File.ReadAllText(kept[0]);

        // Back (the next launch): the waiting batch goes first, then the folder is empty.
        using (var online = new DesktopAnalytics(backend.Host.BaseAddress, data, TimeProvider.System, TimeSpan.FromHours(1)))
        {
            await online.FlushAsync();
            Assert.Empty(online.Engine.Uplink.SpooledFiles());
            Assert.Equal(1, online.Engine.Uplink.BatchesDelivered);
        }
        // The same batch again (a run that died before it deleted the file): counted once.
        File.WriteAllText(Path.Combine(data, DesktopAnalytics.FolderName, "Unity", "0000000000000000001-00000001.json"), copy);
        // The copy was placed in the "Unity" folder, the one the Engine uplink reads. The folder
        // must be empty afterwards: a repeated batch counts as delivered for the client, so it is
        // deleted and not sent again at each launch.
        using (var again = new DesktopAnalytics(backend.Host.BaseAddress, data, TimeProvider.System, TimeSpan.FromHours(1)))
        {
            await again.FlushAsync();
            Assert.Empty(again.Engine.Uplink.SpooledFiles());
        }
        var summary = await backend.SummaryAsync();
        // Two events are level_complete and app_qiut from the first client; had the replay been
        // counted, this would be 4. The best score is the 12 sent with level_complete.
        Assert.Equal(2, summary["totalEvents"]!.GetValue<long>());
        Assert.Equal(1, summary["runs"]!.GetValue<long>());
        Assert.Equal(12, summary["bestScores"]![0]!.GetValue<long>());
    }

    [Fact]
    public async Task The_offline_folder_is_bounded_the_oldest_batches_go_first()
    {
        string data = Path.Combine(Path.GetTempPath(), "skyhopper-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The log and the client are declared inside the try block, so both are disposed
            // before the finally block deletes the folder they may still be using.
            using var log = new LogCapture(LogLevel.Warning);
            using var offline = new DesktopAnalytics(null, data, TimeProvider.System, TimeSpan.FromHours(1));
            var uplink = offline.Engine.Uplink;
            // Flushing after every event makes one file per event, since without an address the
            // batch can only go to disk. That writes five files more than the limit allows.
            for (int i = 1; i <= AnalyticsUplink.MaxSpoolFiles + 5; i++)
            {
                offline.Session.Begin();
                offline.Engine.CustomEvent("e" + i, null);
                await uplink.FlushAsync();
            }
            var files = uplink.SpooledFiles();
            Assert.Equal(AnalyticsUplink.MaxSpoolFiles, files.Count);
            // Files are listed oldest first. Events e1 to e5 have been dropped, so the first
            // survivor is e6.
            Assert.Contains("\"name\":\"e6\"", File.ReadAllText(files[0]));
            // Five batches were dropped but the warning may appear only once, which keeps a long
            // offline spell from flooding the log.
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("oldest are dropped", StringComparison.Ordinal)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_batch_the_backend_refuses_is_dropped_not_kept_for_later()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        string data = Path.Combine(backend.Folder, "game");
        using var log = new LogCapture(LogLevel.Warning);
        // A clock 90 days behind: the backend refuses events that old.
        var old = new FixedClock(DateTimeOffset.UtcNow.AddDays(-90));
        using var client = new DesktopAnalytics(backend.Host.BaseAddress, data, old, TimeSpan.FromHours(1));
        client.Session.Begin();
        client.Engine.CustomEvent("stale", null);
        await client.FlushAsync();
        // A refusal differs from an unreachable server: there the batch waits on disk, here it is
        // dropped, because sending the same stale events again would only be refused again.
        Assert.Empty(client.Engine.Uplink.SpooledFiles());
        Assert.True(log.Contains("Unity: the backend refused a batch (400"));
        Assert.Equal(0, (await backend.SummaryAsync())["totalEvents"]!.GetValue<long>());
    }

    [Fact]
    public async Task Quitting_sends_what_is_held_without_waiting_for_the_interval()
    {
        await using var backend = await LoopbackBackend.StartAsync();
        // Not declared with using, because Dispose is the step under test and has to run before
        // the summary is read.
        var client = new DesktopAnalytics(backend.Host.BaseAddress, Path.Combine(backend.Folder, "game"), TimeProvider.System, TimeSpan.FromHours(1));
        client.Session.Begin();
        client.Attribution.SendEvent("app_qiut", new Dictionary<string, string> { ["value"] = "1" });
        // Dispose must finish the delivery before it returns: the summary is requested straight
        // afterwards, with no wait or retry.
        client.Dispose();
        var summary = await backend.SummaryAsync("?service=AppsFlyer");
        Assert.Equal(["app_qiut:1"], summary["eventsPerName"]!.AsArray().Select(n => n!["name"] + ":" + n["count"]));
    }

    /// <summary>
    /// Replaces only the wall-clock time. Timers and timestamps still come from the base
    /// TimeProvider, so they keep running at real speed.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

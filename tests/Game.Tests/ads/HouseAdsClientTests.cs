/*
 * Tests the house-ad client against a real backend on loopback, and its reading of answers against
 * a canned HTTP handler. Most tests give the client to an ads manager, ask for a show and step
 * frames until the caller's outcome arrives; others call the client directly and wait on its
 * events. InstantScreen takes the place of the full-screen view and answers at once, so no ad time
 * has to pass. Loads, shows and counts finish on other threads, so each wait has a time limit and
 * fails the test instead of hanging it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Services.Ads;
using SkyHopper.Hosting;
using SkyHopper.Server;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Ads;

/// <summary>A screen that closes each ad at once, as the test says: watched to the end or not.</summary>
internal sealed class InstantScreen : IHouseAdScreen
{
    /// <summary>
    /// Set by the test and read in Present, which the client calls from another thread.
    /// </summary>
    public volatile bool WatchToEnd = true;
    /// <summary>
    /// Locked on itself while an ad is added, because the test may be counting the entries at that
    /// moment.
    /// </summary>
    public readonly List<HouseAd> Shown = [];

    /// <summary>
    /// The ad is listed before any callback runs, so a test that has heard the outcome finds it in
    /// Shown. Both answers come before Present returns, so the client has to cope with an ad that
    /// ends inside the call.
    /// </summary>
    public void Present(HouseAd ad, HouseAdShow show)
    {
        lock (Shown) Shown.Add(ad);
        show.Shown();
        show.Closed(WatchToEnd);
    }
}

public sealed class HouseAdsClientTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh name for each test, so runs side by side do not share files. The folder itself is
    /// made just by the empty-catalogue test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-houseads-" + Guid.NewGuid().ToString("N"));
    // The real service on loopback, fresh for each test (the counts it reports start at zero).
    private readonly LoopbackBackend _backend = new();
    private BackendHost _host => _backend.Host;

    public Task InitializeAsync() => _backend.InitializeAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        // Where no folder was made, Delete throws DirectoryNotFoundException, which is an
        // IOException and is ignored here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Steps the game until the caller has its answer; nothing may wait for ever.</summary>
    private static async Task UntilAnswered(AdsFixture f, int answers = 1)
    {
        var clock = Stopwatch.StartNew();
        while (f.Outcomes.Count < answers)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "no answer: " + string.Join(", ", f.Outcomes));
            // The manager moves on when a frame is stepped, and the client's answers need real
            // time, so the loop gives both.
            f.Runtime.Frame(AdsFixture.Dt);
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// One provider with all the weight, so the draw has nowhere else to land. The client is set
    /// before the caller starts the manager with InitAndWait.
    /// </summary>
    private static AdsFixture Manager(IMediationClient client)
    {
        var f = new AdsFixture(AdsFixture.Settings(AdsFixture.Entry(Provider.IronSource, 1f)));
        f.Random.StrictScript = false;
        f.Manager.mediationClient = client;
        return f;
    }

    [Theory]
    [InlineData(true, "r shown True")]
    [InlineData(false, "r shown False")]   // closed before the end: no reward
    public async Task A_rewarded_house_ad_served_by_the_backend_is_watched_and_counted(bool watched, string expected)
    {
        var screen = new InstantScreen { WatchToEnd = watched };
        using var client = new HouseAdsMediationClient(_host.BaseAddress, screen, TimeProvider.System);
        // Declared after the client, so it is disposed first and the manager is gone before the
        // client it uses.
        using var f = Manager(client);
        f.InitAndWait(false, true);
        var clock = Stopwatch.StartNew();
        while (!client.IsRewardedVideoAvailable() && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);

        f.Show(AdType.RewardedVideo, "r");
        await UntilAnswered(f);

        Assert.Equal([expected], f.Outcomes);
        var ad = Assert.Single(screen.Shown);
        Assert.True(ad.Rewarded);
        Assert.Equal(5, ad.DurationSeconds);
        using var http = new HttpClient { BaseAddress = _host.BaseAddress };
        // The impression reaches the backend separately from the caller's answer, so the report is
        // read again until it shows 1. Returning is the pass; the Fail below is reached when the
        // time is up.
        for (clock.Restart(); clock.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(10))
        {
            var rows = JsonNode.Parse(await http.GetStringAsync("ads/v1/report"))!.AsArray();
            if ((long)rows.Single(r => (string)r!["creative"]! == ad.Creative)!["impressions"]! == 1) return;
        }
        Assert.Fail("the impression was not counted");
    }

    [Fact]
    public async Task An_interstitial_is_loaded_shown_and_closed()
    {
        var screen = new InstantScreen();
        using var client = new HouseAdsMediationClient(_host.BaseAddress, screen, TimeProvider.System);
        using var f = Manager(client);
        f.InitAndWait(true, false);
        f.Show(AdType.Interstitial, "i");   // the preload is still on its way: the manager waits on it
        await UntilAnswered(f);
        Assert.Equal(["i shown True"], f.Outcomes);
        // The lock time comes from the backend's fill, as InstantScreen itself closes without
        // waiting for it.
        Assert.Equal(3, Assert.Single(screen.Shown).ClosableAfterSeconds);
    }

    /// <summary>
    /// The backend is running and has ads, so the missing screen is what fails the show. The caller
    /// hears Failed here, where a load that brought nothing gives NoAds.
    /// </summary>
    [Fact]
    public async Task Without_a_screen_a_show_fails_instead_of_waiting()
    {
        using var client = new HouseAdsMediationClient(_host.BaseAddress, screen: null, TimeProvider.System);
        using var f = Manager(client);
        f.InitAndWait(true, false);
        f.Show(AdType.Interstitial, "i");
        await UntilAnswered(f);
        Assert.Equal(["i failed Failed"], f.Outcomes);
    }

    [Fact]
    public async Task With_no_backend_the_load_fails_soon_and_the_caller_hears_NoAds()
    {
        // Port 0 lets the system pick a free port; its number is kept and the listener stopped, so
        // that a connection to it is refused.
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();                          // nobody listens there now
        using var client = new HouseAdsMediationClient(new Uri("http://127.0.0.1:" + port + "/"), new InstantScreen(), TimeProvider.System);
        var failed = new TaskCompletionSource<MediationError>(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult, because the same client goes to a manager further down and its failed
        // loads raise this event again.
        client.OnInterstitialAdLoadFailedEvent += e => failed.TrySetResult(e);
        client.LoadInterstitial();
        var error = await failed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(HouseAdsMediationClient.NoBackendCode, error.code);

        // The second half follows the same failure through the manager to the caller.
        using var f = Manager(client);
        f.InitAndWait(true, false);
        f.Show(AdType.Interstitial, "i");
        await UntilAnswered(f);
        Assert.Equal(["i failed NoAds"], f.Outcomes);
    }

    [Fact]
    public async Task The_game_is_never_shown_an_ad_for_itself()
    {
        // The shipped catalogue lists this game among the studio's titles: an ad for it, shown to its own
        // player, would be an ad nobody can act on.
        var screen = new InstantScreen();
        using var client = new HouseAdsMediationClient(_host.BaseAddress, screen, TimeProvider.System);
        client.Init(GameAdsSettings.AppKey);
        using var http = new HttpClient { BaseAddress = _host.BaseAddress };
        var titles = JsonNode.Parse(await http.GetStringAsync("api/v1.0/games"))!["games"]!.AsArray().Count;
        // More shows than there are other titles, so the choice has to come round again. With 5
        // titles there are 7 shows over 4 eligible ones: every eligible title should appear, and
        // this game's turn would have come up too.
        for (int i = 0; i < titles + 2; i++)
        {
            // A new source each turn, with its handler removed afterwards, ties each wait to its
            // own load. The option keeps the test's continuation from running inside the client's
            // event call.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Action onReady = () => ready.TrySetResult();
            client.OnInterstitialAdReadyEvent += onReady;
            client.LoadInterstitial();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(20));
            client.OnInterstitialAdReadyEvent -= onReady;
            // Shows the ad just loaded before the next load is asked for.
            client.ShowInterstitial();
        }
        var clock = Stopwatch.StartNew();   // each show reaches the screen a moment later, off this thread
        while (Shown(screen) < titles + 2 && clock.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
        Assert.Equal(titles + 2, Shown(screen));
        Assert.DoesNotContain(screen.Shown, ad => ad.Creative == "sky-hopper");
        Assert.Equal(titles - 1, screen.Shown.Select(ad => ad.Creative).Distinct().Count()); // every other title still turns up
    }

    /// <summary>
    /// Takes the same lock as Present, since shows may still be arriving while the test counts.
    /// </summary>
    private static int Shown(InstantScreen screen) { lock (screen.Shown) return screen.Shown.Count; }

    [Fact]
    public async Task An_empty_catalogue_is_no_fill_for_both_kinds()
    {
        string folder = Path.Combine(_folder, "catalogue");
        Directory.CreateDirectory(folder);
        // A well-formed catalogue with no games: the backend starts and answers normally but has
        // nothing to offer.
        File.WriteAllText(Path.Combine(folder, "games.json"), """{ "timestamp": 1, "games": [] }""");
        var options = new BackendOptions { DataDir = Path.Combine(_folder, "empty"), Urls = "http://127.0.0.1:0" };
        options.Studio.GamesCatalogue = Path.Combine(folder, "games.json");
        // A second backend, as the catalogue's path has to be in the options before the host
        // starts. Its address is read after StartAsync, because port 0 is settled then.
        await using var empty = new BackendHost(options);
        await empty.StartAsync();

        using var client = new HouseAdsMediationClient(empty.BaseAddress, new InstantScreen(), TimeProvider.System);
        var loadFailed = new TaskCompletionSource<MediationError>(TaskCreationOptions.RunContinuationsAsynchronously);
        var availability = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both handlers are attached before Init and the load, so an early answer is not missed.
        client.OnInterstitialAdLoadFailedEvent += e => loadFailed.TrySetResult(e);
        client.OnRewardedVideoAvailabilityChangedEvent += a => availability.TrySetResult(a);
        client.Init("house");
        client.LoadInterstitial();
        // NoFillCode tells a backend that answered without an ad from one that could not be
        // reached, which gives NoBackendCode.
        Assert.Equal(HouseAdsMediationClient.NoFillCode, (await loadFailed.Task.WaitAsync(TimeSpan.FromSeconds(20))).code);
        Assert.False(await availability.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.False(client.IsRewardedVideoAvailable());
    }
}

/// <summary>What the house-ad client takes from an answer it cannot trust to be small.</summary>
public sealed class HouseAdsClientAnswerTests
{
    /// <summary>Answers every fill with the same body.</summary>
    private sealed class Answer(string body) : HttpMessageHandler
    {
        /// <summary>
        /// Answers without any network, so the address given to the client is not contacted.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// Runs one load and turns whichever event comes first into text, "ready" or "failed" with its
    /// code. No screen is passed, as nothing gets shown.
    /// </summary>
    private static async Task<string> LoadInterstitial(string body)
    {
        using var handler = new Answer(body);
        using var client = new HouseAdsMediationClient(new Uri("http://127.0.0.1:9/"), null, TimeProvider.System, handler);
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnInterstitialAdReadyEvent += () => done.TrySetResult("ready");
        client.OnInterstitialAdLoadFailedEvent += e => done.TrySetResult("failed " + e.code);
        client.LoadInterstitial();
        // Racing the load against a delay turns a client that stays silent into a failed
        // assertion.
        var first = await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == done.Task, "the load was never answered");
        return await done.Task;
    }

    /// <summary>
    /// The title's length is the one thing that varies, so two answers differ in size and nothing
    /// else.
    /// </summary>
    private static string Fill(int titleLength) =>
        "{\"creative\":\"c\",\"title\":\"" + new string('x', titleLength) + "\",\"image\":\"\",\"link\":\"https://store.example/c\",\"closableAfterSeconds\":3}";

    [Fact]
    public async Task An_answer_larger_than_an_ad_is_a_failed_load_not_an_ad()
    {
        // The small answer has to load first: it proves the shape is accepted, so the failure of
        // the second, with 1,048,576 letters of title, comes from its size.
        Assert.Equal("ready", await LoadInterstitial(Fill(200)));
        // A megabyte of title would be laid out on the ad's card every frame it is up.
        Assert.Equal("failed " + HouseAdsMediationClient.NoBackendCode, await LoadInterstitial(Fill(1024 * 1024)));
    }
}

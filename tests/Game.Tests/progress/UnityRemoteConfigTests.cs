/*
 * Exercises the path from a settings source through RemoteSettings to UnityRemoteConfig, which
 * turns the values into a GameData and hands it to callbacks. Fetched answers come back through a
 * main-thread queue, so a test must give the source and the runtime the same queue and run frames
 * until its callback has fired. Answers from values already held arrive inside GetRemotes, with no
 * frame run. The status and the activated object are static on UnityRemoteConfig<GameData>, so
 * they are shared by all its instances rather than belonging to one test.
 */
using Engine;
using Services.RemoteConfigs;
using SkyHopper.Hosting;
using SkyHopper.Tests.Hosting;
using SkyHopper.Tests.Support;

namespace SkyHopper.Tests.Progress;

/// <summary>
/// The second remote configuration over the game's remote-settings service, backed by a settings file
/// and by the real backend on loopback: values fill a new GameData ("{"/"[" texts as JSON), a request
/// while one runs joins it, a request after a success answers at once, the values are kept on the device
/// for a start without a connection, and an empty service says "Not yet setted to remote!".
/// </summary>
public sealed class UnityRemoteConfigTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-remote-settings-" + Guid.NewGuid().ToString("N"));
    private readonly MainThreadQueue _main = new();
    private readonly Runtime _runtime;
    private readonly SwitchedReachability _reach = new();

    /// <summary>
    /// The test framework builds a new instance for each test, so each starts with an empty folder
    /// and a reachable network. Tests that need to be offline make their own SwitchedReachability
    /// and leave it unset.
    /// </summary>
    public UnityRemoteConfigTests()
    {
        Directory.CreateDirectory(_folder);
        _runtime = new Runtime(new RuntimeOptions { MainThread = _main, Random = new SeededRandom(1) });
        _reach.Set(true);
    }

    /// <summary>
    /// The runtime goes first, then the folder. An IOException from the delete, such as a file
    /// still in use, is swallowed so that clean-up cannot fail a finished test.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_folder, "studio-settings.json");
    private string CacheFile => Path.Combine(_folder, "remote-settings.json");

    /// <summary>A source that counts its fetches, over the settings file.</summary>
    private sealed class Counting(IRemoteConfigSource inner) : IRemoteConfigSource
    {
        /// <summary>
        /// Raised before the inner fetch starts, so a fetch that later fails is counted too.
        /// </summary>
        public int Fetches;
        public string Description => inner.Description;

        public void Fetch(Action<RemoteValues> fetched, Action<string> failed)
        {
            Fetches++;
            inner.Fetch(fetched, failed);
        }
    }

    /// <summary>
    /// The condition is tested before a frame is run, so one that already holds costs nothing.
    /// Without the frames the queued answer would not be delivered, and the wait would end in the
    /// timeout after 20 seconds.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Waited for " + what);
            _runtime.Frame(1f / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The percentage is written as text and the version as a number, so both forms must reach
    /// their fields. The four top-level keys, with balance as one of them, match the 4 in the
    /// expected "updated from Remote" line.
    /// </summary>
    private const string Studio = """
        {"version": 7, "storeUrl": "https://store.example/skyhopper", "UnityAdsPercentage": "0.7",
         "balance": {"POINTS_PICK_UP_COIN": 75, "POINTS_UNUSED_HIT": 110, "POINTS_HOLE_IN_ONE": 320, "POINTS_FIRST_FINISH": 260}}
        """;

    [Fact]
    public void Values_from_the_settings_file_fill_a_new_object_and_are_kept_for_a_start_without_a_connection()
    {
        File.WriteAllText(SettingsFile, Studio);
        var source = new Counting(new FileRemoteConfigSource(SettingsFile, _main));
        var settings = new RemoteSettings(source, CacheFile);
        var config = new UnityRemoteConfig<GameData>(settings, _reach);
        using var log = new LogCapture();
        GameData? got = null;
        var errors = new List<string>();
        // Version 99 marks the caller's object: an answer of 7 proves that the value came from the
        // file.
        config.GetRemotes(new GameData { version = 99 }, d => got = d, errors.Add);
        // This has to be checked before any frame runs, while the answer is still outstanding.
        Assert.Equal(UnityRemoteStatus.WORKING, UnityRemoteConfig<GameData>.status);
        Until(() => got != null, "the answer");

        Assert.Equal(7, got!.version);
        Assert.Equal("https://store.example/skyhopper", got.storeUrl);
        Assert.Equal(0.7f, got.UnityAdsPercentage, 5);
        Assert.Equal(0, got.MinSessionsForAds);          // not set remotely: the type's default, not the caller's
        Assert.Equal((75, 110, 320, 260), (got.balance.POINTS_PICK_UP_COIN, got.balance.POINTS_UNUSED_HIT, got.balance.POINTS_HOLE_IN_ONE, got.balance.POINTS_FIRST_FINISH));
        Assert.Empty(errors);
        Assert.Equal(UnityRemoteStatus.SUCCESS, UnityRemoteConfig<GameData>.status);
        Assert.Same(got, UnityRemoteConfig<GameData>.activatedobject);
        Assert.Contains(" WasFromServer : True, changed Settings : True , serverResponse : 200", log.Messages(LogLevel.Info));
        Assert.Contains(" updated from Remote : 4", log.Messages(LogLevel.Info));
        Assert.Equal(1, source.Fetches);

        // Once answered, a request is answered at once from the service's values, with no fetch.
        GameData? again = null;
        // No frame runs between this call and the check, so the callback must fire before
        // GetRemotes returns.
        config.GetRemotes(new GameData(), d => again = d, errors.Add);
        Assert.NotNull(again);
        Assert.Equal(7, again!.version);
        Assert.Equal(1, source.Fetches);

        // The next start, with no connection and the settings file gone: the kept values answer.
        File.Delete(SettingsFile);
        using var next = new Runtime(new RuntimeOptions { MainThread = new MainThreadQueue(), Random = new SeededRandom(2) });
        var offline = new SwitchedReachability();
        // The new RemoteSettings shares only the cache file with the earlier one. With the
        // settings file deleted and no connection, version 7 can come from nowhere else.
        var later = new UnityRemoteConfig<GameData>(new RemoteSettings(new FileRemoteConfigSource(SettingsFile, _main), CacheFile), offline);
        GameData? kept = null;
        later.GetRemotes(new GameData(), d => kept = d, errors.Add);
        Assert.NotNull(kept);
        Assert.Equal(7, kept!.version);
        Assert.Equal(75, kept.balance.POINTS_PICK_UP_COIN);
    }

    [Fact]
    public void A_request_while_one_runs_joins_it_and_only_the_latest_callbacks_hear_the_answer()
    {
        File.WriteAllText(SettingsFile, Studio);
        var source = new Counting(new FileRemoteConfigSource(SettingsFile, _main));
        // One RemoteSettings serves both configurations, which is what lets the second request
        // join the first. Without a cache file, the values must come from the fetch.
        var settings = new RemoteSettings(source, cacheFile: null);
        var first = new UnityRemoteConfig<GameData>(settings, _reach);
        var second = new UnityRemoteConfig<GameData>(settings, _reach);
        int firstAnswers = 0, secondAnswers = 0;
        first.GetRemotes(new GameData(), _ => firstAnswers++, _ => { });
        second.GetRemotes(new GameData(), _ => secondAnswers++, _ => { });
        Until(() => secondAnswers > 0, "the answer");
        // One more frame gives a late answer to the first caller, or a repeated one to the second,
        // the chance to show up before the counts are compared.
        _runtime.Frame(1f / 60);
        Assert.Equal(1, source.Fetches);
        Assert.Equal((0, 1), (firstAnswers, secondAnswers));
    }

    [Fact]
    public void With_no_values_anywhere_the_error_says_so_and_the_completion_still_gets_a_default_object()
    {
        var offline = new SwitchedReachability();
        // Neither the settings file nor the cache file exists here, and the network is left
        // unreachable, so the service has nothing to offer.
        var config = new UnityRemoteConfig<GameData>(new RemoteSettings(new FileRemoteConfigSource(SettingsFile, _main), CacheFile), offline);
        GameData? got = null;
        var errors = new List<string>();
        config.GetRemotes(new GameData { version = 5 }, d => got = d, errors.Add);
        Assert.Equal(["Not yet setted to remote!"], errors);
        Assert.NotNull(got);
        Assert.Equal(0, got!.version);
        // 0.5 is the default GameData gives this field, while the caller's version 5 is not
        // carried over.
        Assert.Equal(0.5f, got.UnityAdsPercentage);
        // The status ends as SUCCESS even though an error was reported, so it cannot be used to
        // tell whether remote values were found.
        Assert.Equal(UnityRemoteStatus.SUCCESS, UnityRemoteConfig<GameData>.status);
    }

    [Theory]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": ")]
    [InlineData("{\"version\": \"many\"}")]
    public void A_bad_settings_file_fails_the_update_clearly_and_the_values_held_stay(string content)
    {
        // Version 3 is put in the cache before the service is built, so there are held values to
        // fall back on. The three contents are an array instead of an object, a text cut short,
        // and an object whose value has the wrong type.
        File.WriteAllText(CacheFile, "{\"version\":\"3\"}");
        File.WriteAllText(SettingsFile, content);
        var settings = new RemoteSettings(new FileRemoteConfigSource(SettingsFile, _main), CacheFile);
        var completions = new List<(bool FromServer, bool Changed, int Answer)>();
        // Subscribed before the request, so that no completion is missed.
        settings.Completed += (a, b, c) => completions.Add((a, b, c));
        var config = new UnityRemoteConfig<GameData>(settings, _reach);
        using var log = new LogCapture();
        GameData? got = null;
        var errors = new List<string>();
        config.GetRemotes(new GameData(), d => got = d, errors.Add);
        Until(() => got != null, "the answer");
        if (content.Contains("many", StringComparison.Ordinal))
        {
            // The file reads, but its value does not fit the field: the caller hears why and gets the defaults.
            Assert.Equal([(true, true, 200)], completions);
            Assert.Single(errors, e => e.StartsWith("remote settings not applied: ", StringComparison.Ordinal));
            // The expected version is 0, not the cached 3: the fetch itself succeeded, so a value
            // that cannot be converted leads to defaults and not back to the earlier values.
            Assert.Equal(0, got!.version);
        }
        else
        {
            Assert.Equal([(false, false, 0)], completions);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[RemoteSettings] no update from remote settings in " + SettingsFile, StringComparison.Ordinal));
            // A failed fetch shows up only as a logged warning; the caller's error callback stays
            // silent because held values can still answer.
            Assert.Empty(errors);
            Assert.Equal(3, got!.version);   // the values kept from before
        }
    }
}

/// <summary>The remote-settings service over the real backend's remote configuration on loopback.</summary>
public sealed class RemoteSettingsFromBackendTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void The_backends_values_fill_the_object()
    {
        var main = new MainThreadQueue();
        using var runtime = new Runtime(new RuntimeOptions { MainThread = main, Random = new SeededRandom(3) });
        using var source = new HttpRemoteConfigSource(server.BaseAddress, "test-installation-digest", main);
        var reach = new SwitchedReachability();
        reach.Set(true);
        var config = new UnityRemoteConfig<GameData>(new RemoteSettings(source, cacheFile: null), reach);
        GameData? got = null;
        var errors = new List<string>();
        config.GetRemotes(new GameData(), d => got = d, errors.Add);
        // On a timeout this loop just ends, and the null check after it fails the test.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (got == null && DateTime.UtcNow < end)
        {
            runtime.Frame(1f / 60);
            Thread.Sleep(1);
        }
        Assert.NotNull(got);
        Assert.Empty(errors);
        // These values are the backend's own: 1 and 50 here, against 7 and 75 in the settings file
        // of the other tests.
        Assert.Equal(1, got!.version);
        Assert.Equal("market://details?id=com.zel.skyhopper", got.storeUrl);
        Assert.Equal(50, got.balance.POINTS_PICK_UP_COIN);
    }
}

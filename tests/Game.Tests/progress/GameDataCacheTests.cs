/*
 * Checks how ProgressManager.gameData answers from defaults, from the stored copy and from a
 * remote source. Reading the property is what starts a fetch, so tests install
 * CreateRemoteConfigSource before their first read. ScriptedSource then keeps the callbacks it was
 * given, which lets a test finish the fetch as a success or a failure whenever it likes.
 * ProgressTestWorld supplies the store and can restart the game's state to imitate a new launch.
 */
using Engine;
using Player;
using Services.RemoteConfigs;

namespace Game.Tests.Progress;

public sealed class GameDataCacheTests : IDisposable
{
    private readonly ProgressTestWorld _world = new();
    private int _fetchedCalls;

    public void Dispose() => _world.Dispose();

    /// <summary>A source that answers when the test says so (or at once, like an offline device).</summary>
    private sealed class ScriptedSource(GameData? answerAtOnce = null) : IRemoteConfig<GameData>
    {
        public int Calls;
        public GameData? Defaults;
        public Action<GameData>? Complete;
        public Action<string>? Fail;

        /// <summary>
        /// Only stores what it receives, so the fetch stays pending until the test invokes Complete
        /// or Fail. With answerAtOnce set, the callback runs before this method returns.
        /// </summary>
        public void GetRemotes(GameData defaultData, Action<GameData> onCompleteCallback, Action<string> OnErrorCallback)
        {
            Calls++;
            Defaults = defaultData;
            Complete = onCompleteCallback;
            Fail = OnErrorCallback;
            if (answerAtOnce != null) onCompleteCallback(answerAtOnce);
        }
    }

    [Fact]
    public void The_defaults_have_their_exact_JSON_form()
    {
        // The whole string is compared, so renaming, reordering or adding a serialized field fails
        // here, as does changing a default.
        Assert.Equal(
            "{\"version\":0,\"storeUrl\":\"https://play.google.com/store/apps/details?id=com.zel.skyhopper\",\"UnityAdsPercentage\":0.5," +
            "\"MinSessionsForAds\":0,\"balance\":{\"POINTS_PICK_UP_COIN\":50,\"POINTS_UNUSED_HIT\":100,\"POINTS_HOLE_IN_ONE\":300,\"POINTS_FIRST_FINISH\":250}}",
            JsonUtility.ToJson(new GameData()));
    }

    [Fact]
    public void Without_a_source_the_defaults_answer_no_fetch_starts_and_the_status_stays_uninitialised()
    {
        ProgressManager.onFetchedRemoteConfigs += () => _fetchedCalls++;
        var data = ProgressManager.gameData;
        Assert.Equal(0.5f, data.UnityAdsPercentage);
        Assert.Same(data, ProgressManager.gameData);
        Assert.Equal(ProgressManager.RemoteStatus.NON_INITIALIZED, ProgressManager.CurrentRemoteStatus);
        Assert.Null(ProgressManager.remoteConfigManager);
        Assert.Equal(0, _fetchedCalls);
    }

    [Fact]
    public void A_fetch_starts_once_with_the_cached_values_and_its_success_is_stored_and_announced()
    {
        var source = new ScriptedSource();
        ProgressManager.CreateRemoteConfigSource = () => source;
        ProgressManager.onFetchedRemoteConfigs += () => _fetchedCalls++;

        var first = ProgressManager.gameData;
        // A second read while the fetch is pending, made only to show that it does not start
        // another one.
        _ = ProgressManager.gameData;
        Assert.Equal(1, source.Calls);
        // The source gets the very object the first read returned, not an equal copy.
        Assert.Same(first, source.Defaults);
        Assert.Equal(ProgressManager.RemoteStatus.WORKING, ProgressManager.CurrentRemoteStatus);
        Assert.Equal(0, _fetchedCalls);

        var fetched = new GameData { UnityAdsPercentage = 0.8f, version = 3 };
        source.Complete!(fetched);
        Assert.Equal(ProgressManager.RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
        Assert.Same(fetched, ProgressManager.gameData);
        Assert.Equal(1, _fetchedCalls);
        Assert.Equal(JsonUtility.ToJson(fetched), _world.Store.GetString("gameData.zel"));

        // Next launch: the device copy answers before any fetch.
        _world.Store.Flush();
        _world.Restart();
        Assert.Equal(3, ProgressManager.gameData.version);
        Assert.Equal(0.8f, ProgressManager.gameData.UnityAdsPercentage);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_cached_values_logs_the_text_and_still_announces()
    {
        var source = new ScriptedSource();
        ProgressManager.CreateRemoteConfigSource = () => source;
        ProgressManager.onFetchedRemoteConfigs += () => _fetchedCalls++;
        using var log = new LogCapture();
        var cached = ProgressManager.gameData;

        source.Fail!("Fetch error! timeout");

        Assert.Equal(ProgressManager.RemoteStatus.FAILURE, ProgressManager.CurrentRemoteStatus);
        Assert.Same(cached, ProgressManager.gameData);
        // Listeners hear of a failure too, so the event means that the fetch is over, not that new
        // values arrived.
        Assert.Equal(1, _fetchedCalls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Fetch error! timeout");
    }

    [Fact]
    public void A_source_that_answers_at_once_is_what_the_first_read_returns()
    {
        var answer = new GameData { MinSessionsForAds = 2 };
        ProgressManager.CreateRemoteConfigSource = () => new ScriptedSource(answer);
        // The source calls back while the property is still being read, so the getter must look at
        // its value again after starting the fetch. Returning the defaults it held beforehand
        // would fail here.
        Assert.Same(answer, ProgressManager.gameData);
        Assert.Equal(ProgressManager.RemoteStatus.SUCCESS, ProgressManager.CurrentRemoteStatus);
    }
}

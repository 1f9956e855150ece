/*
 * Drives the static ProgressManager inside a headless engine run and checks what a change does to
 * the record, which part it announces, how cloud text is merged and when the record reaches the
 * device. The test steps the clock and the frames itself through ProgressTestWorld. Tests of
 * changes mostly call SignedIn, make a change and look at the lists the listeners filled. Save
 * tests run a window of SAVE_CHECK_FRAMES frames and count the saves requested, and restart tests
 * open a new run on the same folder to see what was really stored.
 */
using System.Globalization;
using Engine;
using Player;
using ZelStudio.InnerPlayer;

namespace Game.Tests.Progress;

/// <summary>
/// xUnit builds a new instance for each test case, so the world is fresh and the lists start empty.
/// </summary>
public sealed class ProgressManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine run exists by the time the
    /// constructor adds its listener.
    /// </summary>
    private readonly ProgressTestWorld _world = new();
    /// <summary>
    /// The three lists keep what the manager announced in order of arrival, so tests can check
    /// order and count as well as content.
    /// </summary>
    private readonly List<DataPart> _parts = [];
    private readonly List<long> _lastTimes = [];
    private readonly List<int> _leaderboard = [];
    private int _skinMessages;

    public ProgressManagerTests()
    {
        EventsController.AddListener(EventsType.ChangeSkin, OnChangeSkin);
    }

    public void Dispose()
    {
        // Balances the AddListener of the constructor while the run still exists; the handler
        // belongs to this instance and must not outlive its test.
        EventsController.RemoveListener(EventsType.ChangeSkin, OnChangeSkin);
        _world.Dispose();
    }

    private void OnChangeSkin() => _skinMessages++;

    /// <summary>A signed-in record with listeners attached and the dirty flag cleared.</summary>
    private PlayerData SignedIn(string userId = "uid")
    {
        // A non-empty user id matters here: it is the first value of each announced DataPart, and
        // without one saves do not stamp LastTime.
        ProgressManager.playerData = ProgressManager.CreateDefaultData(userId);
        Listen();
        // Cleared last, so a true flag later on comes from the change under test and not from the
        // setup.
        ProgressManager.isDataDirty = false;
        return ProgressManager.playerData;
    }

    /// <summary>
    /// Called directly by tests that start from a record without a user id, where SignedIn would
    /// give it one.
    /// </summary>
    private void Listen()
    {
        ProgressManager.OnDataPartChanged += _parts.Add;
        ProgressManager.OnLastTimeChanged += _lastTimes.Add;
        ProgressManager.LeaderBoardUpdateRequested += _leaderboard.Add;
    }

    /// <summary>
    /// TickForNoAds counts whole seconds since the Unix epoch, whereas LastTime counts
    /// 100-nanosecond ticks since the same moment. Mixing the two would be wrong by a factor of ten
    /// million.
    /// </summary>
    private long NowSeconds => new DateTimeOffset(_world.Now).ToUnixTimeSeconds();

    private const string DefaultSettings = "{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":0,\"CuntryCode\":\"\",\"Language\":\"\"}";

    /// <summary>
    /// Each row names a change to a default record and the one part it must announce. The starting
    /// 10 coins give 10 + 5 = 15 and 10 - 4 = 6. The third value is filled only for a level score,
    /// where it is the entry's list position as text; the other parts are sent whole.
    /// </summary>
    [Theory]
    [InlineData("AddCoins", "Currencies", null, "{\"Coins\":15}")]
    [InlineData("RemoveCoins", "Currencies", null, "{\"Coins\":6}")]
    // A spend past the balance stops at 0: a negative balance is out of range (it would be mended at the next load).
    [InlineData("SendNewCurrencies", "Currencies", null, "{\"Coins\":0}")]
    [InlineData("UpdateHighScore", "HighScoreOnLevel/LevelWithScore", "0", "{\"Level\":0,\"HighScore\":12,\"skin\":0,\"CountryCode\":\"\"}")]
    [InlineData("SetCurrentSkin", "Settings", null, "{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":3,\"CuntryCode\":\"\",\"Language\":\"\"}")]
    [InlineData("UpdateSkin", "Settings", null, "{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":2,\"CuntryCode\":\"\",\"Language\":\"\"}")]
    [InlineData("SaveOpenedSkins", "skins", null, "{\"openedSkins\":[0,4]}")]
    [InlineData("UpdateOpenedSkins", "skins", null, "{\"openedSkins\":[0,6]}")]
    [InlineData("SaveSettings", "Settings", null, "{\"SoundsOn\":false,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":0,\"CuntryCode\":\"\",\"Language\":\"\"}")]
    [InlineData("SetCountry", "Settings", null, "{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":0,\"CuntryCode\":\"DE\",\"Language\":\"\"}")]
    [InlineData("UpdateSessions", "Sessions", null, "1")]
    [InlineData("UpdateNoAds", "TickForNoAds", null, "now+3600")]
    public void Every_change_marks_the_record_dirty_and_announces_its_part(string change, string field, string? subField, string json)
    {
        var record = SignedIn();
        switch (change)
        {
            case "AddCoins": ProgressManager.AddCoins(5, false); break;
            case "RemoveCoins": ProgressManager.RemoveCoins(4, true); break;
            case "SendNewCurrencies": ProgressManager.SendNewCurrencies(-100); break;
            case "UpdateHighScore": ProgressManager.UpdateHighScore(12, 0); break;
            case "SetCurrentSkin": ProgressManager.SetCurrentSkin(3); break;
            case "UpdateSkin": ProgressManager.UpdateSkin(2); break;
            case "SaveOpenedSkins": ProgressManager.SaveOpenedSkins(4); break;
            case "UpdateOpenedSkins": ProgressManager.UpdateOpenedSkins(6); break;
            // Settings are edited on the record itself, and the SaveSettings call that follows is
            // what has to announce them.
            case "SaveSettings": record.Settings.SoundsOn = false; ProgressManager.SaveSettings(); break;
            case "SetCountry": ProgressManager.SetCountry("DE", false); break;
            case "UpdateSessions": ProgressManager.UpdateSessions(); break;
            case "UpdateNoAds": ProgressManager.UpdateNoAds(3600); break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
        // Attribute arguments must be constants, so the row holds a marker and the real end time
        // is worked out here from the test clock.
        if (json == "now+3600") json = (NowSeconds + 3600).ToString(CultureInfo.InvariantCulture);
        Assert.True(ProgressManager.isDataDirty);
        // Comparing the complete list also proves that the change was announced once and not
        // twice.
        Assert.Equal([new DataPart("uid", field, subField, json)], _parts);
    }

    [Fact]
    public void A_skin_already_owned_changes_nothing_and_announces_nothing()
    {
        var controller = new SceneObject("Controller").AddComponent<GameController>();
        // Starts at 7 so that a write of skin 0 would show. SaveOpenedSkins has to find the skin
        // already owned before it touches the controller or sends ChangeSkin.
        controller.currentSkin = 7;
        SignedIn();
        ProgressManager.SaveOpenedSkins(0);
        Assert.False(ProgressManager.isDataDirty);
        Assert.Empty(_parts);
        Assert.Equal(0, _skinMessages);
        Assert.Equal(7, controller.currentSkin);
    }

    [Fact]
    public void A_score_that_neither_beats_the_best_nor_changes_the_skin_does_nothing()
    {
        var record = SignedIn();
        // The entry and the settings both have skin 0, so only the score could count as a change:
        // 20 equals the best and 5 is below it.
        record.HighScoreOnLevel.LevelWithScore[0].HighScore = 20;
        ProgressManager.UpdateHighScore(20, 0);
        ProgressManager.UpdateHighScore(5, 0);
        Assert.False(ProgressManager.isDataDirty);
        Assert.Empty(_parts);
        Assert.Empty(_leaderboard);
    }

    [Fact]
    public void An_equal_score_with_another_skin_updates_the_entry_pushes_it_and_asks_for_the_leaderboard_row()
    {
        var record = SignedIn();
        record.HighScoreOnLevel.LevelWithScore[0].HighScore = 20;
        // The entry still has skin 0. The score of 20 only ties the best, so the differing skin
        // alone makes this a change, and the best stays 20.
        record.Settings.CurrentSkin = 5;
        ProgressManager.UpdateHighScore(20, 0);
        Assert.True(ProgressManager.isDataDirty);
        Assert.Equal([new DataPart("uid", "HighScoreOnLevel/LevelWithScore", "0", "{\"Level\":0,\"HighScore\":20,\"skin\":5,\"CountryCode\":\"\"}")], _parts);
        Assert.Equal([0], _leaderboard);
    }

    [Fact]
    public void A_new_best_on_a_new_level_pushes_its_list_position_and_asks_for_that_row()
    {
        var record = SignedIn();
        ProgressManager.UpdateHighScore(40, 0);
        // Level 1 has no entry yet, so it is appended at index 1. That index, not the score, goes
        // into the announcement and the leaderboard request.
        ProgressManager.UpdateHighScore(9, 1);
        Assert.Equal(2, record.HighScoreOnLevel.LevelWithScore.Count);
        Assert.Equal(["0", "1"], _parts.Select(p => p.SubFieldName));
        Assert.Equal([0, 1], _leaderboard);
        Assert.Equal(40, record.HighScoreOnLevel.LevelWithScore[0].HighScore);
    }

    [Fact]
    public void SetCountry_with_the_leaderboard_pushes_every_entry_without_rewriting_their_countries()
    {
        var record = SignedIn();
        // Added straight to the list, past the manager, so this setup announces nothing.
        record.HighScoreOnLevel.LevelWithScore.Add(new LevelWithScore { Level = 1, HighScore = 3, CountryCode = "FR" });
        // With true, the settings go out first and then each level entry by its position; with
        // false only the settings are announced, as in the SetCountry row above.
        ProgressManager.SetCountry("JP", true);
        Assert.Equal(["Settings", "HighScoreOnLevel/LevelWithScore", "HighScoreOnLevel/LevelWithScore"], _parts.Select(p => p.FieldName));
        Assert.Equal([null, "0", "1"], _parts.Select(p => p.SubFieldName));
        // The entry keeps FR although the settings now say JP, because an entry takes its country
        // when it is created.
        Assert.Equal("{\"Level\":1,\"HighScore\":3,\"skin\":0,\"CountryCode\":\"FR\"}", _parts[2].JsonData);
        Assert.Equal([0, 1], _leaderboard);
        Assert.Equal("JP", record.Settings.CuntryCode);
    }

    [Fact]
    public void UpdateLeaderBoard_for_a_level_without_an_entry_requests_nothing()
    {
        SignedIn();
        using var log = new LogCapture();
        // A default record only has an entry for level 0, so the lookup fails; the call logs one
        // warning and asks for no row.
        ProgressManager.UpdateLeaderBoard(10, 4, 0);
        Assert.Empty(_leaderboard);
        Assert.False(ProgressManager.isDataDirty);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Setting_a_skin_writes_the_run_controllers_skin_and_broadcasts_ChangeSkin()
    {
        // The controller must exist before the skin is set, since the manager writes to an
        // existing one and does not make its own.
        var controller = new SceneObject("Controller").AddComponent<GameController>();
        var record = SignedIn();
        ProgressManager.SetCurrentSkin(3);
        // SetCurrentSkin writes the skin to both the running controller and the saved settings,
        // then broadcasts once.
        Assert.Equal((3, 3, 1), (controller.currentSkin, record.Settings.CurrentSkin, _skinMessages));
        ProgressManager.SaveOpenedSkins(8);
        // Opening skin 8 puts it on the controller but leaves the saved current skin at 3, so the
        // two values may differ after this call.
        Assert.Equal((8, 3, 2), (controller.currentSkin, record.Settings.CurrentSkin, _skinMessages));
    }

    [Fact]
    public void Setting_a_skin_without_a_run_controller_makes_none()
    {
        SignedIn();
        ProgressManager.SetCurrentSkin(2);
        Assert.False(GameController.isExist);
        // Only the write to the controller depends on there being one; the broadcast goes out
        // either way.
        Assert.Equal(1, _skinMessages);
    }

    [Fact]
    public void RemoveCoins_with_too_few_coins_rejects_and_changes_nothing()
    {
        var record = SignedIn();
        int rejected = 0, completed = 0;
        // One coin more than the balance of 10: the reject callback runs, the completion callback
        // does not, and no coins are taken. SendNewCurrencies differs, as it stops an overdraft at
        // 0.
        ProgressManager.RemoveCoins(11, false, () => rejected++, () => completed++);
        Assert.Equal((1, 0, 10), (rejected, completed, record.Currencies.Coins));
        Assert.False(ProgressManager.isDataDirty);
        Assert.Empty(_parts);
        // Spending the exact balance is allowed and leaves 0.
        ProgressManager.RemoveCoins(10, false, () => rejected++, () => completed++);
        Assert.Equal((1, 1, 0), (rejected, completed, record.Currencies.Coins));
    }

    [Fact]
    public void UpdateNoAds_counts_from_now_even_during_a_running_period()
    {
        var record = SignedIn();
        // The running period has 100,000 seconds left, far more than the 3,600 granted next. The
        // new end replaces it and does not add to it, so the period gets shorter.
        record.TickForNoAds = NowSeconds + 100_000;
        ProgressManager.UpdateNoAds(3600);
        Assert.Equal(NowSeconds + 3600, record.TickForNoAds);
        // Ten seconds pass, so the second grant moves the end by 10 seconds and not by another
        // 3,600.
        _world.Now = _world.Now.AddSeconds(10);
        ProgressManager.UpdateNoAds(3600);
        Assert.Equal(NowSeconds + 3600, record.TickForNoAds);
    }

    // ----- Merging --------------------------------------------------------------------------------

    private static string CloudText(string userId, long lastTime, int coins) =>
        "{\"UserId\":\"" + userId + "\",\"UserName\":\"Cloud\",\"LastTime\":" + lastTime + ",\"Currencies\":{\"Coins\":" + coins + "}," +
        "\"skins\":{\"openedSkins\":[0,3]}}";

    /// <summary>
    /// The local time is 500. A cloud time of 499 loses, and a tie at 500 goes to the cloud. A
    /// different user id replaces the local record whatever the times, even at time 1 or with an
    /// empty id.
    /// </summary>
    [Theory]
    [InlineData("uid", 499, DataMergeResult.LocalDataNewest, false)]
    [InlineData("uid", 500, DataMergeResult.CloudDataNewest, true)]
    [InlineData("uid", 501, DataMergeResult.CloudDataNewest, true)]
    [InlineData("other", 1, DataMergeResult.UserIDMismatch, true)]
    [InlineData("", 9999, DataMergeResult.UserIDMismatch, true)]
    public void MergeData_keeps_the_newer_record_and_overwrites_fields_in_place(string cloudUser, long cloudTime, DataMergeResult expected, bool replaced)
    {
        var record = SignedIn();
        record.LastTime = 500;
        record.Sessions = 4;
        // Held to check that the merge writes into the existing objects. Code that took a
        // reference to the record or its settings earlier must still see the live data afterwards.
        var settings = record.Settings;
        var before = record.ToJson();

        var result = ProgressManager.MergeData(CloudText(cloudUser, cloudTime, 77));

        Assert.Equal(expected, result);
        Assert.Same(record, ProgressManager.playerData);
        if (!replaced)
        {
            // When the local record wins, none of its fields may take a cloud value, so the full
            // text is compared.
            Assert.Equal(before, record.ToJson());
            return;
        }
        Assert.Equal(cloudUser, record.UserId);
        Assert.Equal("Cloud", record.UserName);
        Assert.Equal(cloudTime, record.LastTime);
        Assert.Equal(77, record.Currencies.Coins);
        Assert.Equal([0, 3], record.skins.openedSkins);
        // Keys the cloud text does not hold keep their local values.
        Assert.Equal(4, record.Sessions);
        Assert.Same(settings, record.Settings);
    }

    /// <summary>
    /// Null, blank text and a JSON null with or without spaces around it all count as no cloud
    /// record, which is a normal result and not an error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("  \n")]
    [InlineData("null")]     // a cloud node that does not exist reads as the JSON null
    [InlineData(" null \n")]
    public void MergeData_of_an_empty_text_changes_nothing(string? text)
    {
        var record = SignedIn();
        var before = record.ToJson();
        Assert.Equal(DataMergeResult.EmptyData, ProgressManager.MergeData(text!));
        Assert.Equal(before, record.ToJson());
    }

    /// <summary>
    /// The first text is cut off. The others are valid JSON of the wrong shape: a null object, text
    /// in place of a number and a null list element. They must be refused too, since later code
    /// would fail on such a record.
    /// </summary>
    [Theory]
    [InlineData("{\"UserId\":\"uid\",\"LastTime\":")]
    [InlineData("{\"UserId\":\"uid\",\"LastTime\":900,\"skins\":null}")]
    [InlineData("{\"UserId\":\"uid\",\"LastTime\":900,\"Currencies\":{\"Coins\":\"many\"}}")]
    [InlineData("{\"UserId\":\"uid\",\"LastTime\":900,\"HighScoreOnLevel\":{\"LevelWithScore\":[null]}}")]
    public void MergeData_of_an_unreadable_record_raises_and_leaves_the_local_record(string text)
    {
        var record = SignedIn();
        var before = record.ToJson();
        Assert.Throws<JsonDataException>(() => ProgressManager.MergeData(text));
        // The full comparison catches a merge that stopped halfway, for example one that had
        // written LastTime 900 before it met the null skins.
        Assert.Equal(before, record.ToJson());
    }

    // ----- Device saves ---------------------------------------------------------------------------

    [Fact]
    public void Twenty_changes_in_one_window_give_one_save_and_one_LastTime_notification()
    {
        var record = SignedIn();
        // Taken as a baseline, so that only the saves made by the loop below are counted.
        int savesBefore = _world.Store.SavesRequested;
        // Runs 19 times, each a change followed by a frame. The 20th change comes after the loop,
        // just before the frame on which the check falls due.
        for (int frame = 1; frame < ProgressManager.SAVE_CHECK_FRAMES; frame++)
        {
            ProgressManager.AddCoins(1, false);
            _world.Runtime.Frame(1f / 60);
        }
        ProgressManager.AddCoins(1, false);
        Assert.Equal(savesBefore, _world.Store.SavesRequested);
        _world.Runtime.Frame(1f / 60); // the 20th frame of the loop
        Assert.Equal(savesBefore + 1, _world.Store.SavesRequested);
        Assert.False(ProgressManager.isDataDirty);
        // The clock moves only when a test sets it, so the stamp can be compared exactly.
        long ticks = _world.Now.Ticks - DateTime.UnixEpoch.Ticks;
        Assert.Equal([ticks], _lastTimes);
        Assert.Equal(ticks, record.LastTime);

        // Three more windows without a change give no further save, because saving cleared the
        // dirty flag.
        _world.Runtime.RunFrames(3 * ProgressManager.SAVE_CHECK_FRAMES);
        Assert.Equal(savesBefore + 1, _world.Store.SavesRequested);
        Assert.Single(_lastTimes);
    }

    [Fact]
    public void A_change_reaches_the_device_within_twenty_frames()
    {
        SignedIn();
        // Seven idle frames move the change away from the start of the run. The loop below stops
        // at the first save and allows at most SAVE_CHECK_FRAMES frames for it.
        _world.Runtime.RunFrames(7);
        ProgressManager.AddCoins(3, false);
        int saves = _world.Store.SavesRequested;
        for (int i = 0; i < ProgressManager.SAVE_CHECK_FRAMES && _world.Store.SavesRequested == saves; i++) _world.Runtime.Frame(1f / 60);
        Assert.Equal(saves + 1, _world.Store.SavesRequested);
        // Waits for the file to be written, so the restart reads the periodic save.
        _world.Store.Flush();
        _world.Restart();
        Assert.Equal(13, ProgressManager.playerData.Currencies.Coins);
        Assert.Equal("uid", ProgressManager.playerData.UserId);
    }

    [Fact]
    public void A_record_without_a_user_id_is_saved_on_the_device_and_comes_back_after_a_restart()
    {
        // SignedIn is left out on purpose of the case: the manager supplies its own default
        // record, whose user id is empty.
        Listen();
        ProgressManager.AddCoins(25, false);
        ProgressManager.UpdateHighScore(14, 0);
        Assert.Equal("", ProgressManager.playerData.UserId);
        _world.RunSaveWindow();
        Assert.Empty(_lastTimes); // no cloud node to stamp without a user id

        _world.Restart();
        var record = ProgressManager.playerData;
        Assert.Equal("", record.UserId);
        Assert.Equal(35, record.Currencies.Coins);
        Assert.Equal(14, record.HighScoreOnLevel.LevelWithScore[0].HighScore);
    }

    [Fact]
    public void A_reinstall_that_earns_a_coin_offline_then_signs_in_gets_the_cloud_record_back()
    {
        // The cloud kept 1,000 coins, saved an hour before this start.
        long hourAgo = _world.Now.AddHours(-1).Ticks - DateTime.UnixEpoch.Ticks;
        // Built only to produce the cloud's JSON text; it is not assigned to playerData, so the
        // local record is untouched.
        var cloud = ProgressManager.CreateDefaultData("uid-cloud");
        cloud.LastTime = hourAgo;
        cloud.Currencies.Coins = 1000;
        cloud.HighScoreOnLevel.LevelWithScore[0].HighScore = 321;
        string cloudJson = cloud.ToJson();

        // A fresh install plays one run offline and earns a coin; the record is saved without an id.
        Listen();
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        Assert.Equal(11, ProgressManager.playerData.Currencies.Coins);
        // A save without a user id leaves LastTime at 0, so this record cannot later pass for
        // newer than the cloud's.
        Assert.Equal(0, ProgressManager.playerData.LastTime);

        // Sign-in: the record takes the backend's id, and saves run while the cloud read is under way.
        _world.Now = _world.Now.AddMinutes(1);
        // Adopting an id does not yet allow stamping; the manager first waits until the cloud
        // record is merged or declared settled.
        ProgressManager.AdoptUserId("uid-cloud");
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        // This is the rule that protects the player. Had the save stamped the present time, the
        // local record would be an hour newer than the cloud's, the merge would answer
        // LocalDataNewest, and 12 coins would win over 1,000.
        Assert.Equal(0, ProgressManager.playerData.LastTime);
        Assert.Empty(_lastTimes);

        // The ids match and 0 is below the cloud's time, so the cloud record wins. The merge also
        // ends the wait, and later saves are stamped.
        Assert.Equal(DataMergeResult.CloudDataNewest, ProgressManager.MergeData(cloudJson));
        var merged = ProgressManager.playerData;
        Assert.Equal(1000, merged.Currencies.Coins);
        Assert.Equal(321, merged.HighScoreOnLevel.LevelWithScore[0].HighScore);
        Assert.Equal("uid-cloud", merged.UserId);

        // Once merged, saves stamp the time and report it to the cloud again.
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        long now = _world.Now.Ticks - DateTime.UnixEpoch.Ticks;
        Assert.Equal(now, merged.LastTime);
        Assert.Equal([now], _lastTimes);
    }

    [Fact]
    public void A_new_player_registered_under_an_adopted_id_has_its_saves_stamped()
    {
        Listen();
        ProgressManager.AdoptUserId("uid-new");
        // A new player has no cloud record to merge, so this call ends the wait instead. Without
        // it the saves would stay unstamped, as they do before the merge in the reinstall test.
        ProgressManager.CloudRecordSettled();
        ProgressManager.AddCoins(2, false);
        _world.RunSaveWindow();
        long now = _world.Now.Ticks - DateTime.UnixEpoch.Ticks;
        Assert.Equal(now, ProgressManager.playerData.LastTime);
        Assert.Equal([now], _lastTimes);
    }

    [Fact]
    public void A_fresh_install_gets_the_default_record_and_writes_nothing_until_a_change()
    {
        var record = ProgressManager.playerData;
        Assert.Equal(new PlayerData().ToJson(), record.ToJson());
        // Loading the default record does not count as a change, so a full window passes without a
        // save and no preference file appears.
        _world.RunSaveWindow();
        Assert.Equal(0, _world.Store.SavesRequested);
        Assert.False(File.Exists(Path.Combine(_world.Folder, "prefs.json")));
    }

    [Fact]
    public void Init_makes_one_runner_kept_across_scene_loads()
    {
        // Reading the record is enough to set up the runner; the Init call after it must find that
        // one and not add a second, or two save checks would run.
        _ = ProgressManager.playerData;
        ProgressManager.Init(null);
        var runners = World.FindObjectsOfType<ProgressManagerRunner>();
        var runner = Assert.Single(runners);
        Assert.Equal("ProgressManager", runner.SceneObject.Name);
        // Objects in the persistent scene survive scene loads, which the save check needs in order
        // to keep running.
        Assert.Same(_world.Runtime.Scenes.Persistent, runner.SceneObject.Scene);
        Assert.Same(runner, ProgressManager.runner);
    }

    [Fact]
    public void Init_with_a_given_component_runs_the_save_check_on_it()
    {
        // The host has the same type as the manager's own runner, so the search below would also
        // find a second one made by mistake.
        var host = new SceneObject("Manager").AddComponent<ProgressManagerRunner>();
        ProgressManager.Init(host);
        // A later Init without a component keeps the host already in use.
        ProgressManager.Init(null);
        Assert.Same(host, ProgressManager.runner);
        Assert.Single(World.FindObjectsOfType<ProgressManagerRunner>());
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        Assert.Equal(1, _world.Store.SavesRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_registered_while_a_scene_is_built_still_runs_the_save_check(bool givenComponent)
    {
        // The first read of the record often comes from a build step, before the new objects are live.
        using var log = new LogCapture();
        Behaviour? given = null;
        // From here to EndCreation new objects are not live yet, so a routine cannot simply be
        // started on them; the save check has to begin once they are.
        _world.Runtime.BeginCreation();
        try
        {
            if (givenComponent) given = new SceneObject("Manager").AddComponent<Host>();
            ProgressManager.Init(given);
            _ = ProgressManager.playerData;
        }
        finally
        {
            // In a finally block so that a failing step does not leave the run in its creation
            // state.
            _world.Runtime.EndCreation();
        }
        if (given != null) Assert.Same(given, ProgressManager.runner);
        ProgressManager.AddCoins(2, false);
        _world.RunSaveWindow();
        Assert.Equal(1, _world.Store.SavesRequested);
        // A second change and window show that the check repeats and did not just run once.
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        Assert.Equal(2, _world.Store.SavesRequested);
        // The engine logs this text when a routine is refused, so its absence shows that the
        // runner did not try to start too early.
        Assert.False(log.Contains("Routine not started"));
    }

    /// <summary>
    /// An empty component of another type, which shows that Init accepts any Behaviour as its host.
    /// </summary>
    private sealed class Host : Behaviour { }

    [Fact]
    public void A_failing_listener_does_not_stop_the_periodic_save()
    {
        SignedIn();
        // Throws on each stamp report. SignedIn gave the record a user id, so both saves below do
        // report one.
        ProgressManager.OnLastTimeChanged += _ => throw new InvalidOperationException("listener broke");
        using var log = new LogCapture();
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        // The second save is the proof: had the exception ended the routine, only the first would
        // have been requested. Each failure is logged as an error, hence two.
        Assert.Equal(2, _world.Store.SavesRequested);
        Assert.Equal(2, log.Errors);
    }

    // ----- Unreadable stored record ---------------------------------------------------------------

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("\"a text\"")]
    [InlineData("{\"Currencies\":{\"Coins\":\"lots\"}}")]
    [InlineData("{\"UserId\":\"u\",\"skins\":null}")]
    public void An_unreadable_stored_record_loads_as_the_default_and_is_kept_aside_with_one_warning(string stored)
    {
        // Written as raw text under the record's own key, before playerData is read in this run,
        // so the manager has no change of its own to save over it on closing.
        _world.Store.SetString("playerSave.zel", stored);
        _world.Store.Save();
        _world.Restart();
        // Opened after the first restart and kept through the later ones, so the warning count
        // spans several launches.
        using var log = new LogCapture();

        var record = ProgressManager.playerData;
        Assert.Equal(new PlayerData().ToJson(), record.ToJson());
        // The text is copied unchanged to a second key, where it can still be recovered after the
        // main key is overwritten.
        Assert.Equal(stored, _world.Store.GetString("playerSave.zel.corrupt"));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("\"playerSave.zel.corrupt\"", warning);

        // A relaunch before any save sees the same text: no second warning.
        _world.Restart();
        _ = ProgressManager.playerData;
        Assert.Single(log.Messages(LogLevel.Warning));

        // The next save replaces the record; the unreadable text stays where it was put.
        ProgressManager.AddCoins(1, false);
        _world.RunSaveWindow();
        _world.Restart();
        // 10 default coins plus the one added: the replacement was stored and now loads without
        // another warning.
        Assert.Equal(11, ProgressManager.playerData.Currencies.Coins);
        Assert.Equal(stored, _world.Store.GetString("playerSave.zel.corrupt"));
        Assert.Single(log.Messages(LogLevel.Warning));
    }
}

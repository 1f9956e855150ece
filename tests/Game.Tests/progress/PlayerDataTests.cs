/*
 * Checks the saved player record apart from the static progress manager: its exact JSON text, its
 * starting values, the rules for adding skins and level scores, and its round trip through a
 * PreferenceStore. Most tests build a fresh record, change it and compare fields or the complete
 * JSON text, so a change of field name, order or default shows up here. The store tests go through
 * the serializers and read back what was saved, once across two stores opened on the same folder.
 */
using Engine;
using Engine.Storage;
using ZelStudio.InnerPlayer;
using ZelStudio.Utilities.Serializer;

namespace Game.Tests.Progress;

public class PlayerDataTests
{
    /// <summary>
    /// Compared as text, so field order and spelling count, including CuntryCode and the lower-case
    /// skins. Renaming a field would also stop it from matching the key in records already stored.
    /// </summary>
    private const string DefaultJson =
        "{\"UserId\":\"\",\"UserName\":\"\",\"LastTime\":0,\"Currencies\":{\"Coins\":10}," +
        "\"Settings\":{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":0,\"CuntryCode\":\"\",\"Language\":\"\"}," +
        "\"HighScoreOnLevel\":{\"LevelWithScore\":[{\"Level\":0,\"HighScore\":0,\"skin\":0,\"CountryCode\":\"\"}]}," +
        "\"skins\":{\"openedSkins\":[0]},\"Sessions\":0,\"TickForNoAds\":0}";

    [Fact]
    public void The_default_record_has_its_exact_JSON_form()
    {
        Assert.Equal(DefaultJson, new PlayerData().ToJson());
        Assert.Equal(DefaultJson, new PlayerData("", 0).ToJson());
    }

    [Fact]
    public void A_record_made_for_a_user_and_time_carries_them_and_64_bit_values_stay_exact()
    {
        // The no-ads value is 2^53 + 1, the first whole number a double cannot hold. Passed
        // through a double it would come back ending in 992, so this catches a loss of precision
        // in the JSON code.
        var record = new PlayerData("uid-1", 638_000_000_000_000_123) { TickForNoAds = 9_007_199_254_740_993 };
        var json = record.ToJson();
        // The constructor puts the id into UserName as well as UserId.
        Assert.StartsWith("{\"UserId\":\"uid-1\",\"UserName\":\"uid-1\",\"LastTime\":638000000000000123,", json);
        Assert.EndsWith(",\"TickForNoAds\":9007199254740993}", json);
        var back = JsonUtility.FromJson<PlayerData>(json);
        Assert.Equal(json, back.ToJson());
    }

    [Fact]
    public void A_wallet_made_on_its_own_holds_100_coins_but_a_new_player_starts_with_10()
    {
        // Two separate defaults: the record replaces the wallet's own 100 with 10, so changing one
        // does not change the other.
        Assert.Equal(100, new Currencies().Coins);
        Assert.Equal(10, new PlayerData().Currencies.Coins);
    }

    [Fact]
    public void AddNewSkin_appends_in_order_and_refuses_an_owned_skin()
    {
        var record = new PlayerData();
        // Skin 0 is in the list of a new record, so it is refused at once.
        Assert.False(record.AddNewSkin(0));
        Assert.True(record.AddNewSkin(5));
        Assert.True(record.AddNewSkin(2));
        Assert.False(record.AddNewSkin(5));
        // The order is that of adding, not of number: 5 stays before 2, and the refused second 5
        // leaves no duplicate.
        Assert.Equal([0, 5, 2], record.skins.openedSkins);
    }

    /// <summary>
    /// A change means a score above the best or a current skin that differs from the entry's. In
    /// the fifth row 3 is below 10, yet skin 4 replaces 2, so the call reports a change and the
    /// best stays 10. The last row lies beyond the int range and needs 64-bit scores.
    /// </summary>
    [Theory]
    // best, entry skin, current skin, score → changed, new best, new skin
    [InlineData(10, 0, 0, 11, true, 11, 0)]
    [InlineData(10, 0, 0, 10, false, 10, 0)]
    [InlineData(10, 0, 0, 3, false, 10, 0)]
    [InlineData(10, 0, 4, 10, true, 10, 4)]
    [InlineData(10, 2, 4, 3, true, 10, 4)]
    [InlineData(-1, 0, 0, -2, false, -1, 0)]
    [InlineData(5_000_000_000, 0, 0, 5_000_000_001, true, 5_000_000_001, 0)]
    public void AddScoreToLevel_counts_a_new_best_or_another_skin_as_a_change(
        long best, int entrySkin, int currentSkin, long score, bool changed, long newBest, int newSkin)
    {
        var record = new PlayerData();
        // A new record already has an entry for level 0, so the call below must update this object
        // and not append another.
        var entry = record.HighScoreOnLevel.LevelWithScore[0];
        entry.HighScore = best;
        entry.skin = entrySkin;
        record.Settings.CurrentSkin = currentSkin;
        var (got, isChanged) = record.AddScoreToLevel(score, 0);
        Assert.Same(entry, got);
        Assert.Equal(changed, isChanged);
        Assert.Equal(newBest, entry.HighScore);
        Assert.Equal(newSkin, entry.skin);
        Assert.Single(record.HighScoreOnLevel.LevelWithScore);
    }

    [Fact]
    public void AddScoreToLevel_appends_an_entry_for_a_new_level_with_the_current_skin_and_country()
    {
        var record = new PlayerData();
        record.Settings.CurrentSkin = 3;
        record.Settings.CuntryCode = "PL";
        // Level 1 has no entry yet, so one is appended at index 1 with the skin and country copied
        // from Settings at that moment.
        var (entry, changed) = record.AddScoreToLevel(7, 1);
        Assert.True(changed);
        Assert.Same(entry, record.HighScoreOnLevel.LevelWithScore[1]);
        Assert.Equal("{\"Level\":1,\"HighScore\":7,\"skin\":3,\"CountryCode\":\"PL\"}", JsonUtility.ToJson(entry));
    }

    [Fact]
    public void Merge_sets_the_skin_and_only_raises_the_best()
    {
        var entry = new LevelWithScore { HighScore = 10, skin = 1 };
        // The score 4 is below the best of 10 and is dropped, but the skin is overwritten from 1
        // to 2 all the same.
        Assert.Same(entry, entry.Merge(4, 2));
        Assert.Equal((10L, 2), (entry.HighScore, entry.skin));
        entry.Merge(12, 3);
        Assert.Equal((12L, 3), (entry.HighScore, entry.skin));
    }

    [Fact]
    public void A_saved_record_loads_back_equal_after_a_restart_of_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyhopper-pd-" + Guid.NewGuid().ToString("N"));
        try
        {
            var record = new PlayerData("u", 42);
            record.AddNewSkin(9);
            record.AddScoreToLevel(33, 1);
            record.Settings.MusicOn = false;
            using (var store = new PreferenceStore(folder))
            {
                var serializer = new PlayerPrefsSerializer<PlayerData>(store);
                // With nothing stored, Load gives null and not a default record; callers must
                // supply the default themselves.
                Assert.Null(serializer.Load());
                Assert.False(serializer.isSaveExist);
                // Both saves use one key, so the second must replace the first.
                serializer.Save(new PlayerData());
                serializer.Save(record);
                Assert.True(serializer.isSaveExist);
            }
            // The first store is disposed before this one opens, so the record can only come from
            // the folder.
            using (var store = new PreferenceStore(folder))
            {
                var serializer = new PlayerPrefsSerializer<PlayerData>(store);
                var loaded = serializer.Load();
                Assert.NotNull(loaded);
                Assert.Equal(record.ToJson(), loaded.ToJson());
                serializer.Delete();
                Assert.False(serializer.isSaveExist);
                Assert.Null(serializer.Load());
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_two_preference_serializers_use_their_own_keys()
    {
        var store = new PreferenceStore(null);
        var records = new PlayerPrefsSerializer<PlayerData>(store);
        var config = new PlayerPrefsGameDataSerializer<Services.RemoteConfigs.GameData>(store);
        records.Save(new PlayerData("a", 1));
        config.Save(new Services.RemoteConfigs.GameData { version = 4 });
        // The keys are expected in the order of saving, and they must differ or one save would
        // overwrite the other.
        Assert.Equal(["playerSave.zel", "gameData.zel"], store.Keys);
        Assert.Equal(4, config.Load()!.version);
        Assert.Equal("a", records.Load()!.UserId);
    }
}

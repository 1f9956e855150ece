/*
 * Pushes numbers in the player record to and past their limits, through coin arithmetic, loading
 * from the store and merging a cloud record. The loading tests write record text straight under
 * "playerSave.zel", save the store and restart the shared world, and then read
 * ProgressManager.playerData, which is where the load shows. Order matters there: the log capture
 * opens after the restart but before that first read, so it catches the warnings of the load.
 */
using Engine;
using Player;
using ZelStudio.InnerPlayer;

namespace Game.Tests.Progress;

/// <summary>Coins never wrap; a stored record with values out of range is mended with one warning and kept aside as it was.</summary>
public sealed class RecordRangeTests : IDisposable
{
    private readonly ProgressTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(3, -5, 0)]
    [InlineData(10, -10, 0)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    public void Coin_arithmetic_saturates_and_the_saturated_balance_is_what_is_saved(int start, int add, int expected)
    {
        // The balance is set directly, so AddCoins is the only arithmetic under test. Plain int
        // addition would turn int.MaxValue - 1 + 5 negative, and 3 + -5 would give -2; the
        // expected results are int.MaxValue and 0.
        ProgressManager.playerData.Currencies.Coins = start;
        ProgressManager.AddCoins(add, false);
        Assert.Equal(expected, ProgressManager.playerData.Currencies.Coins);
        _world.RunSaveWindow();
        _world.Restart();
        Assert.Equal(expected, ProgressManager.playerData.Currencies.Coins);
    }

    /// <summary>
    /// A row holds the overriding JSON, a check on the mended record and a piece of the warning. In
    /// the skins row, [5,999,-1,5] must become [0,5]: unknown numbers go, the repeated 5 counts
    /// once and skin 0 is present.
    /// </summary>
    public static TheoryData<string, Func<PlayerData, bool>, string> OutOfRange => new()
    {
        { "{\"Currencies\":{\"Coins\":-5}}", r => r.Currencies.Coins == 0, "coins -5 -> 0" },
        { "{\"HighScoreOnLevel\":{\"LevelWithScore\":[{\"Level\":0,\"HighScore\":-40,\"skin\":0,\"CountryCode\":\"\"}]}}", r => r.HighScoreOnLevel.LevelWithScore[0].HighScore == 0, "best score -40" },
        { "{\"Settings\":{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":999,\"CuntryCode\":\"\"}}", r => r.Settings.CurrentSkin == 0, "unknown skin in use 999" },
        { "{\"Settings\":{\"SoundsOn\":true,\"MusicOn\":true,\"Notifications\":true,\"CurrentSkin\":3,\"CuntryCode\":\"\"}}", r => r.Settings.CurrentSkin == 0, "skin in use 3 is not owned" },
        { "{\"skins\":{\"openedSkins\":[5,999,-1,5]}}", r => r.skins.openedSkins.SequenceEqual([0, 5]), "unknown owned skin 999" },
        { "{\"Sessions\":-2}", r => r.Sessions == 0, "sessions -2" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_record_out_of_range_is_brought_into_range_with_one_warning_and_the_text_kept(string overrides, Func<PlayerData, bool> mended, string named)
    {
        // A whole, readable record (coins 77) with one value out of its range.
        var record = new PlayerData("uid", 5) { Currencies = { Coins = 77 } };
        var text = record.ToJson();
        // Cutting the outer braces off both texts and joining them with a comma gives one object
        // in which the overridden key occurs twice.
        var stored = "{" + text[1..^1] + "," + overrides[1..^1] + "}";
        // Later keys win when a record is read, so the override is the value the game sees.
        _world.Store.SetString("playerSave.zel", stored);
        _world.Store.Save();
        _world.Restart();
        using var log = new LogCapture();

        var loaded = ProgressManager.playerData;
        Assert.True(mended(loaded), loaded.ToJson());
        // A null result means a second pass finds nothing left to mend.
        Assert.Null(loaded.BringIntoRange());
        Assert.Equal("uid", loaded.UserId);
        // The coins row replaces the 77 itself; in the other rows it shows that the sound values
        // survive the mending.
        if (!overrides.Contains("Coins", StringComparison.Ordinal)) Assert.Equal(77, loaded.Currencies.Coins);
        Assert.Equal(stored, _world.Store.GetString("playerSave.zel.corrupt"));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(named, warning);
        Assert.Contains("\"playerSave.zel.corrupt\"", warning);

        // Another start before any save: the same text, no second warning.
        _world.Restart();
        _ = ProgressManager.playerData;
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_record_in_range_loads_without_a_word()
    {
        var record = new PlayerData("uid", 5) { Currencies = { Coins = int.MaxValue } };
        // The highest skin number must be owned before it is put in use, or the load would reset
        // it to 0 as not owned.
        record.skins.openedSkins.Add(PlayerData.SkinCount - 1);
        record.Settings.CurrentSkin = PlayerData.SkinCount - 1;
        _world.Store.SetString("playerSave.zel", record.ToJson());
        _world.Store.Save();
        _world.Restart();
        using var log = new LogCapture();
        Assert.Equal(record.ToJson(), ProgressManager.playerData.ToJson());
        Assert.Empty(log.Lines);
        Assert.False(_world.Store.HasKey("playerSave.zel.corrupt"));
    }

    [Fact]
    public void A_cloud_record_out_of_range_is_mended_on_merge()
    {
        ProgressManager.playerData = new PlayerData("uid", 1);
        using var log = new LogCapture();
        var cloud = new PlayerData("uid", 9) { Currencies = { Coins = -3 } };
        Assert.Equal(DataMergeResult.CloudDataNewest, ProgressManager.MergeData(cloud.ToJson()));
        Assert.Equal(0, ProgressManager.playerData.Currencies.Coins);
        Assert.Contains("coins -3 -> 0", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void A_second_unreadable_record_does_not_replace_the_first_one_kept_three_newest_first()
    {
        // The third text is readable but out of range, and it takes a place in the same sequence
        // as the broken ones. After four loads the copies are texts 4, 3 and 2, and the first has
        // dropped out.
        string[] texts = ["{broken 1", "{broken 2", "{\"Currencies\":{\"Coins\":-1}}", "{broken 4"];
        foreach (var text in texts)
        {
            _world.Store.SetString("playerSave.zel", text);
            _world.Store.Save();
            _world.Restart();
            _ = ProgressManager.playerData;
        }
        Assert.Equal("{broken 4", _world.Store.GetString("playerSave.zel.corrupt"));
        Assert.Equal(texts[2], _world.Store.GetString("playerSave.zel.corrupt.2"));
        Assert.Equal("{broken 2", _world.Store.GetString("playerSave.zel.corrupt.3"));
        Assert.False(_world.Store.HasKey("playerSave.zel.corrupt.4"));
    }
}

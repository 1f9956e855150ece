/*
 * Checks when LeaderboardRowWriter makes a row from a player record and what the row holds. Record
 * builds a player whose fields all differ, so a mixed-up field would show in the JSON.
 */
using ZEL.InnerCore;
using ZelStudio.InnerPlayer;

namespace SkyHopper.Tests.Hosting;

public class LeaderboardRowWriterTests
{
    private static PlayerData Record(string userId)
    {
        var record = new PlayerData(userId, 0) { UserName = "Mia" };
        record.HighScoreOnLevel.LevelWithScore[0].HighScore = 31;
        record.Settings.CurrentSkin = 4;
        record.Settings.CuntryCode = "DE";
        return record;
    }

    /// <summary>
    /// The user id becomes part of the path the row is written to, so a slash or dot could lead
    /// elsewhere. The record has an entry at position 0 only, so 1 and -1 find none.
    /// </summary>
    [Theory]
    [InlineData("", 0)]             // never signed in
    [InlineData("u1", 1)]           // no entry at that position
    [InlineData("u1", -1)]
    [InlineData("u1/../users/u2", 0)] // a path, not a key
    [InlineData("u 1", 0)]
    [InlineData("u.1", 0)]
    public void No_row_without_a_plain_user_key_or_an_entry(string userId, int level)
    {
        Assert.Null(LeaderboardRowWriter.RowFor(Record(userId), level));
    }

    [Fact]
    public void The_row_carries_the_user_the_levels_best_the_skin_and_the_country()
    {
        var row = LeaderboardRowWriter.RowFor(Record("aZ-09_x"), 0)!;
        Assert.Equal("{\"UserId\":\"aZ-09_x\",\"UserName\":\"Mia\",\"HishScore\":31,\"SkinUsed\":4,\"CountryCode\":\"DE\"}", Engine.JsonUtility.ToJson(row));
    }

    [Fact]
    public void A_key_longer_than_128_characters_is_refused()
    {
        // 128 is the last length allowed.
        Assert.True(LeaderboardRowWriter.IsPlainKey(new string('a', 128)));
        Assert.False(LeaderboardRowWriter.IsPlainKey(new string('a', 129)));
    }
}

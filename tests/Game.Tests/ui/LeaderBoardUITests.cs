/*
 * Checks how one leaderboard row shows a player's rank, score, name and flag. A row is built by
 * hand and filled through SetData or SetFlag; the flag lookup finishes on its own time behind
 * PendingFlag, and its sprite appears only in later frames. Tests therefore call Settle between
 * filling a row and reading its image. Sprites are compared by identity with those of the shared
 * FlagAtlas.
 */
using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;
using SkyHopper.UI;

namespace SkyHopper.Tests.UI;

public sealed class LeaderBoardUITests : IDisposable
{
    private readonly Runtime _runtime = new();
    private readonly AllFlagsObject _flags = new();

    public LeaderBoardUITests() => FlagAtlas.Instance.FillTable(_flags);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The flag sits on an object of its own, switched off at first, so finding it active later
    /// proves that the row turned it on.
    /// </summary>
    private static LeaderBoardUI Row()
    {
        var o = new SceneObject("Row");
        var row = o.AddComponent<LeaderBoardUI>();
        row.sequenceNumber = o.AddComponent<Text>();
        row.highScore = o.AddComponent<Text>();
        row.nickName = o.AddComponent<Text>();
        var flag = new SceneObject("Flag");
        row.country = flag.AddComponent<Image>();
        row.countryHolder = flag;
        flag.SetActive(false);
        return row;
    }

    /// <summary>
    /// Call only after the row was given a flag, since PendingFlag must be set. The wait uses real
    /// time, up to 20 s, because stepping frames does not hurry the lookup; the two frames
    /// afterwards let the row apply the result.
    /// </summary>
    private void Settle(LeaderBoardUI row)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!row.PendingFlag!.IsCompleted && DateTime.UtcNow < deadline) Thread.Sleep(1);
        _runtime.RunFrames(2);
    }

    /// <summary>
    /// Four spellings lead to a two-letter code: the code itself, a locale whose region counts
    /// (de-DE gives DE), a country's name, and lower case.
    /// </summary>
    [Theory]
    [InlineData("UA", "UA")]
    [InlineData("de-DE", "DE")]
    [InlineData("Poland", "PL")]
    [InlineData("jp", "JP")]
    public void A_row_shows_its_players_flag(string code, string sprite)
    {
        var row = Row();
        row.SetData(3, new LeaderBorddata { UserName = "Mia", HishScore = 1234, CountryCode = code }, null, _flags, FlagAtlas.Instance);
        Settle(row);
        Assert.Equal("3", row.sequenceNumber!.Value);
        Assert.Equal("1234", row.highScore!.Value);
        Assert.Equal("Mia", row.nickName!.Value);
        Assert.Same(FlagAtlas.Instance.GetSprite(sprite), row.country!.Sprite);
        Assert.True(row.countryHolder!.ActiveSelf);
    }

    [Fact]
    public void An_empty_code_hides_the_flag_and_an_unknown_one_leaves_it()
    {
        var row = Row();
        row.SetFlag(_flags, FlagAtlas.Instance, "FR");
        Settle(row);
        var france = row.country!.Sprite;
        Assert.Same(FlagAtlas.Instance.GetSprite("FR"), france);

        // An unknown code must leave the French flag in place and opaque.
        row.SetFlag(_flags, FlagAtlas.Instance, "qqqq");
        Settle(row);
        Assert.Same(france, row.country.Sprite);
        Assert.Equal(1f, row.country.Color.A);

        // Kept for comparison: hiding sets only alpha to 0 and leaves red, green and blue as they
        // were.
        var colour = row.country.Color;
        row.SetFlag(_flags, FlagAtlas.Instance, "");
        _runtime.RunFrames(1);
        Assert.Equal(0f, row.country.Color.A);
        Assert.Equal((colour.R, colour.G, colour.B), (row.country.Color.R, row.country.Color.G, row.country.Color.B));
    }

    [Fact]
    public void A_row_filled_while_its_screen_is_hidden_shows_its_flag_once_shown()
    {
        var screen = new SceneObject("Leaderboard");
        var row = Row();
        row.SceneObject.Transform.SetParent(screen.Transform);
        // While the screen is off, the finished lookup changes nothing, even over Settle's two
        // frames. The result has to be kept until the row is active again, when one frame puts it
        // on the image.
        screen.SetActive(false);
        row.SetFlag(_flags, FlagAtlas.Instance, "NG");
        Settle(row);
        Assert.Null(row.country!.Sprite);
        screen.SetActive(true);
        _runtime.RunFrames(1);
        Assert.Same(FlagAtlas.Instance.GetSprite("NG"), row.country.Sprite);
    }
}

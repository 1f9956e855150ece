/*
 * Pins down how path text becomes a list of keys: which text is accepted, how it is shown again,
 * how long and deep it may be, and how paths relate to each other. TryParse and CheckKey report a
 * problem as text, while DatabaseApi.ParsePath adds the unescaping of URL paths. The limits are
 * tested on both sides of the boundary.
 */
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Tests.Database;

public sealed class DataPathTests
{
    [Theory]
    [InlineData("", "/", 0)]
    [InlineData("/", "/", 0)]
    [InlineData("users", "/users", 1)]
    [InlineData("/users//abc/", "/users/abc", 2)]
    [InlineData("users/abc/HighScoreOnLevel/LevelWithScore/0", "/users/abc/HighScoreOnLevel/LevelWithScore/0", 5)]
    [InlineData("a/ключ/键/🙂", "/a/ключ/键/🙂", 4)]
    [InlineData("Guest_012345/a b/-x-/'q'/\"d\"", "/Guest_012345/a b/-x-/'q'/\"d\"", 5)]
    public void Good_paths_read_as_their_keys(string text, string shown, int depth)
    {
        // Empty pieces are dropped, so "/users//abc/" has depth 2 and shows as "/users/abc".
        var path = DataPath.TryParse(text, out var problem);
        Assert.Null(problem);
        Assert.Equal(shown, path!.ToString());
        Assert.Equal(depth, path.Depth);
    }

    [Theory]
    [InlineData("a.b", "'.'")]
    [InlineData("a$b", "'$'")]
    [InlineData("a#b", "'#'")]
    [InlineData("a[b", "'['")]
    [InlineData("a]b", "']'")]
    [InlineData("a\u0000b", "control character")]
    [InlineData("a\tb", "control character")]
    [InlineData("a\u007fb", "control character")]
    public void Keys_with_forbidden_characters_are_refused(string key, string reason)
    {
        Assert.Null(DataPath.TryParse("users/" + key, out var problem));
        Assert.Contains(reason, problem);
        Assert.Null(DataPath.CheckKey("ok"));
        // CheckKey looks at a single key, where a slash is an error; TryParse would take the same
        // text as two keys.
        Assert.Contains("/", DataPath.CheckKey("a/b"));
    }

    [Fact]
    public void Keys_may_hold_768_bytes_of_UTF_8_and_paths_31_keys()
    {
        // The limit counts bytes, not characters: 384 two-byte letters make exactly 768, and 385
        // make 770.
        Assert.NotNull(DataPath.TryParse(new string('a', 768), out _));
        Assert.Null(DataPath.TryParse(new string('a', 769), out _));
        Assert.NotNull(DataPath.TryParse(new string('é', 384), out _)); // 2 bytes each
        Assert.Null(DataPath.TryParse(new string('é', 385), out _));
        Assert.NotNull(DataPath.TryParse(string.Join('/', Enumerable.Repeat("k", 31)), out _));
        Assert.Null(DataPath.TryParse(string.Join('/', Enumerable.Repeat("k", 32)), out var problem));
        Assert.Contains("fewer than 32", problem);
    }

    [Fact]
    public void Containment_is_by_whole_keys()
    {
        var users = DataPath.Parse("users/ab");
        Assert.True(users.Contains(DataPath.Parse("users/ab/c")));
        Assert.True(users.Contains(users));
        // "users/abc" starts with the text "users/ab" but has a different second key, so a plain
        // prefix comparison would get this wrong.
        Assert.False(users.Contains(DataPath.Parse("users/abc")));
        Assert.False(users.Contains(DataPath.Parse("users")));
        Assert.True(DataPath.Root.Contains(users));
        Assert.Equal(DataPath.Parse("ab/c"), DataPath.Parse("users/ab/c").Suffix(1));
    }

    [Theory]
    [InlineData("users/a%2Fb", null)]
    [InlineData("users/a%2eb", null)]
    [InlineData("users/caf%C3%A9", "/users/café")]
    [InlineData("users/a%20b", "/users/a b")]
    public void Escaped_url_paths_are_unescaped_key_by_key(string raw, string? shown)
    {
        // Splitting has to come before unescaping. "a%2Fb" is then one key holding a slash and is
        // refused; unescaping first would turn it into two valid keys. "%2e" likewise becomes a
        // forbidden dot.
        var path = DatabaseApi.ParsePath(raw, out _);
        Assert.Equal(shown, path?.ToString());
    }
}

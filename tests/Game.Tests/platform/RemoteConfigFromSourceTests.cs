/*
 * Checks how RemoteConfigFromSource turns a flat table of keys and texts into a GameData.
 * GivenSource answers from within its Fetch call, so the Fetch helper can hand back the captured
 * data or error at once, with no queue to drain. A fitting table gives a new object built on the
 * defaults, a value that does not fit gives a prefixed error, and the source's own failure passes
 * through unchanged. The last test checks the table's JSON form directly through ToJsonObject.
 */
using Engine;
using Services.RemoteConfigs;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

public class RemoteConfigFromSourceTests
{
    /// <summary>A source that answers what the test gives it, at once.</summary>
    private sealed class GivenSource(Dictionary<string, string>? values, string? error = null) : IRemoteConfigSource
    {
        public string Description => "given";

        /// <summary>
        /// Null values select the failure path, so error must then be given.
        /// </summary>
        public void Fetch(Action<RemoteValues> fetched, Action<string> failed)
        {
            if (values != null) fetched(new RemoteValues(values, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
            else failed(error!);
        }
    }

    /// <summary>
    /// Both parts of the result start as null, so a null Data beside a set Error shows that only
    /// the failure callback ran.
    /// </summary>
    private static (GameData? Data, string? Error) Fetch(GivenSource source, GameData defaults)
    {
        GameData? data = null;
        string? error = null;
        new RemoteConfigFromSource<GameData>(source).GetRemotes(defaults, d => data = d, e => error = e);
        return (data, error);
    }

    [Fact]
    public void Remote_values_fill_their_fields_numbers_flags_texts_and_json_alike_and_the_rest_keep_the_defaults()
    {
        var defaults = new GameData { MinSessionsForAds = 7 };
        // A snapshot of the whole object, compared at the end to prove that the fetch wrote into a
        // copy and left the caller's defaults alone.
        var before = JsonUtility.ToJson(defaults);
        var (data, error) = Fetch(new GivenSource(new()
        {
            ["version"] = "3",
            ["UnityAdsPercentage"] = "0.8",
            ["storeUrl"] = "https://example.org/store",
            ["balance"] = "{\"POINTS_PICK_UP_COIN\":75}",
            ["unknownKey"] = "whatever",
        }), defaults);

        Assert.Null(error);
        Assert.NotNull(data);
        Assert.NotSame(defaults, data);
        Assert.Equal(3, data!.version);
        Assert.Equal(0.8f, data.UnityAdsPercentage);
        Assert.Equal("https://example.org/store", data.storeUrl);
        Assert.Equal(75, data.balance.POINTS_PICK_UP_COIN);
        Assert.Equal(100, data.balance.POINTS_UNUSED_HIT); // a nested object is replaced whole, as the JSON utility does
        // No key of this name was sent, so the 7 set on the defaults comes through.
        Assert.Equal(7, data.MinSessionsForAds);
        Assert.Equal(before, JsonUtility.ToJson(defaults));
    }

    [Theory]
    [InlineData("version", "three")]
    [InlineData("UnityAdsPercentage", "{\"a\":1}")]
    public void A_value_that_does_not_fit_its_field_fails_the_fetch_and_changes_nothing(string key, string value)
    {
        var defaults = new GameData();
        // The two cases fail differently: three is not JSON, so it is written as a string that a
        // number field cannot take, while {"a":1} is valid JSON, goes in raw and is an object
        // where a number belongs.
        var (data, error) = Fetch(new GivenSource(new() { [key] = value }), defaults);
        Assert.Null(data);
        Assert.StartsWith("remote configuration not applied: ", error);
        Assert.Equal(0, defaults.version);
    }

    [Fact]
    public void The_sources_failure_reaches_the_caller_as_it_is()
    {
        var (data, error) = Fetch(new GivenSource(null, "no backend configured"), new GameData());
        Assert.Null(data);
        Assert.Equal("no backend configured", error);
    }

    [Theory]
    [InlineData("plain text", "\"plain text\"")]
    [InlineData("12", "12")]
    [InlineData("true", "true")]
    [InlineData("", "\"\"")]
    [InlineData("{\"a\":[1,2]}", "{\"a\":[1,2]}")]
    [InlineData("\"quoted\"", "\"quoted\"")]
    public void Each_value_is_written_raw_when_it_is_json_and_as_a_string_otherwise(string value, string written)
    {
        // With the single key k, the value 12 gives {"k":12} and plain text gives {"k":"plain
        // text"}. A value that already has its quotes does not get a second pair.
        Assert.Equal("{\"k\":" + written + "}", RemoteConfigFromSource<GameData>.ToJsonObject(new Dictionary<string, string> { ["k"] = value }));
    }
}

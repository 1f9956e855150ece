/*
 * Pins the untyped side of the JSON format: `Json.Deserialize` turns text into maps, lists and
 * scalars, and `Json.Serialize` turns such values back into compact text. The tests check the
 * exact runtime type of each result, key order, rejection of malformed text, and a text that must
 * survive a read and a write unchanged. Failures in both directions surface as
 * `JsonDataException`.
 */
namespace Engine.Tests.JsonFormat;

public class JsonTests
{
    /// <summary>
    /// The number's spelling picks its type: whole numbers within range become `long`, while a
    /// fraction or an exponent gives `double`, even for 1.0. 9223372036854775808 is one more than
    /// `long.MaxValue`, so it falls over to `double` instead of failing.
    /// </summary>
    [Theory]
    [InlineData("42", typeof(long))]
    [InlineData("-9223372036854775808", typeof(long))]
    [InlineData("9223372036854775808", typeof(double))]
    [InlineData("1.0", typeof(double))]
    [InlineData("1e3", typeof(double))]
    [InlineData("\"x\"", typeof(string))]
    [InlineData("true", typeof(bool))]
    [InlineData("{}", typeof(Dictionary<string, object>))]
    [InlineData("[]", typeof(List<object>))]
    public void Deserialize_gives_the_documented_value_kinds(string text, Type expected)
    {
        Assert.IsType(expected, Json.Deserialize(text));
    }

    [Fact]
    public void Deserialize_reads_nested_maps_and_lists_in_text_order()
    {
        var value = Json.Deserialize("{\"b\":[1,2.5,\"t\",null,false,{\"z\":{}}],\"a\":{\"k\":-3},\"b2\":null}");
        var map = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal(["b", "a", "b2"], map.Keys);
        var list = Assert.IsType<List<object?>>(map["b"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal(2.5, list[1]);
        Assert.Equal("t", list[2]);
        Assert.Null(list[3]);
        Assert.Equal(false, list[4]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(Assert.IsType<Dictionary<string, object?>>(list[5])["z"]));
        Assert.Equal(-3L, Assert.IsType<Dictionary<string, object?>>(map["a"])["k"]);
        Assert.Null(map["b2"]);
        Assert.Null(Json.Deserialize("null"));
    }

    /// <summary>
    /// Each text breaks the grammar in its own way: no text at all, a missing value, an unclosed
    /// list, a cut literal, an extra closing brace after a complete value, and a leading zero.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,2")]
    [InlineData("tru")]
    [InlineData("{\"a\":1}}")]
    [InlineData("01")]
    public void Deserialize_of_malformed_text_raises_a_clear_error(string text)
    {
        var e = Assert.Throws<JsonDataException>(() => Json.Deserialize(text));
        Assert.Contains("JSON", e.Message);
    }

    public class Balance
    {
        public int A = 50;
        public bool On;
    }

    [Fact]
    public void Serialize_writes_maps_lists_scalars_and_records()
    {
        var value = new Dictionary<string, object?>
        {
            ["n"] = 3L,
            ["f"] = 0.25,
            ["s"] = "a\"b",
            ["t"] = true,
            ["z"] = null,
            ["l"] = new List<object?> { 1, "x", new[] { 2, 3 } },
            ["r"] = new Balance(),
            ["m"] = new Dictionary<int, string> { [5] = "five" },
        };
        Assert.Equal(
            "{\"n\":3,\"f\":0.25,\"s\":\"a\\\"b\",\"t\":true,\"z\":null,\"l\":[1,\"x\",[2,3]],\"r\":{\"A\":50,\"On\":false},\"m\":{\"5\":\"five\"}}",
            Json.Serialize(value));
    }

    [Fact]
    public void What_Serialize_writes_Deserialize_reads_back()
    {
        // 9007199254740993 is 2^53 + 1, which a `double` cannot hold, so the text only survives if
        // the number is read as a `long`. Key order and the short form 0.7 must survive too.
        const string text = "{\"version\":3,\"storeUrl\":\"https://x/y?id=z\",\"balance\":{\"P\":50,\"Q\":[1,2]},\"ratio\":0.7,\"big\":9007199254740993}";
        Assert.Equal(text, Json.Serialize(Json.Deserialize(text)));
    }

    [Fact]
    public void Serialize_refuses_values_without_a_JSON_form()
    {
        Assert.Throws<JsonDataException>(() => Json.Serialize(double.NaN));
        var selfish = new List<object?>();
        // The list now contains itself, so a writer that did not notice would descend without end.
        selfish.Add(selfish);
        Assert.Throws<JsonDataException>(() => Json.Serialize(selfish));
    }
}

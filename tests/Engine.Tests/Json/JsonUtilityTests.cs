/*
 * Pins the typed side of the JSON format, where `JsonUtility` maps an object's public fields to a
 * JSON object and back. `Sample` is the main subject: it has a field of each supported kind along
 * with members that must be left out, and its initial values serve as the defaults that the
 * reading tests look for. Reading either succeeds or raises `JsonDataException` with the target
 * unchanged, which the error tests check by inspecting the target after the failed call. Small
 * helper classes cover cycles, unsupported shapes and structs.
 */
namespace Engine.Tests.JsonFormat;

public class JsonUtilityTests
{
    /// <summary>
    /// The gap in the values tells a number from a position: `Angry` must be written as 7, not as
    /// 1.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 7 }

    public class Base
    {
        public int BaseValue = 1;
    }

    public class Inner
    {
        public string Name = "inner";
        public int Count = 5;
    }

    public class Sample : Base
    {
        /// <summary>
        /// The constant, static, read-only, `NonSerialized` and private members down to `_hidden`
        /// must not show up in the JSON; the exact text expected by the `ToJson` test would differ
        /// if one did.
        /// </summary>
        public const int Constant = 3;
        public static int StaticValue = 4;
        public readonly int ReadOnlyValue = 5;
        [NonSerialized] public int Skipped = 6;
        private int _hidden = 7;

        public string Text = "héllo \"q\"";
        public bool Flag = true;
        public long Big = 9_007_199_254_740_993; // 2^53 + 1: lost if written through a double
        public float Ratio = 0.5f;
        public double Precise = 0.1;
        public Mood Mood = Mood.Angry;
        public int? Maybe;
        public Inner Nested = new();
        public Inner? Missing;
        public List<int> Numbers = [3, 1, 2];
        public Inner[] Items = [new Inner { Name = "a", Count = 1 }];
        /// <summary>
        /// A null string is written as an empty text, unlike the null `Missing` object and the null
        /// `Maybe`, which are written as null.
        /// </summary>
        public string? NullText;

        public int Hidden => _hidden;
    }

    [Fact]
    public void ToJson_writes_public_fields_base_first_in_declaration_order_with_their_kinds()
    {
        var json = JsonUtility.ToJson(new Sample());
        Assert.Equal(
            "{\"BaseValue\":1,\"Text\":\"héllo \\\"q\\\"\",\"Flag\":true,\"Big\":9007199254740993,\"Ratio\":0.5,\"Precise\":0.1," +
            "\"Mood\":7,\"Maybe\":null,\"Nested\":{\"Name\":\"inner\",\"Count\":5},\"Missing\":null,\"Numbers\":[3,1,2]," +
            "\"Items\":[{\"Name\":\"a\",\"Count\":1}],\"NullText\":\"\"}",
            json);
    }

    [Fact]
    public void FromJson_reads_back_what_ToJson_wrote()
    {
        var original = new Sample
        {
            BaseValue = -9, Text = "x", Flag = false, Big = long.MinValue, Ratio = 0.1f, Precise = 1e-300, Mood = Mood.Calm,
            Maybe = 42, Nested = new Inner { Name = "n", Count = -1 }, Missing = new Inner(), Numbers = [], Items = [],
        };
        var copy = JsonUtility.FromJson<Sample>(JsonUtility.ToJson(original));
        // `Sample` has no value equality, so the two objects are compared through their JSON.
        // `NullText` does not disturb this, since null and an empty text are written alike.
        Assert.Equal(JsonUtility.ToJson(original), JsonUtility.ToJson(copy));
        Assert.Equal(long.MinValue, copy.Big);
        Assert.Equal(0.1f, copy.Ratio);
        Assert.Equal(42, copy.Maybe);
        Assert.NotNull(copy.Missing);
    }

    [Fact]
    public void FromJsonOverwrite_replaces_present_keys_keeps_absent_ones_and_the_object()
    {
        var target = new Sample { Text = "keep me", Big = 5 };
        var oldNested = target.Nested;
        var oldNumbers = target.Numbers;
        // Changes the old nested object away from its default name, so the checks below can tell a
        // fresh `Inner` ("inner") from the old one being filled in ("changed before").
        oldNested.Name = "changed before";

        // `Unknown` has no matching field, and its nested content must be skipped without an
        // error.
        JsonUtility.FromJsonOverwrite("{\"Big\":12,\"Nested\":{\"Count\":9},\"Numbers\":[8],\"Unknown\":{\"deep\":[1]}}", target);

        Assert.Equal(12, target.Big);
        Assert.Equal("keep me", target.Text);
        Assert.True(target.Flag);
        // Nested objects and lists are replaced whole: a new object, its absent keys at their defaults.
        Assert.NotSame(oldNested, target.Nested);
        Assert.Equal("inner", target.Nested.Name);
        Assert.Equal(9, target.Nested.Count);
        Assert.Equal("changed before", oldNested.Name);
        Assert.NotSame(oldNumbers, target.Numbers);
        Assert.Equal([8], target.Numbers);
    }

    /// <summary>
    /// The texts cover empty and blank input, broken syntax, trailing content, roots that are valid
    /// JSON but not objects, and two common extensions that are refused: single quotes and
    /// comments.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"Big\":1,}")]
    [InlineData("{\"Big\":1} trailing")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{'Big':1}")]
    [InlineData("{\"Big\":1 /* comment */}")]
    public void Malformed_or_non_object_text_raises_a_clear_error_and_changes_nothing(string text)
    {
        var target = new Sample { Big = 77 };
        // The snapshot covers the serialized fields of the target, so a partial write to one of
        // them before the error would be seen. In the case with the trailing comma, `Big` is
        // already complete when the syntax error comes.
        var before = JsonUtility.ToJson(target);
        var e = Assert.Throws<JsonDataException>(() => JsonUtility.FromJsonOverwrite(text, target));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Equal(before, JsonUtility.ToJson(target));
        Assert.Throws<JsonDataException>(() => JsonUtility.FromJson<Sample>(text));
    }

    /// <summary>
    /// Each text puts a valid `Text` value before the bad one, so a reader that assigned fields as
    /// it went would leave "ok" behind. 3000000000 fails because it is above `int.MaxValue`
    /// (2147483647), and 1.5 because it is not whole. The second argument is the path the message
    /// must name, with dots for nested fields and an index for list items.
    /// </summary>
    [Theory]
    [InlineData("{\"Text\":\"ok\",\"BaseValue\":\"abc\"}", "BaseValue")]
    [InlineData("{\"Text\":\"ok\",\"BaseValue\":1.5}", "BaseValue")]
    [InlineData("{\"Text\":\"ok\",\"BaseValue\":3000000000}", "BaseValue")]
    [InlineData("{\"Text\":\"ok\",\"Flag\":1}", "Flag")]
    [InlineData("{\"Text\":\"ok\",\"Big\":null}", "Big")]
    [InlineData("{\"Text\":\"ok\",\"Numbers\":{\"a\":1}}", "Numbers")]
    [InlineData("{\"Text\":\"ok\",\"Nested\":{\"Count\":[1]}}", "Nested.Count")]
    [InlineData("{\"Text\":\"ok\",\"Items\":[{\"Count\":1},{\"Count\":\"x\"}]}", "Items[1].Count")]
    [InlineData("{\"Text\":\"ok\",\"Mood\":\"Sleepy\"}", "Mood")]
    public void A_value_that_does_not_fit_its_field_names_the_field_and_changes_nothing(string text, string path)
    {
        var target = new Sample();
        var e = Assert.Throws<JsonDataException>(() => JsonUtility.FromJsonOverwrite(text, target));
        Assert.Contains("'" + path + "'", e.Message);
        Assert.Equal("héllo \"q\"", target.Text);
    }

    [Fact]
    public void Numbers_and_booleans_given_as_texts_fill_their_fields()
    {
        // Conversion also works the other way: the number 12.50 fills a string field with its
        // digits as written, so the trailing zero stays. The enum is read by name here, although
        // `ToJson` writes its number.
        var s = JsonUtility.FromJson<Sample>("{\"BaseValue\":\"42\",\"Ratio\":\"0.7\",\"Flag\":\"false\",\"Big\":\"-5\",\"Text\":12.50,\"Mood\":\"Calm\"}");
        Assert.Equal(42, s.BaseValue);
        Assert.Equal(0.7f, s.Ratio);
        Assert.False(s.Flag);
        Assert.Equal(-5, s.Big);
        Assert.Equal("12.50", s.Text);
        Assert.Equal(Mood.Calm, s.Mood);
    }

    public class Loop
    {
        public Loop? Next;
    }

    public class NoDefaultConstructor
    {
        public int A;
        public NoDefaultConstructor(int a) => A = a;
    }

    public class HoldsDictionary
    {
        public Dictionary<string, int> Map = [];
    }

    [Fact]
    public void Objects_without_a_JSON_form_raise_clear_errors()
    {
        var loop = new Loop();
        // Points the object at itself, the shortest possible cycle.
        loop.Next = loop;
        Assert.Contains("cycle", Assert.Throws<JsonDataException>(() => JsonUtility.ToJson(loop)).Message);
        Assert.Throws<JsonDataException>(() => JsonUtility.ToJson(new Sample { Ratio = float.NaN }));
        Assert.Throws<JsonDataException>(() => JsonUtility.ToJson(null!));
        // A list is accepted as a field but not as the root, and a dictionary is refused even as a
        // field.
        Assert.Throws<JsonDataException>(() => JsonUtility.ToJson(new List<int>()));
        Assert.Throws<JsonDataException>(() => JsonUtility.ToJson(new HoldsDictionary()));
        Assert.Throws<JsonDataException>(() => JsonUtility.FromJson<NoDefaultConstructor>("{\"A\":1}"));
    }

    public struct Point
    {
        public int X;
        public int Y;
    }

    public class WithStruct
    {
        /// <summary>
        /// Non-zero start values, so the reading test can tell a kept `X` (1) from a reset one (0).
        /// </summary>
        public Point P = new() { X = 1, Y = 2 };
        public List<Point> Path = [];
    }

    [Fact]
    public void Struct_fields_round_trip()
    {
        var w = new WithStruct { Path = [new Point { X = 3, Y = 4 }] };
        var json = JsonUtility.ToJson(w);
        Assert.Equal("{\"P\":{\"X\":1,\"Y\":2},\"Path\":[{\"X\":3,\"Y\":4}]}", json);
        // `X` is left out on purpose. The struct is replaced whole, as nested objects are, so `X`
        // comes back as 0 and not as the 1 that the initializer of `P` gave.
        var back = JsonUtility.FromJson<WithStruct>("{\"P\":{\"Y\":9},\"Path\":[{\"X\":3,\"Y\":4}]}");
        Assert.Equal(0, back.P.X);
        Assert.Equal(9, back.P.Y);
        Assert.Equal(4, back.Path[0].Y);
    }
}

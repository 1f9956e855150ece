/*
 * Pins down the rule language: what an expression evaluates to, which files are refused and with
 * what message, how grants pass down a tree, and what the default rules validate and index. The
 * tests load small rule sets from text through the Load helper, or take RuleSet.Default, and then
 * ask CanRead, CanWrite, Validate or IsIndexed about a path and a user id. A null user id stands
 * for a caller who is not signed in. No server or database is involved.
 */
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;
using SkyHopper.Server.Rules;

namespace SkyHopper.Server.Tests.Rules;

public sealed class RuleSetTests
{
    /// <summary>
    /// Wraps the text in the outer "rules" object, so the cases show just the tree. The name
    /// test.json is what error messages must start with.
    /// </summary>
    private static RuleSet Load(string rules) => RuleSet.Load("""{"rules":""" + rules + "}", "test.json");

    /// <summary>
    /// Expression, reader's id and expected answer. The path read is users/u1, so $uid is bound to
    /// u1: "auth.uid == $uid" is true for u1, and false for u2 and for null. Comparing the uid of a
    /// missing auth gives false rather than an error.
    /// </summary>
    public static TheoryData<string, string?, bool> Expressions => new()
    {
        { "true", null, true },
        { "false", "u1", false },
        { "auth != null", null, false },
        { "auth != null", "u1", true },
        { "auth == null", null, true },
        { "auth.uid == $uid", "u1", true },
        { "auth.uid == $uid", "u2", false },
        { "auth.uid == $uid", null, false },
        { "$uid == auth.uid", "u1", true },
        { "auth.uid != $uid", "u2", true },
        { "auth != null && auth.uid == $uid", "u1", true },
        { "auth != null && auth.uid == $uid", "u2", false },
        { "auth == null || auth.uid == $uid", null, true },
        { "!(auth.uid == $uid)", "u2", true },
        { "(  auth != null )&&(auth.uid==$uid)", "u1", true },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void Expressions_evaluate_for_the_reader(string expression, string? uid, bool expected)
    {
        // Serialize adds the quotes and escapes the expression, so it can stand as a JSON string;
        // loading the rules undoes the escapes.
        var rules = Load("""{"users":{"$uid":{".read":""" + System.Text.Json.JsonSerializer.Serialize(expression) + "}}}");
        Assert.Equal(expected, rules.CanRead(DataPath.Parse("users/u1"), uid));
    }

    /// <summary>
    /// Rules and a fragment the message must contain, either the place (rules/a/.read) or the
    /// reason. A mistake is caught at load, before any request could be judged by it.
    /// </summary>
    public static TheoryData<string, string> RefusedFiles => new()
    {
        { """{"a":{".read":"auth.token == 1"}}""", "rules/a/.read" },
        { """{"a":{".read":"data.exists()"}}""", "cannot read" },
        { """{"a":{".read":"auth.uid == 'u1'"}}""", "$variable" },
        { """{"a":{"$x":{".read":"auth.uid == $y"}}}""", "$y is not a $variable" },
        { """{"a":{".read":"newData.isString()"}}""", "newData is checked in \".validate\" only" },
        { """{"a":{"$x":{".write":"newData.exists()"}}}""", "newData offers" },
        { """{"a":{"$x":{".validate":"newData.isNumber() &&"}}}""", "ends too early" },
        { """{"a":{".read":"true false"}}""", "unexpected" },
        { """{"a":{".read":1}}""", "must be true, false or an expression" },
        { """{"a":{".validate":"newData.isNumber()"}}""", "two keys deep" },
        { """{".validate":"newData.isNumber()"}""", "two keys deep" },
        { """{"a":{".indexOn":"bad key"}}""", "index key" },
        { """{"a":{".indexOn":{"x":1}}}""", "list of child keys" },
        { """{"a":{".rad":true}}""", "unknown rule \".rad\"" },
        { """{"a":{"$x":{},"$y":{}}}""", "one $variable only" },
        { """{"a":{"$x":{"$x":{}}}}""", "already bound" },
        { """{"a.b":{}}""", "cannot contain" },
        { """{"a":5}""", "must be an object of rules" },
    };

    /// <summary>
    /// Checks both ends of the message: the file name at the start and the case's own fragment
    /// somewhere in it. Rewording an error therefore means changing RefusedFiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void Anything_outside_the_rule_language_is_refused_at_load_with_where_and_why(string rules, string reason)
    {
        var e = Assert.Throws<RulesException>(() => Load(rules));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    /// <summary>
    /// Text that is not JSON, a wrong top-level key, and an extra key beside "rules": the last
    /// shows that unknown entries are refused and not ignored.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"rule":{}}""")]
    [InlineData("""{"rules":{},"more":1}""")]
    public void A_file_that_is_not_a_rules_object_is_refused(string json) =>
        Assert.Throws<RulesException>(() => RuleSet.Load(json, "test.json"));

    [Fact]
    public void A_missing_rules_file_is_a_clear_error() =>
        Assert.Contains("cannot read the rules file", Assert.Throws<RulesException>(() => RuleSet.LoadFile("/nonexistent/rules.json")).Message);

    [Fact]
    public void A_grant_reaches_below_it_and_cannot_be_taken_back_further_down()
    {
        // "closed" says false, yet the true on "open" above it already decided. "shut" has no rule
        // of its own, and the grant on its child does not reach upwards. Paths without a rule, the
        // root among them, are denied.
        var rules = Load("""{"open":{".read":true,"closed":{".read":false}},"shut":{"inner":{".read":true}}}""");
        Assert.True(rules.CanRead(DataPath.Parse("open/closed/deep"), null));
        Assert.False(rules.CanRead(DataPath.Parse("shut"), null));
        Assert.True(rules.CanRead(DataPath.Parse("shut/inner/x"), null));
        Assert.False(rules.CanRead(DataPath.Parse("elsewhere"), "u1"));
        Assert.False(rules.CanRead(DataPath.Root, "u1"));
    }

    [Fact]
    public void Literal_keys_are_matched_before_the_variable()
    {
        var rules = Load("""{"users":{"admin":{".write":false},"$uid":{".write":"auth.uid == $uid"}}}""");
        // The $uid rule would allow this, since "admin" equals the caller's id. The denial proves
        // that a literal key shuts the variable out instead of being combined with it.
        Assert.False(rules.CanWrite(DataPath.Parse("users/admin"), "admin"));
        Assert.True(rules.CanWrite(DataPath.Parse("users/bob"), "bob"));
    }

    /// <summary>
    /// A row and the path expected in the message, or null when it passes. A missing field is
    /// reported at the row, since there is no child to name; a wrong type or an unknown field is
    /// reported at that child. A fractional score and an empty country code pass.
    /// </summary>
    [Theory]
    [InlineData("""{"UserId":"u","UserName":"n","HishScore":5,"SkinUsed":1,"CountryCode":"FR"}""", null)]
    [InlineData("""{"UserId":"u","UserName":"n","HishScore":5.5,"SkinUsed":1,"CountryCode":""}""", null)]
    [InlineData("""{"UserId":"u","UserName":"n","HishScore":5,"SkinUsed":1}""", "/leaderboard/u")]
    [InlineData("""{"UserId":"u","UserName":"n","HishScore":true,"SkinUsed":1,"CountryCode":"FR"}""", "/leaderboard/u/HishScore")]
    [InlineData("""{"UserId":7,"UserName":"n","HishScore":5,"SkinUsed":1,"CountryCode":"FR"}""", "/leaderboard/u/UserId")]
    [InlineData("""{"UserId":"u","UserName":"n","HishScore":5,"SkinUsed":1,"CountryCode":"FR","X":0}""", "/leaderboard/u/X")]
    [InlineData("\"row\"", "/leaderboard/u")]
    public void The_default_leaderboard_row_validation_names_the_node_that_fails(string row, string? failingAt)
    {
        // Validate returns null when the value passes and otherwise the message, so there is no
        // exception to catch.
        var problem = RuleSet.Default().Validate(DataPath.Parse("leaderboard/u"), JsonNode.Parse(row), "u");
        if (failingAt is null) Assert.Null(problem);
        else Assert.StartsWith("The value at " + failingAt + " does not pass", problem);
    }

    [Fact]
    public void The_default_rules_declare_the_leaderboard_index_and_nothing_else()
    {
        var rules = RuleSet.Default();
        // Compares the full list, so a further index in the default rules fails here until it is
        // added.
        Assert.Equal([new SkyHopper.Server.Storage.IndexDeclaration(DataPath.Parse("leaderboard"), "HishScore")], rules.Indexes);
        Assert.True(rules.IsIndexed(DataPath.Parse("leaderboard"), "HishScore"));
        Assert.False(rules.IsIndexed(DataPath.Parse("leaderboard"), "UserName"));
        Assert.False(rules.IsIndexed(DataPath.Parse("users"), "HishScore"));
    }

    [Fact]
    public void An_index_under_a_variable_is_queryable_but_not_built_as_a_table_index()
    {
        // $g can stand for any game, so there is no one fixed path to build an index for and
        // Indexes stays empty. IsIndexed matches the real path games/g1/scores against the pattern
        // and still finds points.
        var rules = Load("""{"games":{"$g":{"scores":{".indexOn":["points"]}}}}""");
        Assert.Empty(rules.Indexes);
        Assert.True(rules.IsIndexed(DataPath.Parse("games/g1/scores"), "points"));
    }
}

/*
 * Defines the behaviour a store must show for tree reads and writes, ordered queries, the change
 * feed, query watches, accounts, refresh tokens and counters. Before each test InitializeAsync
 * asks the derived class for a store and initialises it with Indexes; the test then works through
 * Store, mostly by way of the short Set and Get helpers. Tests about restarts or several servers
 * open a second store on the same database with SecondInstanceAsync. DisposeAsync disposes all
 * stores opened in either way.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server.Tests.Storage;

/// <summary>
/// What every <see cref="IBackendStore"/> must do. A store's test class derives from this and says how to
/// make a fresh, empty store (and a second instance over the same database). Each test gets its own store.
/// </summary>
public abstract class StoreContract : IAsyncLifetime
{
    /// <summary>The indexes every test store is initialised with: the leaderboard's, and one on a deeper path.</summary>
    protected static readonly IReadOnlyList<IndexDeclaration> Indexes =
    [
        new(DataPath.Parse("leaderboard"), "HishScore"),
        new(DataPath.Parse("board2"), "score"),
        new(DataPath.Parse("deep/games"), "score"),
    ];

    /// <summary>
    /// Holds the stores this test has opened, in opening order, so that DisposeAsync can dispose
    /// them without the tests doing it.
    /// </summary>
    private readonly List<IBackendStore> _opened = [];

    /// <summary>
    /// Null until InitializeAsync has run, so a derived class must not touch it in its constructor.
    /// </summary>
    protected IBackendStore Store { get; private set; } = null!;

    /// <summary>A new store over a new, empty database. Not yet initialised.</summary>
    protected abstract Task<IBackendStore> CreateStoreAsync();

    /// <summary>Another store instance over the same database as the last <see cref="CreateStoreAsync"/>. Not yet initialised.</summary>
    protected abstract Task<IBackendStore> OpenSameDatabaseAsync();

    /// <summary>True when one instance's writes reach another instance's change feed (several servers on one database).</summary>
    protected virtual bool SharesChangesAcrossInstances => false;

    public async Task InitializeAsync()
    {
        Store = await CreateStoreAsync();
        _opened.Add(Store);
        await Store.InitializeAsync(Indexes, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        foreach (var store in _opened) await store.DisposeAsync();
    }

    /// <summary>
    /// May be called only after the first store exists, because the derived class reopens the
    /// database that CreateStoreAsync made. Both instances stay open side by side until the test
    /// ends.
    /// </summary>
    protected async Task<IBackendStore> SecondInstanceAsync()
    {
        var store = await OpenSameDatabaseAsync();
        // Recorded before it is initialised, so DisposeAsync still disposes it if the next line
        // throws.
        _opened.Add(store);
        await store.InitializeAsync(Indexes, CancellationToken.None);
        return store;
    }

    private static readonly CancellationToken None = CancellationToken.None;

    /// <summary>
    /// An empty text gives the root, which is how the tests write or read the whole tree.
    /// </summary>
    private static DataPath P(string path) => DataPath.Parse(path);

    /// <summary>
    /// The text "null" becomes a C# null, and writing that deletes the node; the tests use it as
    /// their short way to delete.
    /// </summary>
    private static JsonNode? J(string json) => JsonTree.Parse(json);

    private static string Text(JsonNode? node) => JsonTree.ToText(node);

    /// <summary>
    /// Passes no check, and hands the WriteResult back without asserting it. Where a caller drops
    /// the result, a write that was turned down shows up only in the reads that follow.
    /// </summary>
    private Task<WriteResult> Set(string path, string json) => Store.SetAsync(P(path), J(json), null, None);

    /// <summary>
    /// A missing node reads as the text "null", the same as a deleted one, so tests compare with
    /// "null" to show that nothing is there.
    /// </summary>
    private async Task<string> Get(string path) => Text(await Store.GetAsync(P(path), None));

    /// <summary>JSON equality that ignores the order of object members.</summary>
    private static void SameJson(string expected, JsonNode? actual) =>
        Assert.True(JsonNode.DeepEquals(J(expected), actual), "expected " + expected + " but was " + Text(actual));

    // ------------------------------------------------------------------ reads and writes at each depth

    [SkippableTheory]
    [InlineData("", """{"a":{"x":{"n":1}},"b":{"y":2}}""")]
    [InlineData("a", """{"x":{"n":1},"z":"text"}""")]
    [InlineData("a/x", """{"n":1,"m":[1,2]}""")]
    [InlineData("a/x/n", "5")]
    [InlineData("a/x/n/deeper/still", "true")]
    [InlineData("a/x/n/deeper/still", "\"text\"")]
    public async Task Put_then_get_answers_the_value_and_each_ancestor_holds_it(string path, string json)
    {
        // The base tree gives each case something to replace or keep. Writing 5 at a/x/n changes
        // one leaf, while true at a/x/n/deeper/still must first turn the plain 0 at n into an
        // object.
        await Set("", """{"a":{"x":{"n":0,"keep":1},"w":1},"c":3}""");
        Assert.True((await Store.SetAsync(P(path), J(json), null, None)).IsWritten);

        SameJson(json, await Store.GetAsync(P(path), None));
        var root = await Store.GetAsync(DataPath.Root, None);
        // Reads the same value again by walking down from the root, so a store that keeps parts of
        // the tree in separate rows must also join them correctly.
        SameJson(json, JsonTree.Descend(root, P(path).Keys));
        // Siblings of the written path keep their values.
        if (P(path).Depth >= 2) SameJson("1", await Store.GetAsync(P("a/w"), None));
        // At depth 1 the write to "a" replaces its child w, so only c is checked; at the root c
        // itself is replaced, so neither is.
        if (P(path).Depth >= 1) SameJson("3", await Store.GetAsync(P("c"), None));
    }

    /// <summary>
    /// In the case a/y/n the node y held nothing but n, so y must vanish with it: the expected root
    /// has only x under a. Deleting a/x leaves y, and so a, in place.
    /// </summary>
    [SkippableTheory]
    [InlineData("a/x", """{"a":{"y":{"n":2}},"b":1}""")]
    [InlineData("a/y/n", """{"a":{"x":{"n":1}},"b":1}""")]
    [InlineData("a", """{"b":1}""")]
    [InlineData("b", """{"a":{"x":{"n":1},"y":{"n":2}}}""")]
    public async Task Delete_at_each_depth_removes_only_that_node(string path, string expectedRoot)
    {
        await Set("", """{"a":{"x":{"n":1},"y":{"n":2}},"b":1}""");
        Assert.True((await Store.SetAsync(P(path), null, null, None)).IsWritten);
        Assert.Equal("null", await Get(path));
        SameJson(expectedRoot, await Store.GetAsync(DataPath.Root, None));
    }

    /// <summary>
    /// Pruning works from the leaves up. In the first write c holds only a null, becomes empty and
    /// is dropped like a and b, which leaves {"e":1}. Deleting e then empties u/1, and that in turn
    /// empties u.
    /// </summary>
    [SkippableFact]
    public async Task Nulls_and_empty_objects_are_not_kept_and_emptied_parents_disappear()
    {
        await Set("u/1", """{"a":null,"b":{},"c":{"d":null},"e":1}""");
        Assert.Equal("""{"e":1}""", await Get("u/1"));

        await Set("u/1/e", "null");
        Assert.Equal("null", await Get("u/1"));
        Assert.Equal("null", await Get("u"));

        // Storing an empty object at a new deep path must not leave its parents behind: v reads as
        // null, although three levels above the written node were named.
        await Set("v/1/deep/er", "{}");
        Assert.Equal("null", await Get("v"));
    }

    /// <summary>
    /// A plain value has no children, so a write below it discards the value. The first half does
    /// this to a value at the top level, the second to a field inside u/1, since a store may keep
    /// the two in different ways.
    /// </summary>
    [SkippableFact]
    public async Task Writing_below_a_plain_value_replaces_it_with_an_object()
    {
        await Set("top", "7");
        await Set("top/child/x", "1");
        SameJson("""{"child":{"x":1}}""", await Store.GetAsync(P("top"), None));
        await Set("u/1/name", "\"a\"");
        await Set("u/1/name/first", "\"b\"");
        SameJson("""{"first":"b"}""", await Store.GetAsync(P("u/1/name"), None));
    }

    [SkippableFact]
    public async Task Patch_replaces_the_listed_children_deletes_null_ones_and_keeps_the_rest()
    {
        // Of the three old children, Currencies is listed and takes its new value, LastTime is
        // listed as null and goes, and Settings is not listed and stays. The key skins did not
        // exist and is added.
        await Set("users/u1", """{"Currencies":{"coins":1},"Settings":{"s":1},"LastTime":5}""");
        var result = await Store.UpdateAsync(P("users/u1"), new Dictionary<string, JsonNode?>
        {
            ["Currencies"] = J("""{"coins":9}"""),
            ["LastTime"] = null,
            ["skins"] = J("[1,2]"),
        }, null, None);
        Assert.True(result.IsWritten);
        SameJson("""{"Currencies":{"coins":9},"Settings":{"s":1},"skins":[1,2]}""", await Store.GetAsync(P("users/u1"), None));
    }

    /// <summary>
    /// The four paths put the patched node at depths 0 to 3. At the root, k1 and k2 become new
    /// top-level nodes; at users/u1/Settings they join the existing keep, which must survive in all
    /// four cases.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("leaderboard")]
    [InlineData("users/u1")]
    [InlineData("users/u1/Settings")]
    public async Task Patch_works_at_each_depth(string path)
    {
        await Set("", """{"leaderboard":{"a":1},"users":{"u1":{"Settings":{"keep":true}}}}""");
        var result = await Store.UpdateAsync(P(path), new Dictionary<string, JsonNode?> { ["k1"] = J("1"), ["k2"] = J("""{"v":2}""") }, null, None);
        Assert.True(result.IsWritten);
        SameJson("1", await Store.GetAsync(P(path).Child("k1"), None));
        SameJson("""{"v":2}""", await Store.GetAsync(P(path).Child("k2"), None));
        SameJson("true", await Store.GetAsync(P("users/u1/Settings/keep"), None));
    }

    // ------------------------------------------------------------------ lists

    [SkippableFact]
    public async Task List_elements_are_reached_by_index_and_appended_at_the_end()
    {
        // An index below the length replaces or descends into that element, and an index equal to
        // the length appends. With two elements, 1 reaches the second and 2 adds a third.
        await Set("users/u1/HighScoreOnLevel/LevelWithScore", """[{"HighScore":1},{"HighScore":2}]""");
        await Set("users/u1/HighScoreOnLevel/LevelWithScore/1/HighScore", "20");
        await Set("users/u1/HighScoreOnLevel/LevelWithScore/2", """{"HighScore":3}""");
        SameJson("""[{"HighScore":1},{"HighScore":20},{"HighScore":3}]""", await Store.GetAsync(P("users/u1/HighScoreOnLevel/LevelWithScore"), None));
        SameJson("20", await Store.GetAsync(P("users/u1/HighScoreOnLevel/LevelWithScore/1/HighScore"), None));

        // Repeats the append on a list stored directly under the root: [5,6] has length 2, so
        // index 2 adds 7.
        await Set("top", "[5,6]");
        await Set("top/2", "7");
        SameJson("[5,6,7]", await Store.GetAsync(P("top"), None));
        SameJson("6", await Store.GetAsync(P("top/1"), None));
    }

    /// <summary>
    /// The list under u1 has two elements, so index 5 would leave a gap, "name" is no index, and
    /// "01" is refused for its leading zero. The two top cases put the same rule to a list of one
    /// element directly under the root, the last with a further key below the bad one.
    /// </summary>
    [SkippableTheory]
    [InlineData("users/u1/list/5")]
    [InlineData("users/u1/list/name")]
    [InlineData("users/u1/list/01")]
    [InlineData("top/9")]
    [InlineData("top/name/x")]
    public async Task A_write_that_does_not_fit_a_list_is_invalid_and_writes_nothing(string path)
    {
        await Set("", """{"users":{"u1":{"list":[1,2],"other":1}},"top":[1]}""");
        var before = await Get("");

        var bad = await Store.SetAsync(P(path), J("1"), null, None);
        Assert.Equal(WriteStatus.Invalid, bad.Status);
        Assert.False(string.IsNullOrEmpty(bad.Message));
        // Comparing the text of the whole tree also catches a half-done write, such as a parent
        // changed before the index was refused.
        Assert.Equal(before, await Get(""));
    }

    /// <summary>
    /// The JSON escape becomes a real U+0000 character once parsed. PostgreSQL text cannot hold it,
    /// so the contract makes it invalid for SQLite too, and data accepted by one store is accepted
    /// by the other. The second case hides it in a list inside an object, so the search must go
    /// through nested values.
    /// </summary>
    [SkippableTheory]
    [InlineData("users/u1/name", "\"a\\u0000b\"")]
    [InlineData("users/u1", "{\"Settings\":{\"x\":[\"ok\",\"no\\u0000\"]}}")]
    public async Task A_text_with_the_zero_character_is_refused_whole_by_every_store(string path, string json)
    {
        await Set("users/u1/keep", "1");
        var put = await Store.SetAsync(P(path), J(json), null, None);
        var patch = await Store.UpdateAsync(P("users"), new Dictionary<string, JsonNode?> { ["u2"] = J(json) }, null, None);
        Assert.Equal((WriteStatus.Invalid, WriteStatus.Invalid), (put.Status, patch.Status));
        Assert.Contains("U+0000", put.Message, StringComparison.Ordinal);
        // Neither the put on u1 nor the patch that would have created u2 has left anything behind;
        // the earlier keep is untouched.
        Assert.Equal("""{"u1":{"keep":1}}""", await Get("users"));
    }

    // ------------------------------------------------------------------ checks

    [SkippableFact]
    public async Task The_check_sees_each_changed_row_whole_and_a_refusal_writes_nothing()
    {
        // The check callback gets a row's path and the row as it would be after the write. It
        // returns null to accept, or a message to refuse.
        await Set("leaderboard/a", """{"HishScore":1,"UserName":"A"}""");
        var seen = new List<(string Path, string After)>();
        var result = await Store.SetAsync(P("leaderboard/a/HishScore"), J("5"), (row, after) =>
        {
            seen.Add((row.ToString(), Text(after)));
            return null;
        }, None);
        Assert.True(result.IsWritten);
        // The write names a single field, yet the check runs once, for the row /leaderboard/a, and
        // sees UserName next to the new score. A rule about a row can therefore rely on fields the
        // write did not mention.
        Assert.Single(seen);
        Assert.Equal("/leaderboard/a", seen[0].Path);
        SameJson("""{"HishScore":5,"UserName":"A"}""", J(seen[0].After));

        var before = await Get("");
        // One patch touches two rows: b passes the check and c fails it. The write is all or
        // nothing, so b must not be stored either, and the text of the check comes back as the
        // result's message.
        var refused = await Store.UpdateAsync(P("leaderboard"), new Dictionary<string, JsonNode?>
        {
            ["b"] = J("""{"HishScore":2}"""),
            ["c"] = J("""{"HishScore":"bad"}"""),
        }, (row, after) => after?["HishScore"]?.GetValueKind() == System.Text.Json.JsonValueKind.Number ? null : "HishScore must be a number", None);
        Assert.Equal(WriteStatus.Refused, refused.Status);
        Assert.Equal("HishScore must be a number", refused.Message);
        Assert.Equal(before, await Get(""));
    }

    // ------------------------------------------------------------------ queries

    private async Task SeedBoard(string collection, string scoreKey)
    {
        // Ties on 300 and 100, a row without a score, a text score, a boolean and an object.
        var rows = new JsonObject
        {
            ["u05"] = J($$"""{"{{scoreKey}}":300,"UserName":"e"}"""),
            ["u01"] = J($$"""{"{{scoreKey}}":100,"UserName":"a"}"""),
            ["u03"] = J($$"""{"{{scoreKey}}":300,"UserName":"c"}"""),
            ["u02"] = J($$"""{"{{scoreKey}}":100,"UserName":"b"}"""),
            ["u04"] = J($$"""{"{{scoreKey}}":1200,"UserName":"d"}"""),
            ["u06"] = J($$"""{"{{scoreKey}}":1199.5,"UserName":"f"}"""),
            ["u07"] = J($$"""{"{{scoreKey}}":-4,"UserName":"g"}"""),
            ["u08"] = J("""{"UserName":"no score"}"""),
            ["u09"] = J($$"""{"{{scoreKey}}":"text","UserName":"i"}"""),
            ["u10"] = J($$"""{"{{scoreKey}}":true,"UserName":"j"}"""),
            ["u11"] = J($$"""{"{{scoreKey}}":{"o":1},"UserName":"k"}"""),
            ["u12"] = J($$"""{"{{scoreKey}}":9007199254740993,"UserName":"l"}"""),
            ["u13"] = J($$"""{"{{scoreKey}}":false,"UserName":"m"}"""),
        };
        // Stores the thirteen rows in one write, replacing whatever the collection held. Among the
        // scores, 1199.5 lies just under 1200, and 9007199254740993 is 2^53 + 1, which a double
        // cannot hold exactly.
        Assert.True((await Store.SetAsync(P(collection), rows, null, None)).IsWritten);
    }

    /// <summary>
    /// The first text only labels the case in the test output; the second is read by ParseQuery.
    /// With the seeded board, e=1199;l=4 leaves out 1199.5 and gives u01, u02, u03 and u05, while
    /// e=300;l=2 gives just the tied pair u03 and u05.
    /// </summary>
    public static TheoryData<string, string> Queries => new()
    {
        // name, query: order key implied; s=startAt, e=endAt, q=equalTo, f=limitToFirst, l=limitToLast
        { "all", "" },
        { "last 3", "l=3" },
        { "first 3", "f=3" },
        { "page ending at 1200", "e=1200;l=4" },
        { "page ending at 1199", "e=1199;l=4" },
        { "page ending at 300 keeps both tied rows", "e=300;l=3" },
        { "page ending at 300 cuts a tie by key", "e=300;l=2" },
        { "from 100", "s=100;f=3" },
        { "between", "s=100;e=300" },
        { "equal to 300", "q=300" },
        { "equal to 7 (none)", "q=7" },
        { "from a text", "s=\"a\"" },
        { "up to false", "e=false" },
        { "from true", "s=true;f=3" },
        { "from null", "s=null;f=2" },
        { "up to null", "e=null" },
        { "huge integers", "s=9007199254740992" },
        { "end below everything", "e=-100;l=5" },
        { "limit larger than the board", "l=100" },
    };

    /// <summary>
    /// Reads parts such as "e=1200;l=4" into a query ending at 1200 that keeps the last four rows.
    /// An empty text gives a query with no bounds and no limit. A later part overrides an earlier
    /// one that sets the same property.
    /// </summary>
    private static ChildQuery ParseQuery(string orderBy, string text)
    {
        var q = new ChildQuery(orderBy);
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // One letter, one separator that is skipped unread, then the value; a value must not
            // contain a semicolon, because the split comes first.
            string name = part[..1], value = part[2..];
            // The Has flags mark a bound as present, since "s=null" yields a C# null that would
            // otherwise look like no bound. Equality is a range whose two ends are the same value.
            q = name switch
            {
                "s" => q with { StartAt = J(value), HasStart = true },
                "e" => q with { EndAt = J(value), HasEnd = true },
                "q" => q with { StartAt = J(value), HasStart = true, EndAt = J(value), HasEnd = true },
                "f" => q with { Limit = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), LimitToLast = false },
                "l" => q with { Limit = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), LimitToLast = true },
                _ => throw new ArgumentException(part),
            };
        }
        return q;
    }

    [SkippableTheory]
    [MemberData(nameof(Queries))]
    public async Task An_indexed_query_answers_what_ordering_the_children_in_memory_answers(string name, string query)
    {
        _ = name;
        await SeedBoard("leaderboard", "HishScore");
        var q = ParseQuery("HishScore", query);
        // The expected answer comes from reading the whole collection and ordering it in memory,
        // so the evaluator sets the meaning and the store's own query must agree with it.
        var reference = ChildQueryEvaluator.Apply(await Store.GetAsync(P("leaderboard"), None), q);
        var answer = await Store.QueryAsync(P("leaderboard"), q, None);
        // The sequences are compared in order, with key and value, so a tie returned the wrong way
        // round fails as surely as a missing row.
        Assert.Equal(reference.Select(r => r.Key + "=" + Text(r.Value)), answer.Select(r => r.Key + "=" + Text(r.Value)));
    }

    /// <summary>
    /// Seeds the same rows at a path of one key and at a path of two, both with a declared index on
    /// score, and compares the two answers with each other. A store that keeps deeper collections
    /// differently must not let that show.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Queries))]
    public async Task A_query_below_the_top_level_answers_like_one_at_it(string name, string query)
    {
        _ = name;
        await SeedBoard("board2", "score");
        await SeedBoard("deep/games", "score");
        var q = ParseQuery("score", query);
        var top = await Store.QueryAsync(P("board2"), q, None);
        var deep = await Store.QueryAsync(P("deep/games"), q, None);
        Assert.Equal(top.Select(r => r.Key + "=" + Text(r.Value)), deep.Select(r => r.Key + "=" + Text(r.Value)));
    }

    /// <summary>
    /// Paging goes downwards through the scores, but the rows of a page come in ascending order.
    /// The end bound is inclusive: the page up to 1200 contains u04, which has exactly that score.
    /// </summary>
    [SkippableFact]
    public async Task The_leaderboard_page_is_the_highest_rows_up_to_the_cursor_in_ascending_order()
    {
        await SeedBoard("leaderboard", "HishScore");
        var page = await Store.QueryAsync(P("leaderboard"), ParseQuery("HishScore", "e=1200;l=4"), None);
        Assert.Equal(["u03", "u05", "u06", "u04"], page.Select(r => r.Key));

        // With the cursor at 300, both tied rows and then one row of 100 fit the limit of three.
        // Ties are ordered by key, so the page takes u02 and leaves u01 out.
        var next = await Store.QueryAsync(P("leaderboard"), ParseQuery("HishScore", "e=300;l=3"), None);
        Assert.Equal(["u02", "u03", "u05"], next.Select(r => r.Key));

        // Without bounds the answer shows the full order: no score, false, true, numbers, text,
        // object. Equal scores fall back to the key, as u01 before u02 and u03 before u05.
        var order = await Store.QueryAsync(P("leaderboard"), new ChildQuery("HishScore"), None);
        Assert.Equal(["u08", "u13", "u10", "u07", "u01", "u02", "u03", "u05", "u06", "u04", "u12", "u09", "u11"], order.Select(r => r.Key));
    }

    [SkippableFact]
    public async Task Ordering_by_key_pages_through_keys()
    {
        // The rows are seeded with scores whose order differs from that of the keys, so an answer
        // sorted by score would not pass.
        await SeedBoard("leaderboard", "HishScore");
        // Here the start bound is a key rather than a score, and it is inclusive. A limit without
        // LimitToLast takes rows from the start of the range.
        var q = new ChildQuery(ChildQuery.KeyOrder) { StartAt = JsonValue.Create("u03"), HasStart = true, Limit = 3 };
        var page = await Store.QueryAsync(P("leaderboard"), q, None);
        Assert.Equal(["u03", "u04", "u05"], page.Select(r => r.Key));
        // The limit counts from the end, but the two rows still come back in ascending order, u12
        // before u13.
        var last = await Store.QueryAsync(P("leaderboard"), new ChildQuery(ChildQuery.KeyOrder) { Limit = 2, LimitToLast = true }, None);
        Assert.Equal(["u12", "u13"], last.Select(r => r.Key));
    }

    [SkippableFact]
    public async Task A_query_sees_rows_written_since_and_not_rows_deleted()
    {
        // Deleting u04 takes away the 1200, and u01 rises from 100 to 5000. The bound 2147483648
        // shuts out the huge score of u12, so the top two are u06 with 1199.5 and u01. An index
        // entry left over from before either write would give a different page.
        await SeedBoard("leaderboard", "HishScore");
        await Set("leaderboard/u04", "null");
        await Set("leaderboard/u01/HishScore", "5000");
        var top = await Store.QueryAsync(P("leaderboard"), ParseQuery("HishScore", "e=2147483648;l=2"), None);
        Assert.Equal(["u06", "u01"], top.Select(r => r.Key));
    }

    // ------------------------------------------------------------------ change feed

    [SkippableFact]
    public async Task Every_committed_write_is_published_once_in_commit_order_and_refused_ones_never()
    {
        // The queue is read as soon as the writes have been awaited, with no pause. A store must
        // therefore have called its own subscribers by the time a write's task completes.
        var changes = new ConcurrentQueue<DataChange>();
        using (Store.SubscribeChanges(changes.Enqueue))
        {
            // The change carries the value as stored, not as sent: x holds only a null and is
            // pruned, so subscribers see {"z":1}.
            await Set("a/b", """{"x":{"y":null},"z":1}""");
            // In a patch the null is kept, because it is what tells a subscriber that b was
            // deleted.
            await Store.UpdateAsync(P("a"), new Dictionary<string, JsonNode?> { ["b"] = null, ["c"] = J("2") }, null, None);
            // The check refuses this write, so it must leave no entry between the patch and the
            // put that follows.
            await Store.SetAsync(P("a/c"), J("3"), (_, _) => "no", None);
            await Store.SetAsync(P("top/x"), J("1"), null, None);
        }
        // Written after the subscription was disposed, so it must not arrive as a fourth change.
        await Set("after", "1");

        var list = changes.ToArray();
        Assert.Equal(3, list.Length);
        Assert.Equal((DataChangeKind.Put, "/a/b"), (list[0].Kind, list[0].Path.ToString()));
        SameJson("""{"z":1}""", list[0].Value);
        Assert.Equal((DataChangeKind.Patch, "/a"), (list[1].Kind, list[1].Path.ToString()));
        SameJson("""{"b":null,"c":2}""", list[1].Value);
        Assert.Equal((DataChangeKind.Put, "/top/x"), (list[2].Kind, list[2].Path.ToString()));
        // Sequence numbers must rise with commit order, but the test does not ask for them to be
        // consecutive.
        Assert.True(list[0].Sequence < list[1].Sequence && list[1].Sequence < list[2].Sequence);
    }

    /// <summary>
    /// All 64 writers set the same node, so the stored value tells which one committed last. If
    /// publishing could overtake committing, the last change in the queue would carry another
    /// value, and a client following the feed would end up with stale data.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_writers_are_published_in_the_order_their_values_end_up_stored()
    {
        var changes = new ConcurrentQueue<DataChange>();
        using var subscription = Store.SubscribeChanges(changes.Enqueue);
        // Task.Run starts the calls on the thread pool, so they compete even if a store does part
        // of its work before its first await.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => Store.SetAsync(P("race/value"), JsonValue.Create(i), null, None))));
        var stored = await Get("race/value");
        var last = changes.ToArray()[^1];
        Assert.Equal(64, changes.Count);
        Assert.Equal(stored, Text(last.Value));
    }

    [SkippableFact]
    public async Task A_write_through_one_instance_reaches_the_change_feed_of_another()
    {
        // Skipping works by an exception that the SkippableFact attribute understands; under a
        // plain Fact it would count as a failure.
        Skip.IfNot(SharesChangesAcrossInstances, "this store serves one process; its change feed is in-process only");
        var other = await SecondInstanceAsync();
        // The continuation is made asynchronous so that the rest of the test does not run inside
        // the feed's callback and hold it up.
        var arrived = new TaskCompletionSource<DataChange>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = other.SubscribeChanges(c => arrived.TrySetResult(c));
        await Set("leaderboard/x", """{"HishScore":7}""");
        // Delivery between instances takes time, so the test waits for it, and gives up after ten
        // seconds instead of hanging.
        var change = await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("/leaderboard/x", change.Path.ToString());
        SameJson("""{"HishScore":7}""", change.Value);
    }

    // ------------------------------------------------------------------ watching a query's answer

    private static readonly ChildQuery TopThree = new("HishScore") { Limit = 3, LimitToLast = true };

    /// <summary>
    /// Builds a row as JSON text with a score and a name; tests that care only about scores leave
    /// the name at its default.
    /// </summary>
    private static string Row(long score, string name = "Cat") => $$"""{"HishScore":{{score}},"UserName":"{{name}}"}""";

    /// <summary>
    /// Runs the query directly and writes the rows as one object, keyed in the order of the answer.
    /// The text is compared with what a watch returns, so it has to follow the same form, and an
    /// empty answer is "{}".
    /// </summary>
    private async Task<string> Answer(ChildQuery query, IBackendStore? store = null)
    {
        var result = new JsonObject();
        // The value is cloned because a JsonNode can have only one parent, and the rows may
        // already belong to one.
        foreach (var (key, value) in await (store ?? Store).QueryAsync(P("leaderboard"), query, None)) result[key] = value.DeepClone();
        return Text(result);
    }

    /// <summary>Writes a marker elsewhere and waits until <paramref name="store"/>'s feed delivered it: every change before it has reached the watch.</summary>
    private async Task Settle(IBackendStore store)
    {
        // A fresh name for each call keeps the marker of an earlier call from ending the wait too
        // soon.
        string marker = Guid.NewGuid().ToString("N");
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribing comes before the write, since a change published in between would be missed
        // and the wait would time out.
        using (store.SubscribeChanges(c => { if (c.Path.ToString() == "/marker/" + marker) seen.TrySetResult(); }))
        {
            await Set("marker/" + marker, "1");
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Waits for a signal and then asks the watch for its answer. The result is null when the query
    /// ran again but its answer stayed the same. Both steps share one limit of ten seconds, so a
    /// signal that does not come fails the test instead of blocking it.
    /// </summary>
    private static async Task<string?> NextAnswer(QueryWatch watch)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.True(await watch.WaitForChangeAsync(timeout.Token), "the watch ended");
        return await watch.NextAsync(timeout.Token);
    }

    /// <summary>
    /// The scores run from 100 to 500, so the answer starts as p3, p4 and p5, and 300 is the score
    /// a row outside must reach to matter. The first half makes changes that stay below it, the
    /// second changes that must signal.
    /// </summary>
    [SkippableFact]
    public async Task A_watched_query_is_signalled_only_by_changes_that_can_alter_its_answer()
    {
        for (int i = 1; i <= 5; i++) await Set("leaderboard/p" + i, Row(i * 100));
        // The zero interval takes away the pause between runs, so this test does not depend on
        // timing.
        using var watch = new QueryWatch(Store, P("leaderboard"), TopThree, TimeSpan.Zero, TimeProvider.System);
        // The first answer must be taken before the writes below, because the watch judges later
        // changes against the answer it last gave.
        Assert.Equal(await Answer(TopThree), await watch.FirstAsync(None));

        await Set("leaderboard/low", Row(50));                                  // below the answer
        await Set("leaderboard/p1", Row(150));                                  // moves, still below
        await Set("leaderboard/p2/UserName", "\"Renamed\"");                  // another field of a row outside
        await Store.UpdateAsync(P("leaderboard/p1"), new Dictionary<string, JsonNode?> { ["UserName"] = J("\"X\"") }, null, None);
        // This write names only the score, not the row, so the watch has to judge a change below
        // row level; 299 is the nearest whole score that still stays out.
        await Set("leaderboard/p2/HishScore", "299");                           // its score, still below 300
        await Set("leaderboard/p1", "null");                                    // a row outside deleted
        await Set("users/someone/x", "1");                                      // elsewhere
        // No signal is expected, so there is nothing to wait for. The marker shows that the feed
        // has passed the earlier changes, and only then does a missing signal mean anything.
        await Settle(Store);
        Assert.False(watch.HasChange, "a change outside the answer signalled the watch");

        // At 450 the row p2 passes p3, which drops out. The answer becomes p4 with 400, p2 with
        // 450 and p5 with 500.
        await Set("leaderboard/p2/HishScore", "450");                           // enters by its score alone
        Assert.Equal(await Answer(TopThree), await NextAnswer(watch));
        // Checks the order of the keys through a list, because comparing JSON objects would ignore
        // it.
        SameJson("""["p4","p2","p5"]""", new JsonArray([.. JsonNode.Parse(await Answer(TopThree))!.AsObject().Select(p => (JsonNode?)p.Key)]));

        await Set("leaderboard/p5/UserName", "\"Top\"");                      // a row of the answer changed
        Assert.Contains("Top", await NextAnswer(watch));
        // The changed row is part of the answer, so the watch signals without comparing values.
        // Running the query then shows the same answer, and NextAsync reports that with null.
        await Set("leaderboard/p5/UserName", "\"Top\"");                      // the same value again: signalled, nothing new to answer
        Assert.Null(await NextAnswer(watch));
        // Replacing the whole collection names no single row, so the watch cannot rule out an
        // effect and must run again. One row is left, and it is the whole answer.
        await Set("leaderboard", """{"only":{"HishScore":1}}""");               // a write above the rows
        Assert.Equal("""{"only":{"HishScore":1}}""", await NextAnswer(watch));
    }

    /// <summary>
    /// Checks two things that pull against each other: the watch must not run once per write, yet
    /// it must not miss the last write either.
    /// </summary>
    [SkippableFact]
    public async Task A_burst_of_writes_costs_a_watch_few_runs_and_leaves_it_on_the_final_answer()
    {
        var interval = TimeSpan.FromMilliseconds(250);
        using var watch = new QueryWatch(Store, P("leaderboard"), TopThree, interval, TimeProvider.System);
        // The collection does not exist yet, so the first answer is an empty object.
        Assert.Equal("{}", await watch.FirstAsync(None));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 100).Select(i => Set("leaderboard/b" + i, Row(1000 + i))));
        string expected = await Answer(TopThree);
        // A null from NextAnswer means nothing new, so the last real answer is kept. The loop ends
        // when the watch reaches the final answer; if it never did, NextAnswer would fail on its
        // time limit.
        string? last = null;
        while (last != expected)
            last = await NextAnswer(watch) ?? last;
        double seconds = clock.Elapsed.TotalSeconds;
        // One run is allowed per full interval that has passed, plus two. If the burst takes 0.9
        // s, that is 2 + 3 = 5 runs, far from one for each of the 100 writes. Using the measured
        // time keeps a slow machine from failing the test.
        int bound = 2 + (int)(seconds / interval.TotalSeconds);
        Assert.True(watch.Runs <= bound, watch.Runs + " runs for 100 writes in " + seconds.ToString("0.00") + " s; at most " + bound + " expected");
        SameJson("""{"b97":{"HishScore":1097,"UserName":"Cat"},"b98":{"HishScore":1098,"UserName":"Cat"},"b99":{"HishScore":1099,"UserName":"Cat"}}""", J(expected));
    }

    /// <summary>
    /// Fifty watches of one query and one watch of another use the same SharedQueryRuns. Sharing
    /// applies to the runs after a change, not to the first answers.
    /// </summary>
    [SkippableFact]
    public async Task Watches_of_the_same_query_share_its_runs_and_each_gets_the_new_answer()
    {
        await Set("leaderboard/a", Row(10));
        // Counts in Started the runs made on behalf of its watches, which is how the test sees
        // whether they were shared.
        var shared = new SharedQueryRuns(Store, TimeProvider.System);
        var watches = Enumerable.Range(0, 50).Select(_ => new QueryWatch(Store, P("leaderboard"), TopThree, TimeSpan.Zero, TimeProvider.System, shared)).ToList();
        var other = new QueryWatch(Store, P("leaderboard"), TopThree with { Limit = 2 }, TimeSpan.Zero, TimeProvider.System, shared);
        try
        {
            foreach (var watch in watches) Assert.Equal(await Answer(TopThree), await watch.FirstAsync(None));
            Assert.Equal(0, shared.Started);   // each first answer is a run of its own
            // Has to come before the next write, so that this watch also has an answer to compare
            // the change with.
            await other.FirstAsync(None);

            await Set("leaderboard/b", Row(20));
            string expected = await Answer(TopThree);
            var answers = await Task.WhenAll(watches.Select(NextAnswer));
            Assert.All(answers, a => Assert.Equal(expected, a));
            // The exact number depends on how the signals and runs overlap, so a range is checked:
            // at least one run was needed, and fifty would mean no sharing. The watch with the
            // other limit is asked only afterwards, so its run does not blur this count.
            Assert.InRange(shared.Started, 1, 10);  // fifty watches, a few runs
            Assert.Equal(await Answer(TopThree with { Limit = 2 }), await NextAnswer(other)); // another query is not answered by the first one's runs
        }
        finally
        {
            // The watches live in a list, so they are disposed by hand, even when an assertion
            // above has failed.
            foreach (var watch in watches) watch.Dispose();
            other.Dispose();
        }
    }

    /// <summary>
    /// The watch listens to the second instance while the writes go through the first, as when a
    /// client is connected to one server and a score arrives at another. The expected answer is
    /// read through the second instance as well.
    /// </summary>
    [SkippableFact]
    public async Task A_watch_on_another_instance_follows_writes_through_this_one()
    {
        Skip.IfNot(SharesChangesAcrossInstances, "this store serves one process; its change feed is in-process only");
        var other = await SecondInstanceAsync();
        await Set("leaderboard/a", Row(10));
        using var watch = new QueryWatch(other, P("leaderboard"), TopThree, TimeSpan.Zero, TimeProvider.System);
        Assert.Equal(await Answer(TopThree), await watch.FirstAsync(None));
        await Set("leaderboard/b", Row(20));
        Assert.Equal(await Answer(TopThree, other), await NextAnswer(watch));
    }

    // ------------------------------------------------------------------ concurrency and durability

    [SkippableFact]
    public async Task Concurrent_partial_writes_to_one_row_all_land()
    {
        // The writes name different fields but may share one stored row. A store that read the
        // row, changed it and wrote it back without guarding the steps would lose some fields, and
        // the count of 64 would fall short.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(i =>
            Task.Run(() => Store.SetAsync(P("users/u1/field" + i), JsonValue.Create(i), null, None))));
        var row = (await Store.GetAsync(P("users/u1"), None))!.AsObject();
        Assert.Equal(64, row.Count);
        for (int i = 0; i < 64; i++) Assert.Equal(i, row["field" + i]!.GetValue<int>());
    }

    /// <summary>
    /// The first instance stays open, so the data must already be in the database when a write
    /// completes, not held back until the store is disposed. A tree value and an account are both
    /// checked.
    /// </summary>
    [SkippableFact]
    public async Task Another_instance_over_the_same_database_reads_what_was_written()
    {
        await Set("users/u1", """{"a":1}""");
        await Store.CreateAccountAsync(new Account("u1", "a@b.c", "hash", "A", DateTimeOffset.UnixEpoch), None);
        var other = await SecondInstanceAsync();
        SameJson("""{"a":1}""", await other.GetAsync(P("users/u1"), None));
        Assert.Equal("A", (await other.FindAccountAsync("u1", None))!.DisplayName);
    }

    // ------------------------------------------------------------------ accounts

    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// An address may belong to one account at most, but accounts without an address do not clash:
    /// u2 and u3 both have none, and both are created.
    /// </summary>
    [SkippableFact]
    public async Task Accounts_are_found_by_id_and_address_and_an_address_belongs_to_one_account()
    {
        Assert.True(await Store.CreateAccountAsync(new Account("u1", "a@example.test", "h1", null, T0), None));
        Assert.True(await Store.CreateAccountAsync(new Account("u2", null, null, null, T0), None));
        Assert.True(await Store.CreateAccountAsync(new Account("u3", null, null, null, T0), None));
        // The id u4 is free, so the false comes from the address alone, and the lookup after it
        // confirms that no account was left behind.
        Assert.False(await Store.CreateAccountAsync(new Account("u4", "a@example.test", "h4", null, T0), None));
        Assert.Null(await Store.FindAccountAsync("u4", None));

        var byEmail = await Store.FindAccountByEmailAsync("a@example.test", None);
        // Comparing whole Account records checks the hash, the name and the creation time along
        // with the id.
        Assert.Equal(new Account("u1", "a@example.test", "h1", null, T0), byEmail);
        Assert.True((await Store.FindAccountAsync("u2", None))!.IsAnonymous);
        Assert.Null(await Store.FindAccountByEmailAsync("nobody@example.test", None));
    }

    /// <summary>
    /// Goes through the four outcomes of linking. Nothing may be changed by the first two calls,
    /// since the third still has to link the same anonymous account.
    /// </summary>
    [SkippableFact]
    public async Task Linking_keeps_the_user_id_and_refuses_a_taken_address_or_a_second_credential()
    {
        await Store.CreateAccountAsync(new Account("anon", null, null, "Guest", T0), None);
        await Store.CreateAccountAsync(new Account("other", "taken@example.test", "h", null, T0), None);

        Assert.Equal(LinkOutcome.EmailTaken, await Store.LinkEmailAsync("anon", "taken@example.test", "h2", None));
        Assert.Equal(LinkOutcome.NoSuchAccount, await Store.LinkEmailAsync("missing", "new@example.test", "h2", None));
        Assert.Equal(LinkOutcome.Linked, await Store.LinkEmailAsync("anon", "new@example.test", "h2", None));
        // The address is free here, so the refusal can only come from the account already having
        // one.
        Assert.Equal(LinkOutcome.AlreadyLinked, await Store.LinkEmailAsync("anon", "third@example.test", "h3", None));

        var linked = await Store.FindAccountByEmailAsync("new@example.test", None);
        // The account keeps its id, its name Guest and its creation time, and gains just the
        // address and the hash.
        Assert.Equal(new Account("anon", "new@example.test", "h2", "Guest", T0), linked);
    }

    /// <summary>
    /// A missing account gives false and is not created. A null name is a valid value that clears
    /// the old one, and the call still returns true because the account exists.
    /// </summary>
    [SkippableFact]
    public async Task Display_names_change_only_on_existing_accounts()
    {
        await Store.CreateAccountAsync(new Account("u1", null, null, null, T0), None);
        Assert.True(await Store.SetDisplayNameAsync("u1", "Cat", None));
        Assert.False(await Store.SetDisplayNameAsync("missing", "Cat", None));
        Assert.Equal("Cat", (await Store.FindAccountAsync("u1", None))!.DisplayName);
        Assert.True(await Store.SetDisplayNameAsync("u1", null, None));
        Assert.Null((await Store.FindAccountAsync("u1", None))!.DisplayName);
    }

    /// <summary>
    /// A token may be exchanged once. A second use means two holders have it, so the store gives up
    /// all tokens of that user, including ones from other sign-ins, and leaves other users alone.
    /// </summary>
    [SkippableFact]
    public async Task A_refresh_token_rotates_once_and_a_second_use_revokes_the_whole_family()
    {
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord("h1", "u1", T0, T0.AddDays(30)), None);
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord("other-device", "u1", T0, T0.AddDays(30)), None);
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord("someone-else", "u2", T0, T0.AddDays(30)), None);

        // The replacement names another user on purpose. The store must take the user from the old
        // token: the result says u1, and h2 later dies together with the tokens of u1.
        var first = await Store.RotateRefreshTokenAsync("h1", new RefreshTokenRecord("h2", "ignored", T0, T0.AddDays(30)), T0.AddHours(1), None);
        Assert.Equal(new RotateResult(RotateOutcome.Rotated, "u1"), first);

        // This second use of h1 must report Reused and must not store h3. Below, h2 and
        // other-device are invalid through the revocation and h3 because it was not added. All are
        // tried three hours in, long before their 30 days end, so expiry plays no part.
        var again = await Store.RotateRefreshTokenAsync("h1", new RefreshTokenRecord("h3", "u1", T0, T0.AddDays(30)), T0.AddHours(2), None);
        Assert.Equal(RotateOutcome.Reused, again.Outcome);

        // Every token of u1 is now dead; u2's lives.
        foreach (var hash in new[] { "h2", "other-device", "h3" })
            Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync(hash, new RefreshTokenRecord(hash + "x", "u1", T0, T0.AddDays(30)), T0.AddHours(3), None)).Outcome);
        Assert.Equal(RotateOutcome.Rotated, (await Store.RotateRefreshTokenAsync("someone-else", new RefreshTokenRecord("n", "u2", T0, T0.AddDays(30)), T0.AddHours(3), None)).Outcome);
    }

    [SkippableFact]
    public async Task Expired_unknown_and_revoked_refresh_tokens_do_not_rotate()
    {
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord("old", "u1", T0, T0.AddDays(1)), None);
        await Store.AddRefreshTokenAsync(new RefreshTokenRecord("live", "u1", T0, T0.AddDays(30)), None);
        var replacement = new RefreshTokenRecord("new", "u1", T0, T0.AddDays(30));

        // The time given equals the moment of expiry, and the token is already invalid then, so
        // its life ends just before that instant.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync("old", replacement, T0.AddDays(1), None)).Outcome);
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync("unknown", replacement, T0, None)).Outcome);
        // Revoking reports whether it changed anything: true for the live token, false the second
        // time.
        Assert.True(await Store.RevokeRefreshTokenAsync("live", None));
        Assert.False(await Store.RevokeRefreshTokenAsync("live", None));
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync("live", replacement, T0, None)).Outcome);
        // The same replacement was offered in three failed rotations. If any of them had stored
        // it, the token new would rotate here; it is given a replacement of its own, so that the
        // two hashes do not collide.
        Assert.Equal(RotateOutcome.Invalid, (await Store.RotateRefreshTokenAsync("new", replacement with { Hash = "n2" }, T0, None)).Outcome);
    }

    // ------------------------------------------------------------------ counters

    [SkippableFact]
    public async Task Counters_count_within_a_window_and_start_again_after_it()
    {
        // The window is fixed by its first hit. The second hit comes a minute later, yet the end
        // stays at T0 + 5 minutes, and peeking reports the count without adding to it.
        var window = TimeSpan.FromMinutes(5);
        Assert.Equal(new CounterState(1, T0 + window), await Store.HitAsync("b", T0, window, None));
        Assert.Equal(new CounterState(2, T0 + window), await Store.HitAsync("b", T0.AddMinutes(1), window, None));
        Assert.Equal(new CounterState(2, T0 + window), await Store.PeekAsync("b", T0.AddMinutes(2), None));
        Assert.Equal(0, (await Store.PeekAsync("other", T0, None)).Hits);

        // The window ends at T0 + 5 min exactly: a hit then starts a new one.
        Assert.Equal(0, (await Store.PeekAsync("b", T0 + window, None)).Hits);
        // The new window runs from the time of this hit, not from the first one, and so ends at T0
        // + 10 minutes with a count of one.
        Assert.Equal(new CounterState(1, T0 + window + window), await Store.HitAsync("b", T0 + window, window, None));

        await Store.ResetAsync("b", None);
        // The time asked for lies inside the second window, so the zero is the work of the reset
        // and not of expiry.
        Assert.Equal(0, (await Store.PeekAsync("b", T0 + window, None)).Hits);
    }

    [SkippableFact]
    public async Task Concurrent_hits_are_each_counted()
    {
        // All 40 hits use the same time and key, so they share one window. Sorted, the returned
        // counts must be exactly 1 to 40: a lost update would show as a number returned twice,
        // which a look at the final total alone would not reveal.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => Store.HitAsync("c", T0, TimeSpan.FromHours(1), None))));
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (long)i), results.Select(r => r.Hits).Order());
    }

    // ------------------------------------------------------------------ house-ad counts

    [SkippableFact]
    public async Task House_ad_counts_add_up_per_creative_and_outlive_the_store_instance()
    {
        // Reading before anything was counted gives an empty result and does not fail.
        Assert.Empty(await Store.ReadHouseAdCountsAsync(None));
        await Store.CountHouseAdAsync("moon-bakery", click: false, None);
        await Store.CountHouseAdAsync("moon-bakery", click: false, None);
        await Store.CountHouseAdAsync("moon-bakery", click: true, None);
        // The name holds a quote and SQL text. It must be treated as plain data: below it comes
        // back unchanged as a key, and the counts of the other creative are still there.
        await Store.CountHouseAdAsync("it's; DROP TABLE house_ad_counts", click: true, None);

        var counts = await Store.ReadHouseAdCountsAsync(None);
        // The first number counts the calls without a click and the second those with one: two and
        // one for moon-bakery. A click does not raise the first number.
        Assert.Equal(new HouseAdCounts(2, 1), counts["moon-bakery"]);
        Assert.Equal(new HouseAdCounts(0, 1), counts["it's; DROP TABLE house_ad_counts"]);
        Assert.Equal(2, counts.Count);

        // Another instance over the same database (a restart, or a second server) sees and adds to the same rows.
        var other = await SecondInstanceAsync();
        // Adds a click through the second instance. Both instances must then read (2, 2), so
        // neither may answer from totals it has kept to itself.
        await other.CountHouseAdAsync("moon-bakery", click: true, None);
        Assert.Equal(new HouseAdCounts(2, 2), (await other.ReadHouseAdCountsAsync(None))["moon-bakery"]);
        Assert.Equal(new HouseAdCounts(2, 2), (await Store.ReadHouseAdCountsAsync(None))["moon-bakery"]);
    }

    [SkippableFact]
    public async Task Concurrent_house_ad_counts_are_each_kept()
    {
        // A click is counted when i divides by four, which holds for 0, 4 and so on up to 36. That
        // makes 10 clicks and 30 others, and both numbers must be exact although the calls compete
        // for one creative.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => Store.CountHouseAdAsync("c", click: i % 4 == 0, None))));
        Assert.Equal(new HouseAdCounts(30, 10), (await Store.ReadHouseAdCountsAsync(None))["c"]);
    }
}

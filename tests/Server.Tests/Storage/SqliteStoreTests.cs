/*
 * Runs the inherited store tests on SqliteStore and, in a second class, checks the query plans
 * behind ordered pages. xUnit builds a new class instance for each test, so each gets its own
 * TempFolder and database file. DisposeAsync closes the store before Dispose gives up the folder
 * that holds its file.
 */
using SkyHopper.Server.Storage;
using SkyHopper.Server.Storage.Sqlite;

namespace SkyHopper.Server.Tests.Storage;

/// <summary>The store contract on a SQLite file in a fresh temporary folder.</summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly TempFolder _folder = new();

    private string DatabasePath => Path.Combine(_folder.Path, "backend.db");

    protected override Task<IBackendStore> CreateStoreAsync() => Task.FromResult<IBackendStore>(new SqliteStore(DatabasePath));

    protected override Task<IBackendStore> OpenSameDatabaseAsync() => Task.FromResult<IBackendStore>(new SqliteStore(DatabasePath));

    public void Dispose() => _folder.Dispose();
}

/// <summary>The leaderboard's queries walk the expression index: no scan of the collection, no sort.</summary>
public sealed class SqliteIndexUseTests : IAsyncLifetime, IDisposable
{
    private readonly TempFolder _folder = new();
    private SqliteStore _store = null!;

    public async Task InitializeAsync()
    {
        _store = new SqliteStore(Path.Combine(_folder.Path, "backend.db"));
        // The declared path and child must match the collection and order key queried below, or
        // the plan would name no such index.
        await _store.InitializeAsync([new IndexDeclaration(SkyHopper.Server.Database.DataPath.Parse("leaderboard"), "HishScore")], CancellationToken.None);
    }

    public async Task DisposeAsync() => await _store.DisposeAsync();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, string?, string?, bool> Pages => new()
    {
        { "the game's page", null, "2147483648", true },
        { "a page from a score up", "1200", null, false },
        { "between two scores", "100", "300", true },
        { "from a score to a text", "100", "\"m\"", true },
        { "everything, last 20", null, null, true },
        { "up to false", null, "false", true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_statement_of_a_page_searches_the_index_and_sorts_nothing(string name, string? start, string? end, bool last)
    {
        _ = name;
        // A C# null here means no bound, so the Has flag is set only when a text is given; a JSON
        // null bound would also parse to null.
        var query = new ChildQuery("HishScore") { Limit = 20, LimitToLast = last };
        if (start != null) query = query with { StartAt = System.Text.Json.Nodes.JsonNode.Parse(start), HasStart = true };
        if (end != null) query = query with { EndAt = System.Text.Json.Nodes.JsonNode.Parse(end), HasEnd = true };
        var plan = _store.ExplainIndexedQuery("leaderboard", query);
        Assert.NotEmpty(plan);
        // A SCAN line or a temporary B-tree for sorting would fail this prefix. The text stops
        // after <expr> so that the comparison on the score may differ between pages.
        Assert.All(plan, line => Assert.StartsWith("SEARCH tree USING INDEX ix_tree_by_HishScore (coll=? AND <expr>", line));
    }
}

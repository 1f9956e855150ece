namespace SkyHopper.Server.Storage;

/// <summary>
/// Everything the service keeps: the JSON tree, the accounts and refresh tokens, the counters behind
/// throttling and the house ads' counts. One implementation per database (SQLite for one machine, PostgreSQL for several instances);
/// both pass the same contract tests (tests/Server.Tests/Storage/StoreContract.cs).
///
/// Rules for an implementation:
/// - Every method is safe to call from many threads at once; a write is atomic (all or nothing).
/// - Nothing a caller passes (paths, keys, JSON, e-mail addresses) is ever spliced into SQL.
/// - <see cref="ITreeStore.Changes"/> reports every committed tree write, from this process or any other
///   sharing the database, in commit order.
/// </summary>
public interface IBackendStore : ITreeStore, IAccountStore, ICounterStore, IHouseAdStore, IAsyncDisposable
{
    /// <summary>
    /// Opens the database, creates or upgrades its tables, and builds an index for each declaration
    /// (indexes no longer declared may stay). Called once, before any other method.
    /// </summary>
    Task InitializeAsync(IReadOnlyList<IndexDeclaration> indexes, CancellationToken cancellationToken);

    /// <summary>Touches the database (a readiness probe); throws when it cannot be reached.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}

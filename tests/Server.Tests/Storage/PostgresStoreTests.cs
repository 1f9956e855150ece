/*
 * Runs the inherited store tests against PostgresStore: CreateStoreAsync takes a new database from
 * the fixture and keeps its connection string, so that OpenSameDatabaseAsync can build a second
 * store on it; calling the latter first throws.
 */
using SkyHopper.Server.Storage;
using SkyHopper.Server.Storage.Postgres;
using SkyHopper.Server.Tests.Postgres;

namespace SkyHopper.Server.Tests.Storage;

/// <summary>The store contract on a fresh database of the shared throwaway PostgreSQL cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresFixture postgres) : StoreContract
{
    /// <summary>
    /// Null until CreateStoreAsync has run.
    /// </summary>
    private string? _connectionString;

    protected override bool SharesChangesAcrossInstances => true;

    protected override Task<IBackendStore> CreateStoreAsync()
    {
        _connectionString = postgres.NewDatabase();
        return Task.FromResult<IBackendStore>(new PostgresStore(_connectionString));
    }

    protected override Task<IBackendStore> OpenSameDatabaseAsync() =>
        Task.FromResult<IBackendStore>(new PostgresStore(_connectionString ?? throw new InvalidOperationException("no database made yet")));
}

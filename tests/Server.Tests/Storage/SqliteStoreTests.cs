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

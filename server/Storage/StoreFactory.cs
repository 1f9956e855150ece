using Microsoft.Extensions.Logging;
using SkyHopper.Server.Storage.Postgres;
using SkyHopper.Server.Storage.Sqlite;

namespace SkyHopper.Server.Storage;

/// <summary>Makes the store the options name.</summary>
public static class StoreFactory
{
    public const string SqliteFileName = "backend.db";

    /// <exception cref="OptionsException">The options name no store this build has, or lack what it needs.</exception>
    public static IBackendStore Create(BackendOptions options, ILoggerFactory? logging = null)
    {
        switch (options.Store.Trim().ToLowerInvariant())
        {
            case "sqlite":
                if (string.IsNullOrWhiteSpace(options.DataDir)) throw new OptionsException("The SQLite store needs a data folder (--data-dir).");
                return new SqliteStore(Path.Combine(options.DataDir, SqliteFileName), options.FullSync);
            case "postgres":
                if (string.IsNullOrWhiteSpace(options.Connection)) throw new OptionsException("The PostgreSQL store needs a connection string (--connection).");
                try
                {
                    return new PostgresStore(options.Connection, logging?.CreateLogger<PostgresStore>());
                }
                catch (ArgumentException e)
                {
                    // The builder names the bad keyword, never a value: the string may carry a password.
                    throw new OptionsException("The PostgreSQL connection string is not valid: " + e.Message);
                }
            default:
                throw new OptionsException("Unknown store '" + options.Store + "'; use sqlite or postgres.");
        }
    }
}

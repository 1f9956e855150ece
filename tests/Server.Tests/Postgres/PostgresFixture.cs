namespace SkyHopper.Server.Tests.Postgres;

/// <summary>
/// One throwaway PostgreSQL cluster shared by every test in the "Postgres" collection; each test makes
/// its own database in it. When PostgreSQL is not installed the tests skip and say why, unless
/// SKYHOPPER_REQUIRE_POSTGRES=1 (set by .ci/run), where a missing PostgreSQL fails them instead.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly PostgresCluster? _cluster;
    private int _databases;

    /// <summary>Why the tests cannot run here, or null when the cluster is up.</summary>
    public string? SkipReason { get; }

    public PostgresFixture()
    {
        string? why = PostgresCluster.WhyUnavailable();
        if (why is not null)
        {
            if (Environment.GetEnvironmentVariable("SKYHOPPER_REQUIRE_POSTGRES") == "1")
                throw new InvalidOperationException("SKYHOPPER_REQUIRE_POSTGRES=1 but " + why);
            SkipReason = why;
            return;
        }
        _cluster = PostgresCluster.Start(durable: false);
        // A test run stopped early (Ctrl+C, a time-out's SIGTERM) still stops its server and deletes its folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _cluster.Dispose();
    }

    public PostgresCluster Cluster => _cluster ?? throw new InvalidOperationException(SkipReason);

    /// <summary>Skips the calling test when there is no cluster.</summary>
    public void SkipIfUnavailable() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>A fresh empty database for one test; returns its connection string.</summary>
    public string NewDatabase()
    {
        SkipIfUnavailable();
        int n = Interlocked.Increment(ref _databases);
        return Cluster.CreateDatabase($"t{Environment.ProcessId}_{n}");
    }

    public void Dispose() => _cluster?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "Postgres";
}

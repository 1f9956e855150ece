using System.Security.Cryptography;
using SkyHopper.Server;
using SkyHopper.Server.Tests.Postgres;

namespace SkyHopper.Tests.Support;

/// <summary>
/// One throwaway PostgreSQL cluster of the installed server for a test class (<see cref="PostgresCluster"/>,
/// the server tests' own). Where PostgreSQL is not installed there is none and the class's tests skip,
/// saying why, unless SKYHOPPER_REQUIRE_POSTGRES=1 (set by .ci/run), where they fail instead.
/// </summary>
public sealed class PostgresClusterFixture : IDisposable
{
    private readonly PostgresCluster? _cluster;
    private int _databases;

    public string? SkipReason { get; }

    public PostgresClusterFixture()
    {
        SkipReason = PostgresCluster.WhyUnavailable();
        if (SkipReason is not null)
        {
            if (Environment.GetEnvironmentVariable("SKYHOPPER_REQUIRE_POSTGRES") == "1")
                throw new InvalidOperationException("SKYHOPPER_REQUIRE_POSTGRES=1 but " + SkipReason);
            return;
        }
        _cluster = PostgresCluster.Start(durable: false);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _cluster.Dispose();
    }

    public void SkipIfUnavailable() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>A fresh empty database; its connection string.</summary>
    public string NewDatabase()
    {
        SkipIfUnavailable();
        return _cluster!.CreateDatabase($"game{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}");
    }

    public void Dispose() => _cluster?.Dispose();
}

/// <summary>The real backend service on loopback over a fresh database of a <see cref="PostgresClusterFixture"/>.</summary>
public sealed class PostgresLoopbackBackend(PostgresClusterFixture cluster) : LoopbackBackend
{
    private readonly string _connection = cluster.NewDatabase();
    private readonly string _signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    protected override void UseStore(BackendOptions options)
    {
        options.Store = "postgres";
        options.Connection = _connection;
        // A PostgreSQL service may run as several instances, so it takes its token key from its settings.
        options.Identity.SigningKey = _signingKey;
    }
}

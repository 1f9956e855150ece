using Microsoft.Extensions.Logging;

namespace SkyHopper.Server;

/// <summary>
/// Everything the service is started with. The standalone server reads it from appsettings.json, the
/// environment (Server__Store=postgres, ...) and the command line; a game embedding the service fills it in.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port (see <see cref="BackendHost.BaseAddress"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder for the SQLite database and the generated signing key. Created when missing.</summary>
    public string? DataDir { get; set; }

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string (with <see cref="Store"/> = "postgres").</summary>
    public string? Connection { get; set; }

    /// <summary>SQLite: wait for the disk on every commit (survives a power cut, slower). The default survives a process crash.</summary>
    public bool FullSync { get; set; }

    /// <summary>A rules file; the built-in rules when null.</summary>
    public string? Rules { get; set; }

    /// <summary>The remote-configuration file the studio edits; the built-in values when null.</summary>
    public string? RemoteConfig { get; set; }

    /// <summary>
    /// Load balancers or proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For header names
    /// the caller. Empty (the default): the header is ignored, since anyone could send one, and the caller is
    /// the connection's address. Behind a load balancer, list it, or every sign-in counts against its address.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>"Development" turns the remote-configuration fetch interval to 0 unless it is set.</summary>
    public string Environment { get; set; } = "Production";

    public IdentitySettings Identity { get; set; } = new();

    public DatabaseSettings Database { get; set; } = new();

    public RemoteConfigSettings RemoteConfigFetch { get; set; } = new();

    /// <summary>The studio web service's files: the operator's IP-to-country table and the games catalogue.</summary>
    public Studio.StudioSettings Studio { get; set; } = new();

    public Analytics.AnalyticsSettings Analytics { get; set; } = new();

    public HouseAds.HouseAdsSettings HouseAds { get; set; } = new();

    /// <summary>Where log lines go; none when null (an embedding game passes its own).</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    /// <summary>
    /// Right after the start, run the code of a sign-in and of a read once on a worker, so the first real
    /// ones do not wait for it to compile (the game's in-process backend, whose first sign-in a player waits for).
    /// </summary>
    public bool WarmUp { get; set; }

    /// <summary>The clock for token expiry, throttles and fetch times (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Extra endpoints mapped beside the service's own (a test page, a studio's own tools).</summary>
    public Action<Microsoft.AspNetCore.Routing.IEndpointRouteBuilder>? ExtraEndpoints { get; set; }
}

public sealed class IdentitySettings
{
    /// <summary>Base64 of at least 32 bytes; when empty a key is generated into the data folder.</summary>
    public string? SigningKey { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = Server.Identity.PasswordHasher.DefaultIterations;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(60);

    /// <summary>Failed sign-ins allowed per account, and per address, in one <see cref="FailureWindow"/>.</summary>
    public int MaxFailuresPerAccount { get; set; } = 10;

    public int MaxFailuresPerAddress { get; set; } = 50;

    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Shortest password accepted.</summary>
    public int MinimumPasswordLength { get; set; } = 6;
}

public sealed class DatabaseSettings
{
    /// <summary>Largest request body, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How often an idle change stream gets a keep-alive event.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Shortest time between two runs of one query stream's query: a burst of changes costs one run per interval.</summary>
    public TimeSpan QueryStreamInterval { get; set; } = TimeSpan.FromMilliseconds(250);
}

public sealed class RemoteConfigSettings
{
    /// <summary>Shortest time between two fetches of one client; null: 12 h, or 0 in Development.</summary>
    public TimeSpan? MinimumFetchInterval { get; set; }

    public TimeSpan EffectiveInterval(string environment) =>
        MinimumFetchInterval ?? (string.Equals(environment, "Development", StringComparison.OrdinalIgnoreCase) ? TimeSpan.Zero : TimeSpan.FromHours(12));
}

using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using SkyHopper.Server.Analytics;
using SkyHopper.Server.Database;
using SkyHopper.Server.Health;
using SkyHopper.Server.Identity;
using SkyHopper.Server.RemoteConfig;
using SkyHopper.Server.Rules;
using SkyHopper.Server.Storage;
using SkyHopper.Server.HouseAds;
using SkyHopper.Server.Studio;

namespace SkyHopper.Server;

/// <summary>
/// The service, startable in-process: the standalone server runs one, and the game starts one on a
/// loopback port (port 0 picks a free one; <see cref="BaseAddress"/> says which) with its data folder.
/// <code>
/// await using var backend = new BackendHost(new BackendOptions { DataDir = folder });
/// await backend.StartAsync();   // backend.BaseAddress: http://127.0.0.1:PORT/
/// ...
/// await backend.StopAsync();
/// </code>
/// </summary>
public sealed class BackendHost(BackendOptions options) : IAsyncDisposable
{
    private WebApplication? _app;
    private IBackendStore? _store;
    private ILoggerFactory? _loggerFactory;
    private Task _warmUp = Task.CompletedTask;

    public BackendOptions Options { get; } = options;

    /// <summary>The first address the service listens on, after <see cref="StartAsync"/>.</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Every address the service listens on, after <see cref="StartAsync"/>.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>The store, after <see cref="StartAsync"/> (for tools and tests).</summary>
    public IBackendStore Store => _store ?? throw new InvalidOperationException("The host has not started.");

    /// <summary>Ctrl+C and SIGTERM stop the host (the standalone server); an embedding game leaves this off and calls <see cref="StopAsync"/>.</summary>
    public bool UseConsoleLifetime { get; init; }

    /// <summary>
    /// Checks the options, opens the store and starts listening.
    /// </summary>
    /// <exception cref="OptionsException">Bad options or files (the message says which).</exception>
    /// <exception cref="RulesException">The rules file cannot be used.</exception>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app != null) throw new InvalidOperationException("The host has already started.");
        var o = Options;
        Validate(o);
        if (o.DataDir != null) Directory.CreateDirectory(o.DataDir);

        var rules = o.Rules is null ? RuleSet.Default() : RuleSet.LoadFile(o.Rules);
        var forwarding = Forwarding(o.TrustedProxies);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendHost).Assembly.GetName().Name,
            EnvironmentName = o.Environment,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Everything comes from BackendOptions; nothing is read from files or the environment here.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        o.Logging?.Invoke(builder.Logging);
        // Request-start lines carry the query, which may hold an ID token ("auth="): never below Warning.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The endpoints enforce their own limits with clear answers; this is the backstop.
            k.Limits.MaxRequestBodySize = o.Database.MaxBodyBytes + 1024 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (!UseConsoleLifetime) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        // For the parts made before the web host (the remote configuration, the store).
        var loggerFactory = _loggerFactory = LoggerFactory.Create(l => { o.Logging?.Invoke(l); });
        WebApplication? app = null;
        try
        {
            // One server per SQLite data folder: a second one would write the same database file beside it.
            // (Instances on one PostgreSQL database share a data folder for the key only, so they take no lock.)
            if (o.DataDir != null && o.Store.Trim().Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            {
                try { _folderLock = Engine.Storage.DataFolderLock.Acquire(o.DataDir, "the server"); }
                catch (Engine.Storage.FolderException e) { throw new OptionsException(e.Message); }
            }
            var remoteConfig = new RemoteConfigSource(o.RemoteConfig, loggerFactory.CreateLogger<RemoteConfigSource>());
            var key = SigningKey.Load(o.Identity.SigningKey, o.DataDir ?? "");
            _store = StoreFactory.Create(o, loggerFactory);
            await _store.InitializeAsync(rules.Indexes, cancellationToken);
            var services = new BackendServices(o, _store, rules, new TokenService(key, o.Identity.TokenLifetime, o.Clock),
                new PasswordHasher(o.Identity.PasswordIterations), remoteConfig);
            builder.Services.AddSingleton(services);
            var studio = StudioService.Load(o.Studio, loggerFactory);
            builder.Services.AddSingleton(studio);
            builder.Services.AddSingleton(new HouseAds.HouseAdNetwork(() => studio.Catalogue, _store));
            builder.Services.AddAnalyticsStore(o);
            builder.Services.AddHouseAdLimits(o.HouseAds);

            app = builder.Build();
            if (forwarding != null) app.UseForwardedHeaders(forwarding);
            RequestLog.Use(app);
            // After the forwarded headers, so a limit per address counts the caller, not the load balancer.
            app.UseRateLimiter();
            app.UseExceptionHandler(errors => errors.Run(async context =>
            {
                context.Response.StatusCode = 500;
                await context.Response.WriteAsJsonAsync(new ApiError(new ApiErrorBody("INTERNAL", "The service failed to answer; the error is in its log.")), BackendJson.Options);
            }));
            app.MapHealth();
            app.MapIdentity();
            app.MapRemoteConfig();
            app.MapStudio();
            app.MapAnalytics();
            app.MapHouseAds();
            o.ExtraEndpoints?.Invoke(app);
            app.MapDatabase();

            app.Urls.Clear();
            foreach (var url in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) app.Urls.Add(url);
            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException or ArgumentException)
            {
                throw new OptionsException("Cannot listen on " + o.Urls + ": " + e.Message);
            }
            _app = app;
            if (o.WarmUp) _warmUp = Task.Run(() => WarmUpAsync(services, loggerFactory.CreateLogger<BackendHost>()));

            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            Addresses = addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToList();
            if (Addresses.Count > 0) BaseAddress = Addresses[0];
            var log = app.Services.GetRequiredService<ILogger<BackendHost>>();
            log.LogInformation("Backend listening on {Addresses} with the {Store} store", string.Join(", ", Addresses), o.Store);
            if (o.Identity.PasswordIterations < PasswordHasher.DefaultIterations)
                log.LogWarning("Password hashes use {Iterations} PBKDF2 iterations, fewer than the recommended {Default}", o.Identity.PasswordIterations, PasswordHasher.DefaultIterations);
        }
        catch
        {
            if (app != null && _app == null) await app.DisposeAsync();
            if (_store != null) await _store.DisposeAsync();
            _store = null;
            loggerFactory.Dispose();
            _loggerFactory = null;
            ReleaseFolder();
            throw;
        }
    }

    /// <summary>
    /// Runs the code of a sign-in and of a first read once, on a worker: the token handler's first use and
    /// the store's first queries cost tens of milliseconds of compiling each, which an embedding game's
    /// first sign-in would otherwise wait for. Reads only (no account, path or token exists for it).
    /// </summary>
    private static async Task WarmUpAsync(BackendServices services, ILogger log)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            string token = services.Tokens.IssueIdToken("warm-up", anonymous: true);
            await services.Tokens.CheckAsync(token);
            _ = TokenService.HashRefreshToken(TokenService.NewRefreshToken());
            await services.Store.FindAccountAsync("warm-up", CancellationToken.None);
            await services.Store.GetAsync(Database.DataPath.Parse("users/warm-up"), CancellationToken.None);
            log.LogDebug("Warmed up in {Milliseconds:F0} ms", watch.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing depends on it: the first real request runs the same code, only later.
            log.LogDebug("The warm-up stopped: {Message}", e.Message);
        }
    }

    /// <summary>X-Forwarded-For from the listed proxies only (none listed: the header is not read).</summary>
    private static ForwardedHeadersOptions? Forwarding(string[] trusted)
    {
        if (trusted.Length == 0) return null;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var entry in trusted)
        {
            if (System.Net.IPNetwork.TryParse(entry.Trim(), out var network)) options.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(entry.Trim(), out var address)) options.KnownProxies.Add(address);
            else throw new OptionsException("Server:TrustedProxies: '" + entry + "' is not an address or a network such as 10.0.0.0/8.");
        }
        return options;
    }

    private static void Validate(BackendOptions o)
    {
        if (string.IsNullOrWhiteSpace(o.Urls)) throw new OptionsException("--urls needs at least one address.");
        if (o.Store.Trim().ToLowerInvariant() is not ("sqlite" or "postgres")) throw new OptionsException("Unknown store '" + o.Store + "'; use sqlite or postgres.");
        bool shared = o.Store.Trim().Equals("postgres", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrWhiteSpace(o.DataDir) && (!shared || string.IsNullOrWhiteSpace(o.Identity.SigningKey)))
            throw new OptionsException("A data folder (--data-dir) is needed for the database and the signing key.");
        if (shared && string.IsNullOrWhiteSpace(o.Identity.SigningKey))
            throw new OptionsException("Several instances on one PostgreSQL database must share a signing key: set Server:Identity:SigningKey (base64, 32 bytes or more) on each.");
        if (o.Identity.PasswordIterations < 1) throw new OptionsException("Server:Identity:PasswordIterations must be 1 or more.");
        if (o.Identity.TokenLifetime <= TimeSpan.Zero) throw new OptionsException("Server:Identity:TokenLifetime must be positive.");
        if (o.Identity.RefreshTokenLifetime <= TimeSpan.Zero) throw new OptionsException("Server:Identity:RefreshTokenLifetime must be positive.");
        if (o.Identity.MaxFailuresPerAccount < 1 || o.Identity.MaxFailuresPerAddress < 1) throw new OptionsException("The sign-in failure limits must be 1 or more.");
        if (o.Identity.FailureWindow <= TimeSpan.Zero) throw new OptionsException("Server:Identity:FailureWindow must be positive.");
        if (o.Database.MaxBodyBytes < 1024) throw new OptionsException("Server:Database:MaxBodyBytes must be 1024 or more.");
        if (o.Database.KeepAliveInterval <= TimeSpan.Zero) throw new OptionsException("Server:Database:KeepAliveInterval must be positive.");
        if (o.Database.QueryStreamInterval < TimeSpan.Zero) throw new OptionsException("Server:Database:QueryStreamInterval cannot be negative.");
        if (o.Analytics.MaxBatchBytes < 1024 || o.Analytics.MaxEventsPerBatch < 1 || o.Analytics.MaxBatchesPerMinutePerAddress < 0)
            throw new OptionsException("Server:Analytics:MaxBatchBytes must be 1024 or more, MaxEventsPerBatch 1 or more and MaxBatchesPerMinutePerAddress 0 or more.");
        if (o.HouseAds.MaxReportsPerMinutePerAddress < 0) throw new OptionsException("Server:HouseAds:MaxReportsPerMinutePerAddress must be 0 or more.");
        if (o.RemoteConfigFetch.MinimumFetchInterval < TimeSpan.Zero) throw new OptionsException("Server:RemoteConfigFetch:MinimumFetchInterval cannot be negative.");
    }

    /// <summary>Runs until <see cref="StopAsync"/> or, with <see cref="UseConsoleLifetime"/>, Ctrl+C or SIGTERM.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app?.WaitForShutdownAsync(cancellationToken) ?? Task.CompletedTask;

    /// <summary>Stops listening: open change streams end, requests under way finish (up to 5 s), the store closes.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // The warm-up reads the store: it ends before the store closes.
        await _warmUp;
        if (_app != null)
        {
            await _app.StopAsync(cancellationToken);
            await _app.DisposeAsync();
            _app = null;
        }
        if (_store != null)
        {
            await _store.DisposeAsync();
            _store = null;
        }
        _loggerFactory?.Dispose();
        _loggerFactory = null;
        ReleaseFolder();
    }

    private Engine.Storage.DataFolderLock? _folderLock;

    private void ReleaseFolder()
    {
        _folderLock?.Dispose();
        _folderLock = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>A lifetime that leaves the process's signals to the game that embeds the service.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

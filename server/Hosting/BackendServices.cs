using SkyHopper.Server.Identity;
using SkyHopper.Server.RemoteConfig;
using SkyHopper.Server.Rules;
using SkyHopper.Server.Storage;

namespace SkyHopper.Server;

/// <summary>The service's parts, made once at start and shared by every request.</summary>
public sealed class BackendServices(
    BackendOptions options,
    IBackendStore store,
    RuleSet rules,
    TokenService tokens,
    PasswordHasher hasher,
    RemoteConfigSource remoteConfig)
{
    public BackendOptions Options { get; } = options;
    public IBackendStore Store { get; } = store;
    public RuleSet Rules { get; } = rules;
    public TokenService Tokens { get; } = tokens;
    public PasswordHasher Hasher { get; } = hasher;
    public RemoteConfigSource RemoteConfig { get; } = remoteConfig;
    public TimeProvider Clock => Options.Clock;

    /// <summary>Runs of the query streams' queries, shared by the streams that follow the same query.</summary>
    public SharedQueryRuns QueryRuns { get; } = new(store, options.Clock);
}

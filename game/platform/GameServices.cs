using Engine;
using SkyHopper.Autoplay;

namespace SkyHopper.Hosting;

/// <summary>
/// Everything the game takes from outside, built once by <see cref="GameStartup.CreateServices"/> and
/// handed to the runtime and the scenes: the wall clock, the random source, the autoplay bot's settings,
/// the queue through which replies reach the main thread, and one client per online service. Nothing in
/// the game looks these up by itself. Disposing it releases the clients (after the runtime is gone).
/// </summary>
public sealed class GameServices : IDisposable
{
    private bool _disposed;

    /// <summary>UTC "now" for timers, ad-free periods, save stamps.</summary>
    public required TimeProvider Clock { get; init; }

    /// <summary>The engine's random source (seeded from the options, else from the clock).</summary>
    public required IRandomSource Random { get; init; }

    /// <summary>The bot that plays, or none for a person at the controls.</summary>
    public AutoplaySettings? Autoplay { get; init; }

    /// <summary>Where the services' replies wait for the main thread; the runtime runs it every frame.</summary>
    public required MainThreadQueue MainThread { get; init; }

    public required IBackend Backend { get; init; }
    public required IMediationClient Ads { get; init; }
    public required IAnalyticsSink Analytics { get; init; }
    public required IRemoteConfigSource RemoteConfig { get; init; }
    public required IBrowserOpener Browser { get; init; }
    public required IDesktopNotifier Notifications { get; init; }
    public required IReachability Reachability { get; init; }

    /// <summary>
    /// Where the house ads are put on screen: the game scene's full-screen ad view registers itself here.
    /// None (headless games, offline ones) leaves the mediation client answering every show as failed.
    /// </summary>
    public SceneHouseAdScreen? AdScreen { get; init; }

    /// <summary>The backend's address when there is one (embedded or remote), for the log and the online setup.</summary>
    public Uri? BackendAddress { get; init; }

    /// <summary>The e-mail domain suffix of the players' credentials.</summary>
    public string EmailSuffix { get; init; } = ZelStudio.PlayerSystem.Firebase.OnlineSetup.DefaultEmailSuffix;

    /// <summary>The device identifier, read when the sign-in first needs it; none when offline.</summary>
    public Func<string>? DeviceId { get; init; }

    /// <summary>The device's locale tag ("de-DE"), for the studio service's country lookup; none when unknown.</summary>
    public string? Locale { get; init; }

    /// <summary>What the services run on and go with them (the in-process backend), released after the clients.</summary>
    public IReadOnlyList<IDisposable> Owned { get; init; } = [];

    /// <summary>The game scene shows the flags' developer panel (<c>--flag-panel</c>).</summary>
    public bool FlagPanel { get; set; }

    /// <summary>The studio web service whose catalogue the game scene shows over the menu (<c>--more-games-panel</c>), or none.</summary>
    public string? MoreGamesPanel { get; set; }

    /// <summary>The game scene shows the ads test screen over the menu (<c>--ads-test</c>).</summary>
    public bool AdsTest { get; set; }

    /// <summary>
    /// The services of a game with nothing online: the offline clients, the system clock, and the given
    /// random source (a fixed seed when none is given, so a test that forgets one still repeats).
    /// </summary>
    /// <param name="browser">Opens web pages; none: <see cref="NoBrowserOpener"/> (a headless game opens nothing).</param>
    /// <param name="desktopNotifier">Makes the desktop's notification service on the services' main-thread queue; none (or its answer none): <see cref="NoDesktopNotifier"/>.</param>
    /// <param name="browser">Opens links; none: <see cref="NoBrowserOpener"/>.</param>
    public static GameServices Offline(IRandomSource? random = null, AutoplaySettings? autoplay = null, TimeProvider? clock = null,
        Func<MainThreadQueue, IDesktopNotifier?>? desktopNotifier = null, IBrowserOpener? browser = null)
    {
        var mainThread = new MainThreadQueue();
        return new GameServices
        {
            Clock = clock ?? TimeProvider.System,
            Random = random ?? new SeededRandom(0),
            Autoplay = autoplay,
            MainThread = mainThread,
            Backend = new OfflineBackend(mainThread),
            Ads = new NoMediationClient(),
            Analytics = new NoAnalyticsSink(),
            RemoteConfig = new OfflineRemoteConfigSource(mainThread),
            Browser = browser ?? new NoBrowserOpener(),
            Notifications = desktopNotifier?.Invoke(mainThread) ?? new NoDesktopNotifier(mainThread),
            Reachability = new OfflineReachability(),
        };
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Each client once, even when one object serves several roles.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var client in new object[] { Backend, Ads, Analytics, RemoteConfig, Browser, Notifications, Reachability })
            if (client is IDisposable d && seen.Add(client)) d.Dispose();
        foreach (var owned in Owned) owned.Dispose();
    }
}

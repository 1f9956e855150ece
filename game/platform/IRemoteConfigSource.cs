namespace SkyHopper.Hosting;

/// <summary>
/// The studio's remote configuration: a fetch answers, on the main thread, the key → text values
/// ("version", "storeUrl", "UnityAdsPercentage", "MinSessionsForAds", "balance") or a failure text (no
/// backend, no connection, fetched too often). Implementations: <see cref="OfflineRemoteConfigSource"/>;
/// the backend's remote-config client replaces it.
/// </summary>
public interface IRemoteConfigSource
{
    string Description { get; }

    void Fetch(Action<RemoteValues> fetched, Action<string> failed);
}

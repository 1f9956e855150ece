using Engine;

namespace SkyHopper.Hosting;

/// <summary>No backend, so no remote values: every fetch fails with "no backend configured" on the next frame.</summary>
public sealed class OfflineRemoteConfigSource(MainThreadQueue mainThread) : IRemoteConfigSource
{
    public string Description => OfflineBackend.NotConfigured;

    public void Fetch(Action<RemoteValues> fetched, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        mainThread.Post(() => failed(OfflineBackend.NotConfigured));
    }
}

namespace SkyHopper.Hosting;

/// <summary>No backend to reach: never reachable, never changes.</summary>
public sealed class OfflineReachability : IReachability
{
    public string Description => OfflineBackend.NotConfigured;
    public bool IsReachable => false;

    // Nothing ever changes, so listeners are not even kept.
    public event Action<bool>? Changed { add { } remove { } }

    public void Probe() { }
}

namespace SkyHopper.Hosting;

/// <summary>
/// Whether the backend can be reached: the last probe's answer (its health endpoint answered), and a
/// notification when that changes, on the main thread. <see cref="Probe"/> asks again now; probes also
/// run on their own schedule. Implementations: <see cref="OfflineReachability"/>; the health probe of the
/// backend client replaces it.
/// </summary>
public interface IReachability
{
    string Description { get; }

    bool IsReachable { get; }

    /// <summary>Called with the new state when it changes.</summary>
    event Action<bool>? Changed;

    void Probe();
}

using System.Security.Cryptography;

namespace SkyHopper.Analytics;

/// <summary>
/// One launch of the game as the analytics services see it: a random session id, and the number and time of
/// the game event being sent, shared by the services so that the copies of one event carry the same
/// (session, seq) and the studio's summary counts it once. Advanced on the main thread by the hub.
/// </summary>
public sealed class AnalyticsSession(TimeProvider clock)
{
    public string SessionId { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public long Seq { get; private set; }

    public DateTimeOffset Time { get; private set; }

    public TimeProvider Clock { get; } = clock;

    /// <summary>Starts the next event: the next number, stamped now.</summary>
    public void Begin()
    {
        Seq++;
        Time = Clock.GetUtcNow();
    }
}

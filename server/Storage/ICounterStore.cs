namespace SkyHopper.Server.Storage;

/// <summary>
/// Counters in fixed time windows, shared by every instance on the database: the sign-in attempt limits
/// and the remote-configuration fetch interval stand on them. Bucket names are the caller's (for example
/// "signin-ip:127.0.0.1"); they are data, never SQL.
/// </summary>
public interface ICounterStore
{
    /// <summary>
    /// Counts one hit in <paramref name="bucket"/>. A bucket whose window has ended (or a new one) starts a
    /// new window of <paramref name="window"/> at <paramref name="now"/> with this hit as its first.
    /// Answers the hits in the current window, this one included, and when the window ends.
    /// </summary>
    Task<CounterState> HitAsync(string bucket, DateTimeOffset now, TimeSpan window, CancellationToken cancellationToken);

    /// <summary>The bucket's current window (zero hits when it has none or it has ended), without counting.</summary>
    Task<CounterState> PeekAsync(string bucket, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>Forgets the bucket.</summary>
    Task ResetAsync(string bucket, CancellationToken cancellationToken);
}

public readonly record struct CounterState(long Hits, DateTimeOffset WindowEnd);

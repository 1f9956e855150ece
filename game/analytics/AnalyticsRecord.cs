namespace SkyHopper.Analytics;

/// <summary>One event as a service client keeps it until it is sent; values are texts, long integers, doubles or booleans.</summary>
public sealed record AnalyticsRecord(long Seq, string Name, DateTimeOffset Time, IReadOnlyList<KeyValuePair<string, object>> Parameters);

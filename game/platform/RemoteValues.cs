namespace SkyHopper.Hosting;

/// <summary>
/// One fetch of the remote configuration: the values by key as texts (a value may itself be JSON, as
/// "balance" is) and when the backend answered (UTC).
/// </summary>
public sealed record RemoteValues(IReadOnlyDictionary<string, string> Values, DateTime FetchedUtc);

namespace SkyHopper.Hosting;

/// <summary>
/// How a read of the JSON tree is ordered and cut: by a child key (<see cref="OrderBy"/>, "Key" or an
/// indexed field such as "HishScore"), from/to a value, the first or last N, or only the child names
/// (<see cref="Shallow"/>). Unset members do not restrict the read.
/// </summary>
public sealed record BackendQuery
{
    public string? OrderBy { get; init; }
    public string? StartAt { get; init; }
    public string? EndAt { get; init; }
    public int? LimitToFirst { get; init; }
    public int? LimitToLast { get; init; }
    public bool Shallow { get; init; }
}

using System.Text.Json.Nodes;

namespace SkyHopper.Server.Storage;

/// <summary>
/// A query over the children of one node: order them by <see cref="OrderBy"/> (a child key, or "$key" for
/// the children's own keys), keep those from <see cref="StartAt"/> to <see cref="EndAt"/> (both included;
/// <see cref="EqualTo"/> sets both), then keep the first or last <see cref="Limit"/>. Children are ordered
/// as <see cref="ChildOrder"/> says; the result is in ascending order.
/// </summary>
public sealed record ChildQuery(string OrderBy)
{
    public const string KeyOrder = "$key";

    public JsonNode? StartAt { get; init; }

    public JsonNode? EndAt { get; init; }

    public bool HasStart { get; init; }

    public bool HasEnd { get; init; }

    /// <summary>How many children to keep; null keeps all.</summary>
    public int? Limit { get; init; }

    /// <summary>True: keep the last <see cref="Limit"/> (the highest); false: the first.</summary>
    public bool LimitToLast { get; init; }

    public bool OrdersByKey => OrderBy == KeyOrder;
}

/*
 * Turns a node's non-null children into rows with a sort value, sorts them, drops those outside
 * the range, then cuts to the limit. The limit comes last, so it counts only children within the
 * range.
 */
using System.Text.Json.Nodes;

namespace SkyHopper.Server.Storage;

/// <summary>
/// Runs a <see cref="ChildQuery"/> over a node held in memory: the answer a store gives where no database
/// index serves, and the reference the indexed SQL is tested against.
/// </summary>
public static class ChildQueryEvaluator
{
    public static IReadOnlyList<KeyValuePair<string, JsonNode>> Apply(JsonNode? node, ChildQuery query)
    {
        var rows = new List<(string Key, JsonNode Value, JsonNode? Sort)>();
        if (node is JsonObject obj)
        {
            foreach (var (key, child) in obj)
                if (child is not null) rows.Add((key, child, SortValue(key, child, query)));
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is not { } child) continue;
                // Skipped null elements still use up their index. Under "$key" these keys compare
                // as text, so "10" comes before "2".
                string key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                rows.Add((key, child, SortValue(key, child, query)));
            }
        }

        rows.Sort((a, b) =>
        {
            int c = ChildOrder.CompareValues(a.Sort, b.Sort);
            // List.Sort is not stable; the unique keys settle ties.
            return c != 0 ? c : ChildOrder.CompareText(a.Key, b.Key);
        });

        var kept = new List<KeyValuePair<string, JsonNode>>(rows.Count);
        foreach (var row in rows)
        {
            // The flags tell a null bound from no bound: HasEnd with a null EndAt keeps only
            // children whose sort value is null.
            if (query.HasStart && ChildOrder.CompareValues(row.Sort, query.StartAt) < 0) continue;
            if (query.HasEnd && ChildOrder.CompareValues(row.Sort, query.EndAt) > 0) continue;
            kept.Add(new(row.Key, row.Value));
        }

        // With 5 kept and a limit of 2, LimitToLast takes indexes 3 and 4, still ascending.
        if (query.Limit is int limit && limit < kept.Count)
            return query.LimitToLast ? kept.GetRange(kept.Count - limit, limit) : kept.GetRange(0, limit);
        return kept;
    }

    private static JsonNode? SortValue(string key, JsonNode child, ChildQuery query)
    {
        if (query.OrdersByKey) return JsonValue.Create(key);
        // Plain values, lists and objects lacking the key sort as null, hence first.
        return child is JsonObject o && o.TryGetPropertyValue(query.OrderBy, out var v) ? v : null;
    }
}

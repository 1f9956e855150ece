using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

/// <summary>
/// Operations on JSON values in memory that every store shares, so that both stores shape the tree alike:
/// normalising, reading below a node, and writing below a node (a row's read-modify-write).
/// </summary>
public static class JsonTree
{
    /// <summary>
    /// The value as the tree keeps it: null members dropped, objects left empty dropped (an empty object,
    /// or one whose members were all dropped, becomes null). Lists keep their elements' places; a null element inside a
    /// list stays null, null elements at its end are dropped. Answers a new node; the argument is not changed.
    /// </summary>
    public static JsonNode? Normalize(JsonNode? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                JsonObject? result = null;
                foreach (var (key, child) in obj)
                {
                    var kept = Normalize(child);
                    if (kept is null) continue;
                    result ??= new JsonObject();
                    result[key] = kept;
                }
                return result;
            }
            case JsonArray array:
            {
                var result = new JsonArray();
                foreach (var element in array) result.Add(Normalize(element));
                while (result.Count > 0 && result[^1] is null) result.RemoveAt(result.Count - 1);
                return result.Count == 0 ? null : result;
            }
            default:
                return value.DeepClone();
        }
    }

    /// <summary>
    /// Checks that every object key in <paramref name="value"/> is a valid key, that the value fits under
    /// <paramref name="at"/>, and that no text holds U+0000 (which PostgreSQL cannot store, so no store keeps it).
    /// </summary>
    public static string? CheckKeys(JsonNode? value, DataPath at)
    {
        return Walk(value, at.Depth);

        static string? Walk(JsonNode? node, int depth)
        {
            if (node is JsonValue text && text.GetValueKind() == JsonValueKind.String && text.GetValue<string>().Contains('\0', StringComparison.Ordinal))
                return ZeroCharacterProblem;
            if (node is JsonObject obj)
            {
                foreach (var (key, child) in obj)
                {
                    if (DataPath.CheckKey(key) is { } bad) return bad;
                    if (depth + 1 >= DataPath.MaxDepth) return "The value nests " + DataPath.MaxDepth + " or more keys deep.";
                    if (Walk(child, depth + 1) is { } inner) return inner;
                }
            }
            else if (node is JsonArray array)
            {
                if (depth + 1 >= DataPath.MaxDepth && array.Count > 0) return "The value nests " + DataPath.MaxDepth + " or more keys deep.";
                foreach (var element in array)
                    if (Walk(element, depth + 1) is { } inner) return inner;
            }
            return null;
        }
    }

    public const string ZeroCharacterProblem = "Texts cannot contain the character U+0000.";

    /// <summary>True when a text anywhere in <paramref name="value"/> (a key or a value) holds U+0000.</summary>
    public static bool HasZeroCharacter(JsonNode? value) => value switch
    {
        JsonObject obj => obj.Any(p => p.Key.Contains('\0', StringComparison.Ordinal) || HasZeroCharacter(p.Value)),
        JsonArray array => array.Any(HasZeroCharacter),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>().Contains('\0', StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>The node reached from <paramref name="node"/> by <paramref name="keys"/> (starting at <paramref name="from"/>), or null.</summary>
    public static JsonNode? Descend(JsonNode? node, IReadOnlyList<string> keys, int from = 0)
    {
        for (int i = from; i < keys.Count && node is not null; i++)
            node = ChildOf(node, keys[i]);
        return node;
    }

    /// <summary>A child of an object by key, or of a list by index; null for anything else.</summary>
    public static JsonNode? ChildOf(JsonNode node, string key)
    {
        if (node is JsonObject obj) return obj.TryGetPropertyValue(key, out var child) ? child : null;
        if (node is JsonArray array && TryIndex(key, out int index) && index < array.Count) return array[index];
        return null;
    }

    /// <summary>
    /// Writes <paramref name="value"/> (already normalised, owned by the tree from now on) at
    /// <paramref name="keys"/>[from..] below <paramref name="root"/>, and answers the new, normalised root
    /// (null when nothing is left). <paramref name="root"/> may be changed in place. A problem (a text key
    /// inside a list, an index past the end of a list) is answered in <paramref name="problem"/> and the
    /// root is then unusable.
    /// </summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> keys, int from, JsonNode? value, out string? problem)
    {
        problem = null;
        if (from >= keys.Count) return value;
        string key = keys[from];
        if (root is JsonArray array)
        {
            if (!TryIndex(key, out int index))
            {
                problem = "'" + key + "' is not a list index; a list's elements are reached as 0, 1, 2, ...";
                return root;
            }
            if (index > array.Count)
            {
                problem = "Index " + index + " is past the end of a list of " + array.Count + ".";
                return root;
            }
            var current = index < array.Count ? array[index] : null;
            if (index < array.Count) array[index] = null; // detach before reuse
            var updated = SetAt(current, keys, from + 1, value, out problem);
            if (problem != null) return root;
            if (index == array.Count)
            {
                if (updated is null) return array; // appending nothing changes nothing
                array.Add(updated);
            }
            else
            {
                array[index] = updated;
            }
            // A list whose last elements were deleted shrinks, and an all-null list is gone.
            while (array.Count > 0 && array[^1] is null) array.RemoveAt(array.Count - 1);
            return array.Count == 0 ? null : array;
        }

        var obj = root as JsonObject ?? new JsonObject();
        obj.TryGetPropertyValue(key, out var existing);
        var child = SetAt(existing, keys, from + 1, value, out problem);
        if (problem != null) return root;
        if (child is null) obj.Remove(key);
        else if (!ReferenceEquals(child, existing)) obj[key] = child; // changed in place otherwise; the key keeps its place
        return obj.Count == 0 ? null : obj;
    }

    private static bool TryIndex(string key, out int index) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index.ToString(CultureInfo.InvariantCulture) == key;

    /// <summary>Parses stored or received JSON text.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = DataPath.MaxDepth + 2 });

    /// <summary>Compact JSON text of a value ("null" for none).</summary>
    public static string ToText(JsonNode? value) => value is null ? "null" : value.ToJsonString();
}

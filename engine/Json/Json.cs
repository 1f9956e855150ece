using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Untyped JSON: texts to maps and lists and back. Reading gives <see cref="Dictionary{TKey,TValue}"/>
/// of string → object? for objects (keys in text order; a repeated key keeps its last value),
/// <see cref="List{T}"/> of object? for arrays, <see cref="string"/>, <see cref="long"/> for whole
/// numbers that fit, <see cref="double"/> for every other number, <see cref="bool"/> and null.
/// </summary>
public static class Json
{
    /// <exception cref="JsonDataException">The text is empty or not valid JSON.</exception>
    public static object? Deserialize(string text)
    {
        using var doc = JsonText.Parse(text);
        return ToValue(doc.RootElement);
    }

    /// <summary>
    /// Writes maps (any <see cref="IDictionary"/>; keys as invariant text), sequences (any non-text
    /// <see cref="IEnumerable"/>), texts, characters, bools, numbers, enums (as their number) and null;
    /// any other object is written as a record, its public fields as <see cref="JsonUtility.ToJson"/> does.
    /// </summary>
    /// <exception cref="JsonDataException">A value without a JSON form (NaN, infinity, a reference cycle).</exception>
    public static string Serialize(object? value) => JsonText.Write(value, static (w, v) => Write(w, v, "", 0));

    private static object? ToValue(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject()) map[p.Name] = ToValue(p.Value);
                return map;
            }
            case JsonValueKind.Array:
            {
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(ToValue(item));
                return list;
            }
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
            {
                var raw = e.GetRawText();
                bool whole = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
                if (whole && e.TryGetInt64(out var l)) return l;
                return e.GetDouble();
            }
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    private static void Write(Utf8JsonWriter w, object? value, string path, int depth)
    {
        if (depth >= JsonText.MaxDepth)
            throw new JsonDataException("'" + path + "': nesting is deeper than " + JsonText.MaxDepth + " levels (a reference cycle?).");
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum or int or long or short or sbyte or byte or ushort or uint or ulong or float or double or decimal:
                JsonUtility.WriteNumber(w, value, path);
                return;
            case IDictionary map:
            {
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
                    w.WritePropertyName(key);
                    Write(w, entry.Value, path + "." + key, depth + 1);
                }
                w.WriteEndObject();
                return;
            }
            case IEnumerable sequence:
            {
                w.WriteStartArray();
                int i = 0;
                foreach (var item in sequence) Write(w, item, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
                w.WriteEndArray();
                return;
            }
            default:
                var type = value.GetType();
                if (JsonUtility.Classify(type) != JsonUtility.Kind.Record)
                    throw new JsonDataException("'" + path + "': a " + type.Name + " has no JSON form.");
                JsonUtility.WriteRecord(w, value, path, depth);
                return;
        }
    }
}

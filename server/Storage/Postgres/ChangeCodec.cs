using System.Text.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage.Postgres;

/// <summary>
/// A committed change as it travels between instances: {"i": writer instance, "w": its write number,
/// "k": "put" or "patch", "p": the path's keys, "v": the value}. The path travels as a list of keys, so no
/// key is ever split or joined on the way; a payload that does not decode is dropped by the reader.
/// </summary>
internal static class ChangeCodec
{
    public static string Encode(DataChange change, string instance, long writeNumber)
    {
        var keys = new JsonArray();
        foreach (string key in change.Path.Keys) keys.Add(key);
        var envelope = new JsonObject
        {
            ["i"] = instance,
            ["w"] = writeNumber,
            ["k"] = change.Kind == DataChangeKind.Put ? "put" : "patch",
            ["p"] = keys,
            ["v"] = change.Value?.DeepClone(),
        };
        return envelope.ToJsonString();
    }

    public static (DataChange Change, string Instance, long WriteNumber)? Decode(string payload)
    {
        try
        {
            if (JsonTree.Parse(payload) is not JsonObject envelope) return null;
            if (envelope["i"]?.GetValue<string>() is not { } instance) return null;
            if (envelope["w"] is not JsonValue w || !w.TryGetValue(out long writeNumber)) return null;
            DataChangeKind kind = envelope["k"]?.GetValue<string>() switch
            {
                "put" => DataChangeKind.Put,
                "patch" => DataChangeKind.Patch,
                _ => (DataChangeKind)(-1),
            };
            if (!Enum.IsDefined(kind)) return null;
            if (envelope["p"] is not JsonArray keyArray) return null;
            var keys = new List<string>(keyArray.Count);
            foreach (var key in keyArray) keys.Add(key!.GetValue<string>());
            if (DataPath.FromKeys(keys, out _) is not { } path) return null;
            var value = envelope["v"];
            envelope.Remove("v"); // detach, so the change owns it
            return (new DataChange(0, kind, path, value), instance, writeNumber);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            return null;
        }
    }
}

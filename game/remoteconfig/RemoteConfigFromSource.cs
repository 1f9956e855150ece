using System.Text.Json;
using Engine;
using SkyHopper.Hosting;

namespace Services.RemoteConfigs;

/// <summary>
/// Fills a T from the remote configuration's key → text values: each value that is JSON (a number, true
/// or false, an object such as "balance") is taken as it is, any other text as a JSON string; a key the
/// remote side does not set keeps the default's value and keys T does not have are ignored. The default
/// object itself is never changed. A value that does not fit its field fails the fetch with a text.
/// </summary>
public sealed class RemoteConfigFromSource<T>(IRemoteConfigSource source) : IRemoteConfig<T> where T : class
{
    public void GetRemotes(T defaultData, Action<T> onCompleteCallback, Action<string> OnErrorCallback)
    {
        ArgumentNullException.ThrowIfNull(defaultData);
        source.Fetch(values =>
        {
            try
            {
                var filled = (T)JsonUtility.FromJson(JsonUtility.ToJson(defaultData), typeof(T));
                JsonUtility.FromJsonOverwrite(ToJsonObject(values.Values), filled);
                onCompleteCallback(filled);
            }
            catch (JsonDataException e)
            {
                OnErrorCallback("remote configuration not applied: " + e.Message);
            }
        }, OnErrorCallback);
    }

    /// <summary>The values as one JSON object, each value raw when it is JSON, else as a string.</summary>
    public static string ToJsonObject(IReadOnlyDictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, text) in values)
            {
                w.WritePropertyName(key);
                if (IsJson(text)) w.WriteRawValue(text);
                else w.WriteStringValue(text);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool IsJson(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

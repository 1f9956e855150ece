using System.Text.Json;
using Engine;
using SkyHopper.Hosting;

namespace Services.RemoteConfigs;

/// <summary>
/// The remote configuration the game uses, on the backend's remote-configuration service. The caller's
/// current object is the defaults; when the backend is reachable a fresh fetch is made and its values are
/// activated, and then every key the service holds (the defaults, overlaid by the activated values) fills a
/// new T: a text that begins with "[" or "{" is taken as JSON, any other text as a text (the JSON utility
/// reads numbers from it). Offline, the defaults and any values activated earlier are applied and reported
/// as a success. A fetch refused as too frequent (THROTTLED) ends in <see cref="Status.FAILURE"/> with no
/// callback (the caller keeps its data); any other failed fetch calls the error callback with "Fetch error! "
/// and the cause. The progress manager keeps the object it receives on the device for the next start.
/// </summary>
public sealed class FirebaseRemoteConfig<T>(IRemoteConfigSource source, IReachability reachability) : IRemoteConfig<T> where T : class, new()
{
    public enum Status
    {
        NON_INITIALIZED = 0,
        WORKING = 1,
        SUCCESS = 2,
        FAILURE = 3,
    }

    public Status status { get; private set; } = Status.NON_INITIALIZED;

    /// <summary>The last applied object.</summary>
    public T? remoteData { get; private set; }

    public bool IsDebug;

    private Action<T>? OnCompleteCallback;
    private Action<string>? OnErrorCallback;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _activated = new(StringComparer.Ordinal);

    public void GetRemotes(T defaultData, Action<T> onCompleteCallback, Action<string> OnErrorCallback)
    {
        OnCompleteCallback = onCompleteCallback;
        this.OnErrorCallback = OnErrorCallback;
        status = Status.WORKING;
        _defaults = ToMap(defaultData ?? new T());
        if (!reachability.IsReachable)
        {
            ApplySettings();
            return;
        }
        source.Fetch(values =>
        {
            foreach (var (key, value) in values.Values) _activated[key] = value;
            ApplySettings();
        }, error =>
        {
            status = Status.FAILURE;
            if (!error.Contains("THROTTLED", StringComparison.Ordinal)) this.OnErrorCallback?.Invoke("Fetch error! " + error);
            Drop();
        });
    }

    /// <summary>The object's fields as key → text (objects and lists as their JSON, texts as themselves).</summary>
    private static Dictionary<string, string> ToMap(T data)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(JsonUtility.ToJson(data));
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException)
        {
            Log.Debug("Error convert MiniJson To Dictionary!");
        }
        return map;
    }

    private void ApplySettings()
    {
        var held = new Dictionary<string, string>(_defaults, StringComparer.Ordinal);
        foreach (var (key, value) in _activated) held[key] = value;
        try
        {
            if (held.Count > 0)
            {
                string json = ToJson(held);
                var made = new T();
                JsonUtility.FromJsonOverwrite(json, made);
                (remoteData as IDisposable)?.Dispose();
                remoteData = made;
            }
            remoteData ??= new T();
        }
        catch (JsonDataException e)
        {
            status = Status.FAILURE;
            OnErrorCallback?.Invoke("Fetch error! the remote values do not fit: " + e.Message);
            Drop();
            return;
        }
        status = Status.SUCCESS;
        OnCompleteCallback?.Invoke(remoteData);
        Drop();
    }

    private static string ToJson(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, text) in values)
            {
                w.WritePropertyName(key);
                string t = text.TrimStart();
                if ((t.StartsWith('{') || t.StartsWith('[')) && IsJson(t)) w.WriteRawValue(t);
                else w.WriteStringValue(text);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool IsJson(string text)
    {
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

    private void Drop()
    {
        OnCompleteCallback = null;
        OnErrorCallback = null;
    }
}

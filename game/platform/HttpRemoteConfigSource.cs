using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The backend's remote configuration: POST "/remote-config/fetch" with this installation's client id
/// answers the studio's values by key (texts; "balance" is itself JSON) and the fetch time. A refusal
/// (THROTTLED when fetched too often), an answer that is not the expected JSON or no answer within the
/// timeout fail with a text that says so. The client id is not the device identifier (that one is the
/// account's password and goes nowhere but the sign-in): it is a digest of it, which names the same
/// installation and cannot be turned back.
/// </summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource, IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadQueue _mainThread;
    private readonly string _clientId;
    private readonly TimeSpan _timeout;

    public HttpRemoteConfigSource(Uri baseAddress, string clientId, MainThreadQueue mainThread, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clientId = clientId;
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        _http = new HttpClient { BaseAddress = baseAddress, Timeout = Timeout.InfiniteTimeSpan };
        Description = "remote configuration of the backend at " + baseAddress.GetLeftPart(UriPartial.Authority);
    }

    public string Description { get; }

    public void Fetch(Action<RemoteValues> fetched, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(fetched);
        ArgumentNullException.ThrowIfNull(failed);
        _ = Task.Run(async () =>
        {
            try
            {
                var values = await FetchAsync();
                _mainThread.Post(() => fetched(values));
            }
            catch (FetchException e)
            {
                _mainThread.Post(() => failed(e.Message));
            }
        });
    }

    private async Task<RemoteValues> FetchAsync()
    {
        using var timeout = new CancellationTokenSource(_timeout);
        string text;
        try
        {
            // A body of known length (not chunked), as every request of the game's clients.
            using var body = new StringContent(new JsonObject { ["clientId"] = _clientId }.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync("remote-config/fetch", body, timeout.Token);
            text = await response.Content.ReadAsStringAsync(timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                string? code = null;
                try { code = (string?)JsonNode.Parse(text)?["error"]?["code"]; } catch (JsonException) { }
                throw new FetchException("remote configuration fetch failed: " + (code ?? "the backend answered " + (int)response.StatusCode));
            }
        }
        catch (OperationCanceledException)
        {
            throw new FetchException("remote configuration fetch failed: no answer within " + _timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            throw new FetchException("remote configuration fetch failed: the backend cannot be reached (" + e.Message + ")");
        }
        try
        {
            var node = JsonNode.Parse(text);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (node?["values"] is not JsonObject map) throw new FetchException("remote configuration fetch failed: the answer has no values");
            foreach (var (key, value) in map)
                values[key] = value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "";
            var when = node["fetchTime"] is JsonValue t && t.TryGetValue(out DateTimeOffset at) ? at.UtcDateTime : DateTime.UtcNow;
            return new RemoteValues(values, when);
        }
        catch (JsonException)
        {
            throw new FetchException("remote configuration fetch failed: the answer is not JSON");
        }
    }

    public void Dispose() => _http.Dispose();

    private sealed class FetchException(string message) : Exception(message);
}

using System.Text;
using System.Text.Json.Nodes;

namespace SkyHopper.Server.Tests.Support;

/// <summary>A plain server-sent-events reader on an HttpClient response, as any HTTP client would read the stream.</summary>
public sealed class EventStreamReader : IAsyncDisposable
{
    public sealed record ServerEvent(string Name, string Data)
    {
        public JsonNode? Json => JsonNode.Parse(Data);

        public string? Path => Json?["path"]?.GetValue<string>();

        public string DataText => SkyHopper.Server.Storage.JsonTree.ToText(Json?["data"]);
    }

    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;

    private EventStreamReader(HttpResponseMessage response, Stream body)
    {
        _response = response;
        _reader = new StreamReader(body, Encoding.UTF8);
    }

    /// <summary>Opens a stream of a tree location; answers the response too, for refusals.
    /// <paramref name="query"/> holds further parameters, each "&amp;name=value" (an ordered query).</summary>
    public static async Task<(EventStreamReader? Reader, HttpResponseMessage Response)> OpenAsync(HttpClient client, string path, string? token, string query = "")
    {
        string parameters = (token is null ? "" : "&auth=" + token) + query;
        var request = new HttpRequestMessage(HttpMethod.Get, path + ".json" + (parameters.Length == 0 ? "" : "?" + parameters[1..]));
        request.Headers.Accept.Add(new("text/event-stream"));
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode) return (null, response);
        return (new EventStreamReader(response, await response.Content.ReadAsStreamAsync()), response);
    }

    /// <summary>The next event, or null when the server ended the stream. Fails the test after <paramref name="timeout"/>.</summary>
    public async Task<ServerEvent?> NextAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(10));
        string? name = null;
        var data = new StringBuilder();
        while (true)
        {
            string? line;
            try { line = await _reader.ReadLineAsync(cancel.Token); }
            catch (OperationCanceledException) { throw new TimeoutException("No event within the time allowed."); }
            if (line is null) return null;
            if (line.Length == 0)
            {
                if (name != null) return new ServerEvent(name, data.ToString());
                continue;
            }
            if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data.Append(line[6..]);
        }
    }

    /// <summary>The next event that is not a keep-alive.</summary>
    public async Task<ServerEvent?> NextChangeAsync(TimeSpan? timeout = null)
    {
        while (true)
        {
            var e = await NextAsync(timeout);
            if (e is null || e.Name != "keep-alive") return e;
        }
    }

    public ValueTask DisposeAsync()
    {
        _reader.Dispose();
        _response.Dispose();
        return ValueTask.CompletedTask;
    }
}

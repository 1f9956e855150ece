/*
 * Opens a streaming GET and parses its lines into events for tests to await one at a time.
 * OpenAsync checks the status and content type before handing out a reader; NextAsync and
 * EndsAsync then both pull from ReadEventAsync, which consumes the stream, so calls must follow
 * one another and not overlap.
 */
using System.Text.Json.Nodes;

namespace SkyHopper.Server.Tests.Postgres;

/// <summary>Reads a server-sent event stream of the tree: each event's name, and for put/patch its path and data. Keep-alives are skipped.</summary>
public sealed class EventStreamReader : IAsyncDisposable
{
    /// <summary>
    /// Limits one whole NextAsync or EndsAsync call, not each event, so a steady flow of
    /// keep-alives cannot prolong the wait.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;

    private EventStreamReader(HttpResponseMessage response, StreamReader reader)
    {
        _response = response;
        _reader = reader;
    }

    public static async Task<EventStreamReader> OpenAsync(HttpClient client, string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in. The default would buffer the whole body first and hang
        // on a stream that stays open.
        var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventStreamReader(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>
    /// Path is null for events other than put and patch. Data is null both when none was sent and
    /// when it is JSON null, as for a deleted value.
    /// </summary>
    public sealed record Event(string Name, string? Path, JsonNode? Data);

    /// <summary>The next event that is not a keep-alive; fails the test when none comes in time or the stream ends.</summary>
    public async Task<Event> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var e = await ReadEventAsync(timeout.Token) ?? throw new Xunit.Sdk.XunitException("the event stream ended");
            if (e.Name != "keep-alive") return e;
        }
    }

    /// <summary>True when the server ends the stream in time, with nothing but keep-alives before its end.</summary>
    public async Task<bool> EndsAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (await ReadEventAsync(timeout.Token) is { } e)
                if (e.Name != "keep-alive") throw new Xunit.Sdk.XunitException("expected the stream to end, got event " + e.Name);
            return true;
        }
        catch (OperationCanceledException)
        {
            // Time ran out with the stream still open; the caller gets false rather than an
            // exception.
            return false;
        }
    }

    /// <summary>
    /// Collects lines until a blank one closes the event: "event: put" sets the name to "put", and
    /// lines with other prefixes are ignored. Returns null at the end of the stream, dropping an
    /// event that was not yet closed.
    /// </summary>
    private async Task<Event?> ReadEventAsync(CancellationToken cancel)
    {
        string? name = null, data = null;
        while (true)
        {
            string? line = await _reader.ReadLineAsync(cancel);
            if (line is null) return null;
            if (line.Length == 0)
            {
                // A blank line with no event name before it closes nothing, so reading goes on.
                if (name is null) continue;
                if (data is not null && name is "put" or "patch")
                {
                    var body = JsonNode.Parse(data)!;
                    // The clone detaches the data from the parsed body, because a JsonNode that
                    // has a parent cannot be added to another tree.
                    return new Event(name, body["path"]!.GetValue<string>(), body["data"]?.DeepClone());
                }
                return new Event(name, null, data is null ? null : JsonNode.Parse(data));
            }
            if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
        }
    }

    public ValueTask DisposeAsync()
    {
        _reader.Dispose();
        _response.Dispose();
        return ValueTask.CompletedTask;
    }
}

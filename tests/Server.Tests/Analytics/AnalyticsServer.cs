/*
 * Sets up the server options for the analytics tests and builds their requests: Event makes one
 * event, Batch wraps events into a JSON body, PostAsync sends it, and the summary methods read the
 * result.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Analytics;

/// <summary>A test server with a studio key set, and helpers that post batches and read the summary.</summary>
public class AnalyticsServer : TestServer
{
    public const string StudioKey = "studio-key-for-tests-only";

    public string? Key { get; init; } = StudioKey;

    protected override void Configure(BackendOptions options)
    {
        options.Analytics.StudioKey = Key;
        options.Analytics.MaxBatchBytes = 64 * 1024;
    }

    public static JsonObject Event(long seq, string name, DateTimeOffset time, JsonObject? parameters = null)
    {
        // The "O" format keeps the offset and full precision, so noon UTC becomes
        // 2026-12-24T12:00:00.0000000+00:00.
        var e = new JsonObject { ["seq"] = seq, ["name"] = name, ["time"] = time.ToString("O") };
        if (parameters != null) e["params"] = parameters;
        return e;
    }

    /// <summary>
    /// The new array becomes the parent of the events, so passing the same objects to a second call
    /// throws; clone them first.
    /// </summary>
    public static string Batch(string batchId, string service, string session, params JsonObject[] events) =>
        new JsonObject { ["batchId"] = batchId, ["service"] = service, ["sessionId"] = session, ["events"] = new JsonArray(events) }.ToJsonString();

    /// <summary>
    /// Takes raw text so that tests can also send broken JSON.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string body) =>
        Client.PostAsync("analytics/v1/events", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

    public async Task<HttpResponseMessage> SummaryResponseAsync(string? key = StudioKey, string query = "")
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "analytics/v1/summary" + query);
        // Null leaves the header out, which tests a request without any key.
        if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return await Client.SendAsync(request);
    }

    public async Task<JsonNode> SummaryAsync(string query = "")
    {
        var response = await SummaryResponseAsync(StudioKey, query);
        // Fails here on a refusal, before the body is read as a summary.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonNode>())!;
    }
}

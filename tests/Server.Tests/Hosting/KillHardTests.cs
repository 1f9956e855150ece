using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Hosting;

/// <summary>
/// The standalone server killed with SIGKILL in the middle of a stream of writes: after a restart on the
/// same data folder, every write it acknowledged is there, and the tree reads whole.
/// </summary>
public sealed class KillHardTests
{
    [Fact]
    public async Task Every_acknowledged_write_survives_a_hard_kill()
    {
        using var folder = new TempFolder();
        string[] args = ["--data-dir", folder.Path, "--urls", "http://127.0.0.1:0"];
        var acknowledged = new ConcurrentDictionary<string, int>();
        Session user;

        using (var first = ServerProcess.Start(args))
        {
            using var client = new HttpClient { BaseAddress = await first.ListeningAsync() };
            var signUp = await client.PostAsync("auth/signup/anonymous", null);
            user = (await signUp.Content.ReadFromJsonAsync<Session>())!;
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested && i < 100_000; i++)
                {
                    string key = "w" + w + "-" + i;
                    try
                    {
                        // Deep writes into one row (read-modify-write) and whole new rows, mixed.
                        string path = i % 2 == 0 ? "users/" + user.UserId + "/log/" + key : "users/" + user.UserId + "/rows/" + key;
                        var response = await client.PutAsync(path + ".json?auth=" + user.IdToken, new StringContent(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                        if (response.StatusCode == HttpStatusCode.OK) acknowledged[path] = i;
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();

            while (acknowledged.Count < 400) await Task.Delay(5);
            first.KillHard();
            stop.Cancel();
            await Task.WhenAll(writers);
        }

        using var second = ServerProcess.Start(args);
        using var reader = new HttpClient { BaseAddress = await second.ListeningAsync() };
        var read = await reader.GetAsync("users/" + user.UserId + ".json?auth=" + user.IdToken);
        Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        var tree = JsonNode.Parse(await read.Content.ReadAsStringAsync())!;
        int missing = 0;
        foreach (var (path, value) in acknowledged)
        {
            var keys = path.Split('/');
            var node = tree[keys[2]]?[keys[3]];
            if (node?.GetValue<int>() != value) missing++;
        }
        Assert.True(acknowledged.Count >= 400);
        Assert.Equal(0, missing);
    }
}

using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests;

/// <summary>
/// The requests the game's sign-in and record mirroring make, in their order: the e-mail credential
/// derived from the player's id fails on a first start, an anonymous account is made and linked to it,
/// the record is registered, mirrored part by part and ranked; a second start (another device with the
/// same id) signs in to the same account and finds the record.
/// </summary>
public sealed class GameFlowTests(TestServer server) : IClassFixture<TestServer>
{
    private HttpClient Client => server.Client;

    private const string PlayerId = "g1121341x0123456789abcdefABCDEF"; // an id as the game makes it usable in an address

    private static string Email => PlayerId.ToLowerInvariant() + "@players.skyhopper.test";

    private static string Record(string uid, long lastTime) => $$$"""
        {"UserId":"{{{uid}}}","UserName":"Guest_g11213","LastTime":{{{lastTime}}},
         "Currencies":{"Coins":120},
         "HighScoreOnLevel":{"LevelWithScore":[{"HighScore":35}]},
         "Settings":{"CurrentSkin":3,"CuntryCode":"FR"}}
        """;

    [Fact]
    public async Task First_start_then_a_second_device_with_the_same_id()
    {
        // First start: no account for the credential yet.
        var first = await Client.PostAsJsonAsync("auth/signin", new { email = Email, password = PlayerId });
        Assert.Equal("INVALID_LOGIN_CREDENTIALS", await TestServer.ErrorCode(first));
        var anonymous = (await (await Client.PostAsync("auth/signup/anonymous", null)).Content.ReadFromJsonAsync<Session>())!;
        var linkRequest = new HttpRequestMessage(HttpMethod.Post, "auth/link") { Content = JsonContent.Create(new { email = Email, password = PlayerId }) };
        linkRequest.Headers.Authorization = new("Bearer", anonymous.IdToken);
        var linked = (await (await Client.SendAsync(linkRequest)).Content.ReadFromJsonAsync<Session>())!;
        string uid = linked.UserId, token = linked.IdToken;
        Assert.Equal(anonymous.UserId, uid);

        // CheckUserExists: no node yet, which is not an error.
        var exists = await server.SendAsync("GET", "users/" + uid, token: token);
        Assert.Equal((HttpStatusCode.OK, "null"), (exists.StatusCode, await exists.Content.ReadAsStringAsync()));

        // RegisterNewUser, then the mirrored parts and the leaderboard row.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "users/" + uid, Record(uid, 638712345678901234), token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "users/" + uid + "/Currencies", """{"Coins":121}""", token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "users/" + uid + "/HighScoreOnLevel/LevelWithScore/0", """{"HighScore":36}""", token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "users/" + uid + "/LastTime", "638712345678909999", token)).StatusCode);
        string row = $$"""{"UserId":"{{uid}}","UserName":"Guest_g11213","HishScore":36,"SkinUsed":3,"CountryCode":"FR"}""";
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync("PUT", "leaderboard/" + uid, row, token)).StatusCode);

        // The leaderboard's first page: the 20 highest rows with HishScore at most 2^31.
        var page = await server.SendAsync("GET", "leaderboard", token: token, query: "?orderBy=%22HishScore%22&endAt=2147483648&limitToLast=20");
        Assert.Equal(row, (await TestServer.JsonOf(page))![uid]!.ToJsonString());

        // Second start on another device with the same id: the e-mail sign-in finds the same account and record.
        using var otherDevice = new HttpClient { BaseAddress = server.Host.BaseAddress };
        var again = (await (await otherDevice.PostAsJsonAsync("auth/signin", new { email = Email, password = PlayerId })).Content.ReadFromJsonAsync<Session>())!;
        Assert.Equal(uid, again.UserId);
        var record = JsonNode.Parse(await otherDevice.GetStringAsync("users/" + uid + ".json?auth=" + again.IdToken))!;
        Assert.Equal(121, record["Currencies"]!["Coins"]!.GetValue<int>());
        Assert.Equal(36, record["HighScoreOnLevel"]!["LevelWithScore"]![0]!["HighScore"]!.GetValue<int>());
        Assert.Equal(638712345678909999, record["LastTime"]!.GetValue<long>());
        Assert.Equal("FR", record["Settings"]!["CuntryCode"]!.GetValue<string>());
    }
}

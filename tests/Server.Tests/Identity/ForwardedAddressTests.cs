using System.Net;
using System.Net.Http.Json;
using SkyHopper.Server.Tests.Support;

namespace SkyHopper.Server.Tests.Identity;

/// <summary>Behind a trusted load balancer (here: loopback), the per-address limit counts the forwarded caller.</summary>
public sealed class BehindProxyServer : TestServer
{
    protected override void Configure(BackendOptions options)
    {
        options.TrustedProxies = ["127.0.0.1"];
        options.Identity.MaxFailuresPerAddress = 3;
    }
}

/// <summary>With no trusted proxy, X-Forwarded-For is anyone's to send and is not read.</summary>
public sealed class NoProxyServer : TestServer
{
    protected override void Configure(BackendOptions options) => options.Identity.MaxFailuresPerAddress = 3;
}

public static class ForwardedSignIn
{
    public static Task<HttpResponseMessage> FailFrom(HttpClient client, string forwardedFor)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "auth/signin") { Content = JsonContent.Create(new { email = TestServer.NewEmail(), password = "guess" }) };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        return client.SendAsync(request);
    }
}

public sealed class BehindProxyTests(BehindProxyServer server) : IClassFixture<BehindProxyServer>
{
    [Fact]
    public async Task Each_forwarded_caller_has_its_own_failure_count()
    {
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await ForwardedSignIn.FailFrom(server.Client, "203.0.113.5")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ForwardedSignIn.FailFrom(server.Client, "203.0.113.5")).StatusCode);
        // Another player behind the same load balancer is not held back.
        Assert.Equal(HttpStatusCode.BadRequest, (await ForwardedSignIn.FailFrom(server.Client, "203.0.113.6")).StatusCode);
        // A caller cannot slip out by putting a made-up address in front of the one the proxy saw.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ForwardedSignIn.FailFrom(server.Client, "198.51.100.1, 203.0.113.5")).StatusCode);
    }
}

public sealed class NoProxyTests(NoProxyServer server) : IClassFixture<NoProxyServer>
{
    [Fact]
    public async Task A_forwarded_address_from_an_untrusted_peer_is_ignored()
    {
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await ForwardedSignIn.FailFrom(server.Client, "203.0.113." + i)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ForwardedSignIn.FailFrom(server.Client, "203.0.113.99")).StatusCode);
    }
}

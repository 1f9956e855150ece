/*
 * Runs `WebRequest` against a `LoopbackServer` on this machine and checks how a request ends: with
 * a response, an HTTP error status, a failed connection, a timeout, an abort or a refused address.
 * Requests work in the background, so most tests go through `Finish`, which polls `IsDone` before
 * the results are read. xUnit creates a new instance of the class for each test, so each has its
 * own server and its own list of request heads. The last test drives a runtime frame by frame to
 * show a routine picking up a result.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server;

    public WebRequestTests()
    {
        // The path selects the behaviour under test. "/short" promises 100 bytes and sends 10,
        // "/huge" only announces a size and sends no body, and "/hang" returns null, which keeps
        // the connection open without an answer.
        _server = new LoopbackServer(path => path switch
        {
            "/hello" => LoopbackServer.Response(200, "OK", Encoding.UTF8.GetBytes("héllo ✓")),
            "/bytes" => LoopbackServer.Response(200, "OK", [0, 1, 2, 255], "application/octet-stream"),
            "/latin" => LoopbackServer.Response(200, "OK", [0x63, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"),
            "/missing" => LoopbackServer.Response(404, "Not Found", Encoding.UTF8.GetBytes("{\"error\":\"no such thing\"}"), "application/json"),
            "/broken" => LoopbackServer.Response(500, "Internal Server Error", []),
            "/short" => [.. Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly a bit")],
            "/huge" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 999999999\r\nConnection: close\r\n\r\n"),
            "/hang" => null,
            _ => LoopbackServer.Response(400, "Bad Request", []),
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>Polls the done flag the way the main thread does, with a generous limit.</summary>
    private static WebRequest Finish(WebRequest request)
    {
        // The limit turns a request that hangs into a failed assertion instead of a test run that
        // never ends.
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < limit, "the request never finished");
            Thread.Sleep(5);
        }
        return request;
    }

    [Fact]
    public void A_GET_answers_its_code_bytes_and_text_once_done()
    {
        var request = WebRequest.Get(_server.Url("/hello")).SetRequestHeader("X-Test", "yes");
        // Creating a request does not start it: until `Send`, the code stays 0 and the flag stays
        // false.
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);
        request.Send();
        Finish(request);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo ✓", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo ✓"), request.Bytes);
        Assert.StartsWith("GET /hello HTTP/1.1", _server.RequestHeads[0]);
        Assert.Contains("X-Test: yes", _server.RequestHeads[0]);
    }

    [Fact]
    public void Binary_bodies_and_declared_character_sets_are_kept()
    {
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Finish(WebRequest.Get(_server.Url("/bytes")).Send()).Bytes);
        Assert.Equal("café", Finish(WebRequest.Get(_server.Url("/latin")).Send()).Text);
    }

    [Theory]
    [InlineData("/missing", 404, "404 Not Found")]
    [InlineData("/broken", 500, "500 Internal Server Error")]
    public void An_HTTP_error_status_is_an_error_that_keeps_the_code_and_body(string path, long code, string error)
    {
        var request = Finish(WebRequest.Get(_server.Url(path)).Send());
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(error, request.Error);
        // Only the 404 route sends a body, so the check that an error keeps its body applies to
        // that case.
        if (code == 404) Assert.Equal("{\"error\":\"no such thing\"}", request.Text);
    }

    [Fact]
    public void No_server_on_the_port_is_a_connection_error_without_a_code()
    {
        int port;
        // The probe server is disposed at the end of this statement, which leaves a port number
        // that was free a moment ago and has no listener.
        using (var probe = new LoopbackServer(_ => null)) port = probe.Port;
        var request = Finish(WebRequest.Get("http://127.0.0.1:" + port + "/x").Send());
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // "/hang" never answers, so only the 300 ms limit can end this request, well inside the
        // ten seconds `Finish` allows.
        var request = Finish(WebRequest.Get(_server.Url("/hang"), TimeSpan.FromMilliseconds(300)).Send());
        Assert.True(request.TimedOut);
        Assert.StartsWith("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Abort_ends_a_running_request_with_its_own_error()
    {
        var request = WebRequest.Get(_server.Url("/hang")).Send();
        // Gives the request time to get under way, so that the abort hits a running one.
        Thread.Sleep(50);
        request.Abort();
        Finish(request);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(request.TimedOut);
    }

    [Fact]
    public void A_body_cut_short_or_too_large_is_an_error()
    {
        Assert.NotNull(Finish(WebRequest.Get(_server.Url("/short")).Send()).Error);
        // The route sends no body, so the error has to come from the announced length of 999999999
        // bytes.
        var huge = Finish(WebRequest.Get(_server.Url("/huge")).Send());
        Assert.StartsWith("Response too large", huge.Error);
        Assert.Empty(huge.Bytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void A_bad_address_is_done_at_once_with_a_clear_error(string url)
    {
        // There is no `Finish` here on purpose: an address that is not an absolute HTTP one is
        // refused within `Send`, so the flag must already be set on return.
        var request = WebRequest.Get(url).Send();
        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid address", request.Error);
    }

    private sealed class Fetcher : Behaviour
    {
        public string? Result;
        public int ResumedOnThread;

        public void Begin(string url) => StartRoutine(Fetch(url));

        private IEnumerator<Wait> Fetch(string url)
        {
            var request = WebRequest.Get(url).Send();
            // The routine is suspended until the condition holds. The response arrives on
            // background threads, but the code after this line runs when the runtime resumes the
            // routine.
            yield return Wait.Until(() => request.IsDone);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Result = request.Text;
        }
    }

    [Fact]
    public void A_routine_waiting_for_the_done_flag_resumes_on_the_main_thread()
    {
        using var rt = new Runtime(new RuntimeOptions { Random = new ScriptedRandom(0.3f, 0.7f) });
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.Begin(_server.Url("/hello"));
        var limit = DateTime.UtcNow.AddSeconds(10);
        // The routine only advances when frames run, so this thread has to keep calling `Frame`.
        // If the time runs out, `Result` is still null and the assertion below fails.
        while (fetcher.Result == null && DateTime.UtcNow < limit)
        {
            rt.Frame(1f / 60);
            Thread.Sleep(2);
        }
        Assert.Equal("héllo ✓", fetcher.Result);
        // The test thread is the one that calls `Frame`, so equal ids show that the routine
        // resumed inside a frame and not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.ResumedOnThread);
    }
}

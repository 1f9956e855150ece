/*
 * Serves canned HTTP responses to the network tests over a real socket. The constructor starts
 * listening and runs `AcceptLoop` in the background, which hands each connection to its own
 * `Serve` task; that task reads the request head, asks the `_respond` callback for bytes and
 * writes them out. `_stop` ends the loops, and `_open` remembers the accepted clients so that
 * `Dispose` can close those still held open. The callback runs on background threads, so it must
 * not rely on the test's thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 (a free port): reads each request's head and lets the test decide
/// what to send back, byte for byte, or to hold the connection open without answering.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; `Port` reads the real number once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, byte[]?> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];

    /// <param name="respond">Request path → whole response bytes; none holds the connection open, unanswered.</param>
    public LoopbackServer(Func<string, byte[]?> respond)
    {
        _respond = respond;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// `Serve` adds a head before it sends the response, so a client that has its answer will find
    /// its request listed here.
    /// </summary>
    public List<string> RequestHeads { get; } = [];

    public static byte[] Response(int code, string reason, byte[] body, string? contentType = "text/plain; charset=utf-8") =>
        [.. Encoding.ASCII.GetBytes("HTTP/1.1 " + code + " " + reason + "\r\n" +
                                    (contentType == null ? "" : "Content-Type: " + contentType + "\r\n") +
                                    "Content-Length: " + body.Length + "\r\nConnection: close\r\n\r\n"), .. body];

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            // Reading byte by byte stops exactly at the blank line that ends the head; a request
            // body is never read.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var text = head.ToString();
            lock (RequestHeads) RequestHeads.Add(text);
            // The request line "GET /hello HTTP/1.1" splits at its spaces, so item 1 is "/hello".
            var path = text.Split(' ')[1];
            var response = _respond(path);
            if (response == null) return; // keep it open, say nothing
            await stream.WriteAsync(response, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that errors raised in `Serve` by the closing sockets find the
        // flag set and are swallowed by its filter.
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
        _stop.Dispose();
    }
}

/*
 * Listens on a raw TCP socket and gives each connection one deliberately bad outcome. The
 * constructor starts the listener and a background accept loop, which hands each client to its own
 * task. That task reads the whole request, counts it, and then either replies and closes or parks
 * the client in the held list. Dispose cancels the shared token, stops the listener and closes the
 * parked clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyHopper.Tests.Support;

/// <summary>
/// A server on a loopback port that answers every request the same bad way: a status 500 with an HTML
/// page, a 200 whose body is not JSON, or no answer at all (it reads the request and holds the
/// connection). For the clients' failure paths.
/// </summary>
public sealed class FaultyHttpServer : IDisposable
{
    public enum Fault { Status500, GarbageJson, Hang }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    public FaultyHttpServer(Fault fault)
    {
        Mode = fault;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public Fault Mode { get; }

    public Uri BaseAddress => new("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/");

    public int Requests;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            int length = 0;
            // The empty line that closes the headers ends the loop, as does a closed connection.
            // "Content-Length:" is 15 characters long, so "Content-Length: 42" leaves " 42", which
            // is trimmed and parsed.
            while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 } line)
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
            if (length > 0) await reader.ReadBlockAsync(new char[length], _stop.Token);
            Interlocked.Increment(ref Requests);
            if (Mode == Fault.Hang)
            {
                // Returning without disposing keeps the connection open, so the client waits. The
                // lock is needed because several client tasks may add at once.
                lock (_held) _held.Add(client);
                return;
            }
            string body = Mode == Fault.Status500 ? "<html><body>Internal Server Error</body></html>" : "{\"userId\": \"abc\", trailing garbage";
            string head = Mode == Fault.Status500 ? "HTTP/1.1 500 Internal Server Error" : "HTTP/1.1 200 OK";
            string response = head + "\r\nContent-Type: " + (Mode == Fault.Status500 ? "text/html" : "application/json") +
                "\r\nContent-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;
            await stream.WriteAsync(Encoding.UTF8.GetBytes(response), _stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

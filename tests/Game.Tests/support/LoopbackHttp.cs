using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SkyHopper.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port chosen by the system, answering every request with what
/// <see cref="Answer"/> gives for its path. It counts the requests it has seen, so a test can tell that a
/// second load made none. For client tests that need a real socket but not the whole backend.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _paths = [];

    public LoopbackHttp(Func<string, (int Status, string ContentType, byte[] Body)> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Func<string, (int Status, string ContentType, byte[] Body)> Answer { get; set; }

    public string Root => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<string> Paths { get { lock (_paths) return _paths.ToArray(); } }

    public static (int, string, byte[]) Json(int status, string body) => (status, "application/json", Encoding.UTF8.GetBytes(body));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync();
            if (requestLine == null) return;
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { } // headers
            var path = Uri.UnescapeDataString(requestLine.Split(' ')[1]);
            lock (_paths) _paths.Add(path);
            var (status, type, body) = Answer(path);
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}

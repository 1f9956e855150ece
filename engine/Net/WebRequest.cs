using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP GET, run in the background on a shared <see cref="HttpClient"/>, whose outcome the main
/// thread polls: <see cref="IsDone"/> turns true once, after which <see cref="ResponseCode"/>,
/// <see cref="Error"/>, <see cref="Bytes"/> and <see cref="Text"/> hold the result and never change.
/// A routine waits with <c>yield return Wait.Until(() => request.IsDone)</c>.
/// Failures never throw: a bad address, no connection, a timeout, an HTTP error status, a body over
/// <see cref="MaxResponseBytes"/> or <see cref="Abort"/> end the request with an <see cref="Error"/> text.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Time allowed for one request, from sending to the last byte of the body, unless the caller gives its own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Bodies larger than this (bytes) are refused, so a wrong address cannot exhaust memory.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    // One client for the whole process: sockets are pooled and DNS changes picked up every few minutes.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own timeout
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private volatile bool _isDone;
    private bool _started;
    private bool _aborted;
    private bool _timedOut;
    private long _responseCode;
    private string? _error;
    private byte[] _bytes = [];
    private Encoding _encoding = Encoding.UTF8;
    private string? _text;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
    }

    /// <summary>A GET of <paramref name="url"/>, not yet sent: add headers, then <see cref="Send"/>.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null) => new(url ?? "", timeout ?? DefaultTimeout);

    public string Url { get; }

    public TimeSpan Timeout { get; }

    /// <summary>The request has ended (answered, failed, timed out or aborted).</summary>
    public bool IsDone => _isDone;

    /// <summary>The HTTP status code, or 0 when no response arrived.</summary>
    public long ResponseCode => _isDone ? _responseCode : 0;

    /// <summary>None on success; otherwise what went wrong (an HTTP error status keeps its body in <see cref="Bytes"/>).</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The response body (empty until done, or when there was none).</summary>
    public byte[] Bytes => _isDone ? _bytes : [];

    /// <summary>The body as text, in the response's character set (UTF-8 when none is given).</summary>
    public string Text => _isDone ? _text ??= _encoding.GetString(_bytes) : "";

    public WebRequest SetRequestHeader(string name, string value)
    {
        if (_started) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Sends the request; returns at once. Sending twice has no further effect.</summary>
    public WebRequest Send()
    {
        if (_started) return this;
        _started = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(0, "Invalid address \"" + Url + "\": an absolute http or https address is needed.");
            return this;
        }
        _cancel.CancelAfter(Timeout);
        _ = Task.Run(() => RunAsync(uri));
        return this;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_isDone) return;
        _aborted = true;
        if (!_started)
        {
            _started = true;
            Finish(0, "Request aborted");
            return;
        }
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { } // it has just finished on its own
    }

    private async Task RunAsync(Uri uri)
    {
        long code = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
            {
                Finish(code, "Response too large: " + response.Content.Headers.ContentLength + " bytes (at most " + MaxResponseBytes + ").");
                return;
            }
            _bytes = await ReadBodyAsync(response.Content, _cancel.Token).ConfigureAwait(false);
            _encoding = EncodingOf(response.Content.Headers.ContentType);
            string? error = response.IsSuccessStatusCode ? null : "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase;
            Finish(code, error);
        }
        catch (OperationCanceledException)
        {
            _timedOut = !_aborted;
            Finish(code, _aborted ? "Request aborted" : "Request timeout after " + Timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            Finish(code, e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host (" + e.Message + ")",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host (" + e.Message + ")",
                _ => e.Message,
            });
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Finish(code, e.Message);
        }
        finally
        {
            _cancel.Dispose();
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) throw new InvalidDataException("Response too large: more than " + MaxResponseBytes + " bytes.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }

    private void Finish(long code, string? error)
    {
        _responseCode = code;
        _error = error;
        _isDone = true; // volatile write: everything above is visible to a thread that reads IsDone as true
    }

    /// <summary>Whether the request ended because its time ran out (not by <see cref="Abort"/>).</summary>
    public bool TimedOut => _isDone && _timedOut;

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();
}

using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Engine;

namespace SkyHopper.Hosting;

/// <summary>
/// The game's backend service over HTTP: accounts under "/auth/...", the JSON tree at "/{path}.json" and
/// its change streams. Requests run one after another on a worker of their own, in the order they were
/// made, so two writes of one path land in the order the game made them and every answer reaches the main
/// thread (through <see cref="MainThreadQueue"/>) in that order too. A request that gets no answer within
/// <see cref="RequestTimeout"/>, an error status or a body that is not JSON fails with a text that says so;
/// nothing throws into the game. The ID token is renewed with the refresh token when it is near its end.
/// Tokens and passwords never appear in an error text or a log line.
/// </summary>
public sealed class HttpBackend : IBackend, IDisposable
{
    private readonly Uri _base;
    private readonly MainThreadQueue _mainThread;
    private readonly HttpClient _http;
    private readonly TimeProvider _clock;
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly List<ChangeListener> _listeners = [];
    private readonly KeptSession? _kept;

    // The session as the worker sees it (worker thread only); the main thread sees _user.
    private string? _idToken;
    private string? _refreshToken;
    private DateTimeOffset _idTokenEnds;
    private volatile BackendUser? _user;
    private long _receivedBytes;

    /// <param name="keptSession">Where the session is kept between starts (the e-mail sign-in tries it before the password); none keeps nothing.</param>
    public HttpBackend(Uri baseAddress, MainThreadQueue mainThread, TimeProvider? clock = null, TimeSpan? requestTimeout = null, KeptSession? keptSession = null)
    {
        _kept = keptSession;
        ArgumentNullException.ThrowIfNull(baseAddress);
        _base = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _clock = clock ?? TimeProvider.System;
        RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(10);
        // Streams stay open for as long as they are listened to: the per-request timeout is ours, not the client's.
        _http = new HttpClient { BaseAddress = _base, Timeout = Timeout.InfiniteTimeSpan };
        _worker = Task.Run(RunWorkAsync);
    }

    /// <summary>Bytes of answer bodies received so far, of requests and change streams (what following the service costs the device).</summary>
    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>How long one request may wait for its answer before it fails.</summary>
    public TimeSpan RequestTimeout { get; }

    public Uri BaseAddress => _base;

    public string Description => "backend at " + _base.GetLeftPart(UriPartial.Authority);

    public bool IsConfigured => true;

    public BackendUser? User => _user;

    /// <summary>The ID token of the signed-in user, for the change streams (worker or stream threads).</summary>
    private string? IdToken => Volatile.Read(ref _idToken);

    // ----- Accounts -----------------------------------------------------------------------------------

    public void SignInAnonymously(Action<BackendUser> signedIn, Action<string> failed) =>
        Session("auth/signup/anonymous", "{}", "anonymous sign-in", signedIn, failed);

    /// <summary>
    /// Signs in to the e-mail account: with the session kept from the last start when there is one for this
    /// account and the backend takes it (traded ahead by <see cref="ResumeKeptSession"/>, or now), else
    /// (none kept, or refused: expired, used, revoked, another account's) with the password. Either way the
    /// answer is the account's session.
    /// </summary>
    public void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(signedIn);
        ArgumentNullException.ThrowIfNull(failed);
        string body = Credentials(email, password);
        Enqueue(async () =>
        {
            try
            {
                var user = await KeptSessionForAsync(email);
                user ??= TakeSession(await SendAsync(HttpMethod.Post, "auth/signin", body, authorised: false, "sign-in"), "sign-in");
                _mainThread.Post(() =>
                {
                    _user = user;
                    signedIn(user);
                });
            }
            catch (BackendException e)
            {
                Fail(failed, e.Message);
            }
        });
    }

    /// <summary>
    /// Trades the kept session for a fresh one now, on the request worker, before anyone asks to sign in:
    /// the start-up calls it as soon as the backend is up, so the answer is there by the time the loading
    /// screen signs in. Nobody counts as signed in (<see cref="User"/>) until <see cref="SignInWithEmail"/>
    /// asks for that same account; asked for another, the traded session is signed out at once.
    /// </summary>
    public void ResumeKeptSession()
    {
        if (_kept == null) return;
        Enqueue(async () =>
        {
            if (_kept.Read() is not { } kept) return;
            if (await TradeKeptAsync(kept.Token, kept.Account) is { } user) _resumed = (user, kept.Account, _refreshToken!);
        });
    }

    // A session traded ahead and not yet asked for (worker thread only).
    private (BackendUser User, string Account, string Refresh)? _resumed;

    /// <summary>The kept session's user for <paramref name="email"/>'s account, or none (worker thread).</summary>
    private async Task<BackendUser?> KeptSessionForAsync(string email)
    {
        if (_kept == null) return null;
        string account = KeptSession.AccountDigest(email);
        var resumed = _resumed;
        _resumed = null;
        // Only while the traded session is still the worker's own (no other sign-in came between).
        if (resumed is { } ahead && ahead.Refresh != _refreshToken) resumed = null;
        if (resumed is null && _kept.TokenFor(email) is { } token && await TradeKeptAsync(token, account) is { } traded)
            resumed = (traded, account, _refreshToken!);
        if (resumed is not { } session) return null;
        if (session.Account == account) return session.User;
        // Traded ahead for the account the file named, but this start signs in to another one.
        Log.Info("[Backend] The kept session is another account's; it is signed out and the password signs in.");
        await DropSessionAsync();
        return null;
    }

    /// <summary>
    /// Trades a kept refresh token for a session of the account it was kept for (worker thread); none when
    /// the backend refuses it (the kept file is then forgotten), cannot be reached (the file stays for the
    /// next start), or answers with another account (that session is signed out at once).
    /// </summary>
    private async Task<BackendUser?> TradeKeptAsync(string keptToken, string account)
    {
        const string what = "kept session";
        BackendUser user;
        try
        {
            string answer = await SendAsync(HttpMethod.Post, "auth/token", new JsonObject { ["refreshToken"] = keptToken }.ToJsonString(), authorised: false, what);
            user = TakeSession(answer, what, keep: false);
        }
        catch (BackendException e)
        {
            // A refusal or a broken answer ends the kept session; an unreachable backend leaves it for the next start.
            if (e.Refused || e.Answered) _kept!.Forget();
            Log.Info("[Backend] The " + e.Message + "; signing in with the password.");
            return null;
        }
        if (user.Email is not { } email || KeptSession.AccountDigest(email) != account)
        {
            Log.Warning("[Backend] The kept session belongs to another account than it was kept for; it is signed out and the password signs in.");
            await DropSessionAsync();
            return null;
        }
        _kept!.Keep(email, _refreshToken!);
        Log.Info("[Backend] Signed in with the kept session.");
        return user;
    }

    /// <summary>Signs the worker's session out on the service and forgets it here and in the kept file.</summary>
    private async Task DropSessionAsync()
    {
        _kept?.Forget();
        string? refresh = _refreshToken;
        Volatile.Write(ref _idToken, null);
        _refreshToken = null;
        await RevokeAsync(refresh);
    }

    public void CreateEmailAccount(string email, string password, Action<BackendUser> signedIn, Action<string> failed) =>
        Session("auth/signup", Credentials(email, password), "sign-up", signedIn, failed);

    public void LinkEmail(string email, string password, Action<BackendUser> linked, Action<string> failed) =>
        Session("auth/link", Credentials(email, password), "linking", linked, failed, authorised: true);

    public void SignOut()
    {
        _user = null;
        Enqueue(async () =>
        {
            string? refresh = _refreshToken;
            Volatile.Write(ref _idToken, null);
            _refreshToken = null;
            _resumed = null;
            // A player who signed out is not signed in again by the next start's kept session.
            _kept?.Forget();
            await RevokeAsync(refresh);
        });
    }

    /// <summary>The server forgets the refresh token (worker thread); its answer changes nothing here.</summary>
    private async Task RevokeAsync(string? refresh)
    {
        if (refresh == null) return;
        var body = new JsonObject { ["refreshToken"] = refresh }.ToJsonString();
        try { await SendAsync(HttpMethod.Post, "auth/signout", body, authorised: false); }
        catch (BackendException) { }
    }

    private static string Credentials(string email, string password) =>
        new JsonObject { ["email"] = email, ["password"] = password }.ToJsonString();

    private void Session(string path, string body, string what, Action<BackendUser> done, Action<string> failed, bool authorised = false)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        Enqueue(async () =>
        {
            try
            {
                if (authorised && _idToken == null) throw new BackendException(what + " failed: nobody is signed in");
                var answer = await SendAsync(HttpMethod.Post, path, body, authorised, what);
                var user = TakeSession(answer, what);
                _mainThread.Post(() =>
                {
                    _user = user;
                    done(user);
                });
            }
            catch (BackendException e)
            {
                Fail(failed, e.Message);
            }
        });
    }

    /// <summary>
    /// Takes the tokens of a session answer and makes its user; an e-mail account's refresh token is kept
    /// for the next start too (unless <paramref name="keep"/> is false: the caller keeps it once checked).
    /// </summary>
    private BackendUser TakeSession(string answer, string what, bool keep = true)
    {
        JsonNode? node = ParseJson(answer, what);
        string? userId = (string?)node?["userId"];
        string? idToken = (string?)node?["idToken"];
        string? refresh = (string?)node?["refreshToken"];
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(idToken) || string.IsNullOrEmpty(refresh))
            throw new BackendException(what + " failed: the backend's answer lacks the session", answered: true);
        long expiresIn = node?["expiresIn"]?.GetValue<long>() ?? 3600;
        Volatile.Write(ref _idToken, idToken);
        _refreshToken = refresh;
        // Renewed a minute early, so a request never leaves with a token about to end.
        _idTokenEnds = _clock.GetUtcNow().AddSeconds(Math.Max(0, expiresIn - 60));
        bool anonymous = node?["isAnonymous"]?.GetValue<bool>() ?? false;
        string? email = anonymous ? null : (string?)node?["email"];
        // Every answer rotates the refresh token, the renewals in a session too: the file always holds the live one.
        if (keep && email != null) _kept?.Keep(email, refresh);
        return new BackendUser(userId, email, (string?)node?["displayName"]);
    }

    /// <summary>Renews the ID token when it is near its end (worker thread).</summary>
    private async Task RenewTokenIfDueAsync()
    {
        if (_refreshToken == null || _clock.GetUtcNow() < _idTokenEnds) return;
        var body = new JsonObject { ["refreshToken"] = _refreshToken }.ToJsonString();
        var answer = await SendAsync(HttpMethod.Post, "auth/token", body, authorised: false, what: "token renewal");
        TakeSession(answer, "token renewal");
    }

    // ----- The JSON tree ------------------------------------------------------------------------------

    public void Get(string path, BackendQuery? query, Action<string?> done, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        string url = TreeUrl(path) + QueryText(query);
        Enqueue(async () =>
        {
            try
            {
                string answer = await SendAsync(HttpMethod.Get, url, null, authorised: true, "read of " + path);
                var node = ParseJson(answer, "read of " + path);
                string? json = node?.ToJsonString();
                _mainThread.Post(() => done(json));
            }
            catch (BackendException e)
            {
                Fail(failed, e.Message);
            }
        });
    }

    public void Put(string path, string json, Action done, Action<string> failed) => Write(HttpMethod.Put, path, json, done, failed);

    public void Patch(string path, string json, Action done, Action<string> failed) => Write(HttpMethod.Patch, path, json, done, failed);

    public void Delete(string path, Action done, Action<string> failed) => Write(HttpMethod.Delete, path, null, done, failed);

    private void Write(HttpMethod method, string path, string? json, Action done, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        string url = TreeUrl(path);
        string what = "write of " + path;
        Enqueue(async () =>
        {
            try
            {
                await SendAsync(method, url, json, authorised: true, what);
                _mainThread.Post(done);
            }
            catch (BackendException e)
            {
                Fail(failed, e.Message);
            }
        });
    }

    public IDisposable Listen(string path, Action<BackendChange> changed, Action<string> failed) => Listen(path, null, changed, failed);

    public IDisposable Listen(string path, BackendQuery? query, Action<BackendChange> changed, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        ArgumentNullException.ThrowIfNull(failed);
        if (query is { Shallow: true }) throw new ArgumentException("A change stream cannot be shallow.", nameof(query));
        var listener = new ChangeListener(this, TreeUrl(path) + QueryText(query), path, changed, failed);
        lock (_listeners) _listeners.Add(listener);
        listener.Start();
        return listener;
    }

    private void Forget(ChangeListener listener)
    {
        lock (_listeners) _listeners.Remove(listener);
    }

    /// <summary>"users/abc" → "users/abc.json" (each segment escaped; the service checks the keys).</summary>
    private static string TreeUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var text = new StringBuilder();
        foreach (var s in segments)
        {
            if (text.Length > 0) text.Append('/');
            text.Append(Uri.EscapeDataString(s));
        }
        return text.Append(".json").ToString();
    }

    private static string QueryText(BackendQuery? query)
    {
        if (query == null) return "";
        var parts = new List<string>();
        if (query.Shallow) parts.Add("shallow=true");
        if (query.OrderBy != null) parts.Add("orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(query.OrderBy)));
        if (query.StartAt != null) parts.Add("startAt=" + Uri.EscapeDataString(query.StartAt));
        if (query.EndAt != null) parts.Add("endAt=" + Uri.EscapeDataString(query.EndAt));
        if (query.LimitToFirst is { } first) parts.Add("limitToFirst=" + first.ToString(CultureInfo.InvariantCulture));
        if (query.LimitToLast is { } last) parts.Add("limitToLast=" + last.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "" : "?" + string.Join('&', parts);
    }

    // ----- Requests -----------------------------------------------------------------------------------

    /// <summary>Queues a request behind the others; after <see cref="Dispose"/> nothing is sent or answered.</summary>
    private void Enqueue(Func<Task> work) => _work.Writer.TryWrite(work);

    private async Task RunWorkAsync()
    {
        try
        {
            await foreach (var work in _work.Reader.ReadAllAsync(_stop.Token))
            {
                try { await work(); }
                catch (Exception e) when (e is not OperationCanceledException || !_stop.IsCancellationRequested)
                {
                    Log.Exception(e, "A backend request failed unexpectedly");
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Fail(Action<string> failed, string message) => _mainThread.Post(() => failed(message));

    /// <summary>
    /// Sends one request and answers its body; a refusal, a non-JSON error, no answer in time or no
    /// connection become a <see cref="BackendException"/> whose text names the operation and the cause.
    /// </summary>
    private async Task<string> SendAsync(HttpMethod method, string url, string? body, bool authorised, string what = "request")
    {
        if (authorised) await RenewTokenIfDueAsync();
        using var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (authorised && IdToken is { } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            string text = await response.Content.ReadAsStringAsync(timeout.Token);
            Interlocked.Add(ref _receivedBytes, Encoding.UTF8.GetByteCount(text));
            if (response.IsSuccessStatusCode) return text;
            // A 4xx is the backend's refusal of this request; a 5xx is its own trouble.
            throw new BackendException(what + " failed: " + Refusal(response.StatusCode, text), refused: (int)response.StatusCode is >= 400 and < 500);
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            throw new BackendException(what + " failed: no answer from the backend within " + RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(what + " failed: the backend cannot be reached (" + e.Message + ")");
        }
    }

    /// <summary>"INVALID_LOGIN_CREDENTIALS (The e-mail ...)", or the status when the body is not the service's error shape.</summary>
    private static string Refusal(HttpStatusCode status, string body)
    {
        try
        {
            var error = JsonNode.Parse(body)?["error"];
            if ((string?)error?["code"] is { } code) return code + " (" + (string?)error?["message"] + ")";
        }
        catch (JsonException) { }
        return "the backend answered " + (int)status + " " + status;
    }

    private static JsonNode? ParseJson(string text, string what)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new BackendException(what + " failed: the backend's answer is not JSON", answered: true);
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        ChangeListener[] open;
        lock (_listeners) open = [.. _listeners];
        foreach (var l in open) l.Dispose();
        // The requests already made (the last writes of a closing game) get a moment to go out; then
        // whatever is still waiting is dropped (the next start's whole-record push brings the cloud up to date).
        _work.Writer.TryComplete();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        _http.Dispose();
        _stop.Dispose();
    }

    private sealed class BackendException(string message, bool refused = false, bool answered = false) : Exception(message)
    {
        /// <summary>The backend answered and said no (as opposed to no answer, or trouble of its own).</summary>
        public bool Refused { get; } = refused;

        /// <summary>The backend answered, but not with what the request asks for (not JSON, no session in it).</summary>
        public bool Answered { get; } = answered;
    }

    /// <summary>
    /// One change stream: reads the service's events ("put", "patch"; "keep-alive" is ignored) and, when
    /// the stream breaks or the service ends it ("cancel", "auth_revoked"), reports that and connects again
    /// after a back-off that doubles from 0.5 s to 30 s (reset by a stream that delivered an event).
    /// </summary>
    private sealed class ChangeListener(HttpBackend owner, string url, string path, Action<BackendChange> changed, Action<string> failed) : IDisposable
    {
        private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(500);
        private static readonly TimeSpan LastBackoff = TimeSpan.FromSeconds(30);
        private readonly CancellationTokenSource _stop = CancellationTokenSource.CreateLinkedTokenSource(owner._stop.Token);
        private int _disposed;

        /// <summary>Times the stream was connected (for tests of the reconnection).</summary>
        public int Connections;

        public void Start() => _ = Task.Run(RunAsync);

        private async Task RunAsync()
        {
            var backoff = FirstBackoff;
            while (!_stop.IsCancellationRequested)
            {
                string problem;
                try
                {
                    bool delivered = await ReadOnceAsync();
                    if (delivered) backoff = FirstBackoff;
                    problem = "the change stream of " + path + " ended";
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or StreamRefused)
                {
                    problem = "the change stream of " + path + " broke: " + e.Message;
                }
                if (_stop.IsCancellationRequested) return;
                owner._mainThread.Post(() => { if (Volatile.Read(ref _disposed) == 0) failed(problem); });
                try { await Task.Delay(backoff, _stop.Token); }
                catch (OperationCanceledException) { return; }
                backoff = TimeSpan.FromTicks(Math.Min(LastBackoff.Ticks, backoff.Ticks * 2));
            }
        }

        /// <summary>One connection; answers whether it delivered any change.</summary>
        private async Task<bool> ReadOnceAsync()
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            if (owner.IdToken is { } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await owner._http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
            if (!response.IsSuccessStatusCode)
                throw new StreamRefused(Refusal(response.StatusCode, await response.Content.ReadAsStringAsync(_stop.Token)));
            Interlocked.Increment(ref Connections);
            await using var stream = await response.Content.ReadAsStreamAsync(_stop.Token);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            string? eventName = null;
            var data = new StringBuilder();
            bool delivered = false;
            while (await reader.ReadLineAsync(_stop.Token) is { } line)
            {
                Interlocked.Add(ref owner._receivedBytes, Encoding.UTF8.GetByteCount(line) + 1);
                if (line.Length == 0)
                {
                    if (eventName is "cancel" or "auth_revoked") return delivered;
                    if (eventName is "put" or "patch" && Parse(eventName, data.ToString()) is { } change)
                    {
                        delivered = true;
                        owner._mainThread.Post(() => { if (Volatile.Read(ref _disposed) == 0) changed(change); });
                    }
                    eventName = null;
                    data.Clear();
                }
                else if (line.StartsWith("event:", StringComparison.Ordinal)) eventName = line[6..].Trim();
                else if (line.StartsWith("data:", StringComparison.Ordinal))
                {
                    if (data.Length > 0) data.Append('\n');
                    data.Append(line.AsSpan(5).TrimStart());
                }
            }
            return delivered;
        }

        private static BackendChange? Parse(string kind, string data)
        {
            try
            {
                var node = JsonNode.Parse(data);
                string changedPath = (string?)node?["path"] ?? "/";
                string json = node?["data"]?.ToJsonString() ?? "null";
                return new BackendChange(kind, changedPath, json);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                Log.Warning("A change of the backend's stream is not JSON; it is skipped.");
                return null;
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            _stop.Cancel();
            owner.Forget(this);
        }

        private sealed class StreamRefused(string message) : Exception(message);
    }
}

using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

/// <summary>A wall clock a test sets by hand.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A backend whose answers the test gives: every call is recorded, and answered (through the main-thread
/// queue, as a real client does) only when the test calls <see cref="AnswerSignIn"/> or when
/// <see cref="AcceptWrites"/> is set.
/// </summary>
public sealed class ScriptedBackend(MainThreadQueue mainThread) : IBackend
{
    public readonly List<string> Calls = [];

    /// <summary>The query of each stream opened, in order (null: the whole location).</summary>
    public readonly List<BackendQuery?> ListenQueries = [];
    public readonly List<(string Path, string Json)> Puts = [];
    private Action<BackendUser>? _signedIn;
    private Action<string>? _signInFailed;

    public bool AcceptWrites { get; set; }
    public string Description => "scripted backend";
    public bool IsConfigured => true;
    public BackendUser? User { get; private set; }

    public void AnswerSignIn(BackendUser? user, string error = "refused")
    {
        var (ok, failed) = (_signedIn!, _signInFailed!);
        mainThread.Post(() =>
        {
            if (user == null) failed(error);
            else { User = user; ok(user); }
        });
    }

    public void SignInAnonymously(Action<BackendUser> signedIn, Action<string> failed)
    {
        Calls.Add("SignInAnonymously");
        (_signedIn, _signInFailed) = (signedIn, failed);
    }

    public void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed)
    {
        Calls.Add("SignInWithEmail");
        (_signedIn, _signInFailed) = (signedIn, failed);
    }
    public void CreateEmailAccount(string email, string password, Action<BackendUser> signedIn, Action<string> failed) => Calls.Add("CreateEmailAccount");
    public void LinkEmail(string email, string password, Action<BackendUser> linked, Action<string> failed) => Calls.Add("LinkEmail");
    public void SignOut() => Calls.Add("SignOut");
    public void Get(string path, BackendQuery? query, Action<string?> done, Action<string> failed) => Calls.Add("Get " + path);

    public void Put(string path, string json, Action done, Action<string> failed)
    {
        Calls.Add("Put " + path);
        Puts.Add((path, json));
        if (AcceptWrites) mainThread.Post(done);
    }

    public void Patch(string path, string json, Action done, Action<string> failed) => Calls.Add("Patch " + path);
    public void Delete(string path, Action done, Action<string> failed) => Calls.Add("Delete " + path);

    public IDisposable Listen(string path, BackendQuery? query, Action<BackendChange> changed, Action<string> failed)
    {
        Calls.Add("Listen " + path);
        ListenQueries.Add(query);
        return new Stop(() => Calls.Add("Stop " + path));
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}

/// <summary>Reachability the test switches.</summary>
public sealed class SwitchedReachability : IReachability
{
    private bool _reachable;
    public string Description => "switched by the test";
    public bool IsReachable => _reachable;
    public event Action<bool>? Changed;
    public int Listeners => Changed?.GetInvocationList().Length ?? 0;
    public void Probe() { }

    public void Set(bool reachable)
    {
        if (_reachable == reachable) return;
        _reachable = reachable;
        Changed?.Invoke(reachable);
    }
}

/// <summary>A backend that always counts as reachable (the scripted backend's writes then go through).</summary>
public sealed class AlwaysReachable : IReachability
{
    public string Description => "always reachable";
    public bool IsReachable => true;
    public event Action<bool>? Changed { add { } remove { } }
    public void Probe() { }
}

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

    public void SignInWithEmail(string email, string password, Action<BackendUser> signedIn, Action<string> failed) => Calls.Add("SignInWithEmail");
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

    public IDisposable Listen(string path, Action<BackendChange> changed, Action<string> failed)
    {
        Calls.Add("Listen " + path);
        return new Stop(() => Calls.Add("Stop " + path));
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}

/// <summary>An ad network with the ads the test says it has; what it is asked is recorded, its reports are the test's.</summary>
public sealed class ScriptedAdNetwork(MainThreadQueue mainThread) : IAdNetwork
{
    public readonly List<string> Calls = [];
    public string Description => "scripted network";
    public bool IsStarted { get; private set; }
    public bool IsInterstitialReady { get; set; }
    public bool IsRewardedVideoAvailable { get; set; }
    public event Action<AdNetworkEvent>? Notified;

    public void Start(string appKey) { Calls.Add("Start " + appKey); IsStarted = true; }
    public void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");

    /// <summary>Reports from the network's own thread, as a real one may.</summary>
    public void ReportFromAnotherThread(params AdNetworkEvent[] events) =>
        Task.Run(() => { foreach (var e in events) mainThread.Post(() => Notified?.Invoke(e)); }).GetAwaiter().GetResult();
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

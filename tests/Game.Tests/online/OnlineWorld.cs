using Engine;
using Player;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.Core;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>
/// A headless game over its own data folder, online against a real service: the runtime steps frames of
/// 1/60 s, the backend's answers reach it through the main-thread queue run each frame, and the backend
/// manager is wired and started as the loading screen does it. <see cref="Log"/> holds every line the
/// game wrote.
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    private readonly IDisposable _logListener;

    /// <param name="keepSession">Keep the session in the folder between worlds and trade it ahead, as the game's start does.</param>
    public OnlineWorld(Uri server, string? folder = null, TimeSpan? probeInterval = null, bool keepSession = false)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "skyhopper-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Runtime = new Runtime(new RuntimeOptions { DataFolder = Folder, Random = new SeededRandom(7) });
        _logListener = Engine.Log.Listen((level, line) =>
        {
            lock (Log)
            {
                Log.Add(level + " " + line);
                // When (game time, unscaled) the main thread wrote it; lines of other threads carry -1.
                Times.Add(Environment.CurrentManagedThreadId == _mainThreadId ? Runtime.Time.RealTime : -1);
            }
        }, LogLevel.Debug);
        GameTimers.TimeSource = () => DateTime.UtcNow;
        Backend = new HttpBackend(server, MainThread, keptSession: keepSession ? new KeptSession(Folder, "in-process") : null);
        if (keepSession) Backend.ResumeKeptSession();
        Reachability = new HealthReachability(server, MainThread, probeInterval ?? TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1));
        Reachability.ProbeAndWait();
        DeviceId = DeviceIdentifier.LoadOrCreate(Folder);
        OnlineSetup.Use(Runtime, new OnlineSetup(Backend, Reachability, () => DeviceId.Value, OnlineSetup.DefaultEmailSuffix,
            server.AbsoluteUri, new DesktopGamesPlatform(MainThread), MainThread));
    }

    public string Folder { get; }
    private readonly bool _ownsFolder;
    public Runtime Runtime { get; }
    public MainThreadQueue MainThread { get; } = new();
    public HttpBackend Backend { get; }
    public HealthReachability Reachability { get; }
    public DeviceIdentifier DeviceId { get; }
    public List<string> Log { get; } = [];
    public List<double> Times { get; } = [];
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The game time of the first line that contains the text.</summary>
    public double TimeOf(string text)
    {
        lock (Log)
        {
            int i = Log.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
            if (i < 0) throw new Xunit.Sdk.XunitException("No log line contains: " + text + "\n" + string.Join('\n', Log));
            return Times[i];
        }
    }

    /// <summary>The sign-in states seen at the end of each frame, without repeats.</summary>
    public List<LoginStatus> Statuses { get; } = [];

    public FirebaseManager Manager => FirebaseManager.instance;

    /// <summary>Steps 2 to 7 of the loading screen: record, wiring, Init, Loading, then the social wait and the sign-in.</summary>
    public void StartSignIn()
    {
        _ = ProgressManager.playerData;
        var manager = Manager;
        manager.Wire();
        manager.Init();
        manager.loginStatus = LoginStatus.Loading;
        Until(() => manager.SocialProvider.IsReady(), "the social provider");
        manager.SignIn(manager.GetSocialUserId());
    }

    /// <summary>One frame, then whatever the services posted.</summary>
    public void Frame()
    {
        Runtime.Frame(1f / 60);
        MainThread.RunPending();
        if (FirebaseManager.isExist)
        {
            var now = Manager.loginStatus;
            if (Statuses.Count == 0 || Statuses[^1] != now) Statuses.Add(now);
        }
    }

    /// <summary>
    /// Frames of a tenth of a millisecond until the condition holds: the game's clock all but stands still,
    /// so a wait measured in game time (a cool-down) does not run out while an answer is on its way, however
    /// busy the machine.
    /// </summary>
    public void UntilAnswered(Func<bool> condition, string what, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Waited " + seconds + " s for " + what);
            Runtime.Frame(0.0001f);
            MainThread.RunPending();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames until the condition holds; a long limit only to end a broken test.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("Waited " + seconds + " s for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Signs in as a first start does and waits until the registration has reached the service.</summary>
    public string SignInNewPlayer(LoopbackBackend server)
    {
        StartSignIn();
        Until(() => Manager.loginStatus == LoginStatus.Complete, "sign-in");
        string uid = ProgressManager.playerData.UserId;
        Until(() => server.Count("PUT", "users/" + uid) >= 1, "the registration");
        // The push routine's pause ends (nothing was asked), so the next request starts a new one.
        Frames(6 * 60);
        return uid;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Every line the game logged, as one text.</summary>
    public string LogText
    {
        get { lock (Log) return string.Join('\n', Log); }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
        Reachability.Dispose();
        _logListener.Dispose();
        if (_ownsFolder) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/*
 * Checks what GameServices.Offline() hands out when no backend, ad network or notifier is
 * configured. Each test builds its own services and disposes of them at the end. Failures of the
 * backend, remote configuration and notifications wait in the services' main-thread queue until
 * the test drains it with RunPending, while ad failures arrive as events that the test awaits.
 * FailingCalls supplies the names and Call turns a name into the client call, so the two must be
 * changed together.
 */
using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Hosting;

public class OfflineServicesTests
{
    /// <summary>Each call of an offline client that answers with a failure, by name.</summary>
    public static TheoryData<string> FailingCalls() =>
    [
        "SignInAnonymously", "SignInWithEmail", "CreateEmailAccount", "LinkEmail", "Get", "Put", "Patch", "Delete", "Listen",
        "RemoteConfig.Fetch", "Notifications.Show",
    ];

    /// <summary>
    /// The success callbacks throw, so an answer of the wrong kind breaks the test where it is
    /// delivered, and only the failure text leaves through failed. A name in FailingCalls without a
    /// case here ends in ArgumentOutOfRangeException; a case without a name there is never run.
    /// </summary>
    private static void Call(GameServices s, string name, Action<string> failed)
    {
        var b = s.Backend;
        switch (name)
        {
            case "SignInAnonymously": b.SignInAnonymously(_ => throw new InvalidOperationException("signed in"), failed); break;
            case "SignInWithEmail": b.SignInWithEmail("a@b.c", "pw", _ => throw new InvalidOperationException(), failed); break;
            case "CreateEmailAccount": b.CreateEmailAccount("a@b.c", "pw", _ => throw new InvalidOperationException(), failed); break;
            case "LinkEmail": b.LinkEmail("a@b.c", "pw", _ => throw new InvalidOperationException(), failed); break;
            case "Get": b.Get("users/u1", new BackendQuery { OrderBy = "HishScore", LimitToLast = 20 }, _ => throw new InvalidOperationException(), failed); break;
            case "Put": b.Put("users/u1/Currencies", "{}", () => throw new InvalidOperationException(), failed); break;
            case "Patch": b.Patch("users/u1", "{}", () => throw new InvalidOperationException(), failed); break;
            case "Delete": b.Delete("users/u1", () => throw new InvalidOperationException(), failed); break;
            // The subscription is disposed before the queue runs, and the test still expects its
            // one failure, so disposing must not swallow an answer already on its way.
            case "Listen": b.Listen("leaderboard", _ => throw new InvalidOperationException(), failed).Dispose(); break;
            case "RemoteConfig.Fetch": s.RemoteConfig.Fetch(_ => throw new InvalidOperationException(), failed); break;
            case "Notifications.Show": s.Notifications.Show("Title", "Body", _ => throw new InvalidOperationException(), failed); break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Theory]
    [MemberData(nameof(FailingCalls))]
    public void An_offline_call_fails_once_on_the_main_thread_never_inside_the_call(string call)
    {
        using var services = GameServices.Offline();
        var answers = new List<string>();
        Call(services, call, answers.Add);
        // Still empty here means the failure was queued and not delivered from inside the call.
        Assert.Empty(answers);
        services.MainThread.RunPending();
        var expected = call == "Notifications.Show" ? NoDesktopNotifier.NotConfigured : "no backend configured";
        Assert.Equal([expected], answers);
        // A second drain would bring out a repeated answer, which a check after the first alone
        // would miss.
        services.MainThread.RunPending();
        Assert.Single(answers);
    }

    [Fact]
    public void The_offline_backend_has_nobody_signed_in_and_sign_out_is_harmless()
    {
        using var services = GameServices.Offline();
        services.Backend.SignOut();
        Assert.Null(services.Backend.User);
        // Signing out with nobody signed in must leave no callback waiting in the queue.
        Assert.Equal(0, services.MainThread.Pending);
    }

    [Fact]
    public async Task Without_an_ad_network_nothing_is_ready_and_a_load_or_show_is_reported_failed_later_not_inside_the_call()
    {
        using var services = GameServices.Offline();
        var ads = services.Ads;
        bool inCall = false;
        int caller = Environment.CurrentManagedThreadId;
        // True only while the flag is up and on the thread that makes the calls. An event from
        // another thread may arrive before the flag drops, and that does not count as raised
        // inside the call.
        bool Inside() => Volatile.Read(ref inCall) && Environment.CurrentManagedThreadId == caller;
        // Asynchronous continuations keep the rest of the test off the thread that raises the
        // event.
        var loadFailed = new TaskCompletionSource<(MediationError, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var showFailed = new TaskCompletionSource<(MediationError, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        ads.OnInterstitialAdLoadFailedEvent += e => loadFailed.TrySetResult((e, Inside()));
        ads.OnRewardedVideoAdShowFailedEvent += e => showFailed.TrySetResult((e, Inside()));
        ads.Init("key");
        Assert.False(ads.IsInterstitialReady());
        Assert.False(ads.IsRewardedVideoAvailable());
        Volatile.Write(ref inCall, true);
        ads.LoadInterstitial();
        ads.ShowRewardedVideo();
        Volatile.Write(ref inCall, false);
        // The time limit turns an event that never comes into a TimeoutException instead of a
        // hang. The main-thread queue is not drained here, so the events must arrive without it.
        foreach (var (error, raisedInsideTheCall) in new[] { await loadFailed.Task.WaitAsync(TimeSpan.FromSeconds(10)), await showFailed.Task.WaitAsync(TimeSpan.FromSeconds(10)) })
        {
            Assert.Equal("no ad network configured", error.description);
            Assert.False(raisedInsideTheCall);
        }
    }

    [Fact]
    public void Offline_reachability_never_reaches_and_analytics_keeps_nothing_but_refuses_a_nameless_event()
    {
        using var services = GameServices.Offline();
        int changes = 0;
        services.Reachability.Changed += _ => changes++;
        services.Reachability.Probe();
        services.MainThread.RunPending();
        Assert.False(services.Reachability.IsReachable);
        Assert.Equal(0, changes);

        services.Analytics.Record("app_background", []);
        services.Analytics.Flush();
        // An empty name is refused at the call itself, while the empty parameter list above is
        // accepted.
        Assert.Throws<ArgumentException>(() => services.Analytics.Record("", []));
    }
}

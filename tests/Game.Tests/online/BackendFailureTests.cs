/*
 * Runs the HTTP clients for sign-in, reads, remote configuration and health against servers that
 * fail in a chosen way, and checks what reaches the caller. Each test starts a FaultyHttpServer or
 * picks a port without a listener, makes a request, then pumps the shared _main queue until a
 * callback or event has recorded a result. Success callbacks call Assert.Fail, so an unexpected
 * success can't pass unnoticed. The last test also checks which failures cost the player the kept
 * session token.
 */
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;

namespace Game.Tests.Online;

/// <summary>The clients against a server that answers 500, answers garbage or never answers: a clear text, no exception.</summary>
public sealed class BackendFailureTests
{
    private readonly MainThreadQueue _main = new();

    /// <summary>
    /// Each fault is paired with a part of the error text it must produce. The "0.5 s" in the
    /// hanging case repeats the limit from TimeoutFor, so the two must change together.
    /// </summary>
    public static TheoryData<FaultyHttpServer.Fault, string> Faults => new()
    {
        { FaultyHttpServer.Fault.Status500, "the backend answered 500" },
        { FaultyHttpServer.Fault.GarbageJson, "not JSON" },
        { FaultyHttpServer.Fault.Hang, "no answer from the backend within 0.5 s" },
    };

    // Only the hanging server is meant to run into the time limit; the others answer at once, but a busy
    // machine may take longer than half a second to do it, which would turn their fault into a time-out.
    private static TimeSpan TimeoutFor(FaultyHttpServer.Fault fault) =>
        TimeSpan.FromSeconds(fault == FaultyHttpServer.Fault.Hang ? 0.5 : 30);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Sign_in_and_reads_fail_with_a_text_that_names_the_cause(FaultyHttpServer.Fault fault, string cause)
    {
        using var server = new FaultyHttpServer(fault);
        using var client = new HttpBackend(server.BaseAddress, _main, requestTimeout: TimeoutFor(fault));
        const string password = "fedcba9876543210fedcba9876543210";
        var errors = new List<string>();
        client.SignInWithEmail("someone@players.skyhopper.local", password, _ => Assert.Fail("signed in"), errors.Add);
        client.SignInAnonymously(_ => Assert.Fail("signed in"), errors.Add);
        client.Get("leaderboard", null, _ => Assert.Fail("read"), errors.Add);
        // Three requests are under way and each must report exactly one error. The indexed checks
        // below also need the errors to arrive in the order of the calls: e-mail, anonymous, read.
        MainThreadPump.Until(_main, () => errors.Count == 3);
        Assert.All(errors, e => Assert.Contains(cause, e));
        Assert.StartsWith("sign-in failed", errors[0]);
        Assert.StartsWith("anonymous sign-in failed", errors[1]);
        Assert.StartsWith("read of leaderboard failed", errors[2]);
        // The password is a recognisable value so that a leak into any error text would be found.
        Assert.All(errors, e => Assert.DoesNotContain(password, e));
        Assert.Null(client.User);
    }

    [Fact]
    public void A_backend_that_is_not_there_fails_as_unreachable()
    {
        int port;
        // Port 0 lets the system choose a free port. Disposing the listener releases it, so the
        // client then connects to a port where nothing listens and is refused, which differs from
        // a server that accepts and stays silent.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var client = new HttpBackend(new Uri("http://127.0.0.1:" + port + "/"), _main);
        string? error = null;
        client.SignInAnonymously(_ => Assert.Fail("signed in"), e => error = e);
        MainThreadPump.Until(_main, () => error != null);
        Assert.Contains("cannot be reached", error);
    }

    /// <summary>
    /// The cases are listed here and not taken from Faults because this client words its time-out
    /// differently: "no answer within 0.5 s", without "from the backend".
    /// </summary>
    [Theory]
    [InlineData(FaultyHttpServer.Fault.Status500, "the backend answered 500")]
    [InlineData(FaultyHttpServer.Fault.GarbageJson, "not JSON")]
    [InlineData(FaultyHttpServer.Fault.Hang, "no answer within 0.5 s")]
    public void A_remote_configuration_fetch_fails_with_a_text_that_names_the_cause(FaultyHttpServer.Fault fault, string cause)
    {
        using var server = new FaultyHttpServer(fault);
        using var source = new HttpRemoteConfigSource(server.BaseAddress, "client-1", _main, TimeoutFor(fault));
        string? error = null;
        source.Fetch(_ => Assert.Fail("fetched"), e => error = e);
        MainThreadPump.Until(_main, () => error != null);
        Assert.Contains(cause, error);
    }

    /// <summary>
    /// GarbageJson is left out because that server still answers the health check with 200, which
    /// counts as reachable.
    /// </summary>
    [Theory]
    [InlineData(FaultyHttpServer.Fault.Status500)]
    [InlineData(FaultyHttpServer.Fault.Hang)]
    public void The_health_probe_finds_a_server_that_does_not_answer_well_unreachable(FaultyHttpServer.Fault fault)
    {
        using var server = new FaultyHttpServer(fault);
        using var reachability = new HealthReachability(server.BaseAddress, _main, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(0.5));
        Assert.False(reachability.ProbeAndWait());
        Assert.False(reachability.IsReachable);
    }

    [Fact]
    public void A_health_that_starts_reachable_turns_unreachable_at_its_first_failed_probe()
    {
        using var server = new FaultyHttpServer(FaultyHttpServer.Fault.Status500);
        using var reachability = new HealthReachability(server.BaseAddress, _main, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(5), startsReachable: true);
        var changes = new List<bool>();
        reachability.Changed += changes.Add;
        MainThreadPump.Until(_main, () => changes.Count > 0, what: "the first probe's change");
        // Exactly one change, to false: starting as reachable is not itself announced as a change,
        // and the failed probe is announced once.
        Assert.Equal([false], changes);
        Assert.False(reachability.IsReachable);
    }

    /// <summary>
    /// The flag tells whether the token must still be there after the failed sign-in. For example,
    /// Status500 expects TokenFor to return a token, while GarbageJson expects null.
    /// </summary>
    public static TheoryData<FaultyHttpServer.Fault, bool> KeptSessionFaults => new()
    {
        // No good answer (its own trouble, or none in time): the kept session may still be good next time.
        { FaultyHttpServer.Fault.Status500, true },
        { FaultyHttpServer.Fault.Hang, true },
        // An answer that is no session: the kept token may have been used up by it, so it is forgotten.
        { FaultyHttpServer.Fault.GarbageJson, false },
    };

    [Theory]
    [MemberData(nameof(KeptSessionFaults))]
    public void A_kept_session_the_server_cannot_take_fails_the_sign_in_with_a_text_and_is_kept_only_when_no_answer_came(FaultyHttpServer.Fault fault, bool stillKept)
    {
        using var server = new FaultyHttpServer(fault);
        // A fresh folder for each case, so a token kept or forgotten in one case can't decide the
        // result of another.
        string folder = Directory.CreateTempSubdirectory("skyhopper-kept-fault-").FullName;
        try
        {
            var kept = new KeptSession(folder, "in-process");
            const string email = "fedcba9876543210fedcba9876543210@players.skyhopper.local";
            // The token is stored before the client exists and under the same e-mail that signs in
            // below; TokenFor looks it up by that e-mail.
            kept.Keep(email, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
            using var client = new HttpBackend(server.BaseAddress, _main, requestTimeout: TimeoutFor(fault), keptSession: kept);
            string? error = null;
            client.SignInWithEmail(email, "fedcba9876543210fedcba9876543210", _ => Assert.Fail("signed in"), e => error = e);
            MainThreadPump.Until(_main, () => error != null, 60);
            Assert.StartsWith("sign-in failed: ", error);
            // Compares presence only, so one line covers both outcomes: a token that should
            // survive and one that should be gone.
            Assert.Equal(stillKept, kept.TokenFor(email) != null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Player;
using SkyHopper.Hosting;
using SkyHopper.Tests.Support;
using ZEL.InnerCore;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>
/// A headless run with <c>--server URL</c>: its counted frames start once start-up is over, so against
/// the real service on loopback the run is signed in (the new player registered) before its first
/// counted frame; against a backend that hangs, fails or is not there it still reaches the game.
/// </summary>
public sealed class HeadlessOnlineTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>, IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-headless-online-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private GameOptions Options(Uri backend, int frames) => new()
    {
        Headless = true, DataDir = _dataDir, Seed = 11, Frames = frames, Backend = BackendChoice.Server, ServerUrl = backend,
    };

    /// <summary>The runner's start-up wait, on a worker so a broken wait fails the test instead of hanging it.</summary>
    private static int WaitForStartUp(HeadlessRunner runner)
    {
        var wait = Task.Run(runner.WaitForStartUp);
        Assert.True(wait.Wait(TimeSpan.FromSeconds(60)), "start-up never ended");
        return wait.Result;
    }

    [Fact]
    public void The_counted_frames_start_signed_in_against_the_real_service()
    {
        using var runner = new HeadlessRunner(Options(server.BaseAddress, 30));
        int startUp = WaitForStartUp(runner);
        Assert.True(startUp > 0);
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(LoginStatus.Complete, FirebaseManager.instance.loginStatus);
        string uid = ProgressManager.playerData.UserId;
        Assert.False(string.IsNullOrEmpty(uid));
        Assert.Equal(uid, runner.Services.Backend.User?.UserId);
        // The registration is sent as the sign-in completes and is not waited for (the record is written
        // again by the next push anyway), so it may reach the service a moment after the counted frames start.
        var logged = Stopwatch.StartNew();
        while (server.Count("PUT", "users/" + uid) == 0 && logged.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(10);
        Assert.True(server.Count("PUT", "users/" + uid) >= 1, "the new player's registration never reached the service");

        Assert.Equal(0, runner.Run());
        Assert.Equal(startUp + 30, runner.FramesRun);
    }

    [Theory]
    [InlineData(FaultyHttpServer.Fault.Hang)]
    [InlineData(FaultyHttpServer.Fault.Status500)]
    [InlineData(FaultyHttpServer.Fault.GarbageJson)]
    public void A_backend_that_hangs_or_fails_still_lets_the_run_reach_the_game(FaultyHttpServer.Fault fault)
    {
        using var bad = new FaultyHttpServer(fault);
        using var runner = new HeadlessRunner(Options(bad.BaseAddress, 10));
        WaitForStartUp(runner);
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.NotEqual(LoginStatus.Complete, FirebaseManager.instance.loginStatus);
        Assert.Equal("", ProgressManager.playerData.UserId);
    }

    [Fact]
    public void A_backend_that_is_not_there_lets_the_run_reach_the_game()
    {
        // A loopback port that was free a moment ago: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var runner = new HeadlessRunner(Options(new Uri("http://127.0.0.1:" + port + "/"), 10));
        var clock = Stopwatch.StartNew();
        WaitForStartUp(runner);
        Assert.True(GameInitManager.Initialized);
        Assert.Equal(1, runner.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.True(FirebaseManager.instance.IsWaiterRunning, "the manager waits for the service and signs in when it comes");
        Console.WriteLine("start-up without a backend: " + clock.ElapsedMilliseconds + " ms");
    }
}

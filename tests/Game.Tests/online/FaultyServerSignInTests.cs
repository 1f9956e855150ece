using Player;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>The sign-in against a server that answers 500, garbage or nothing: a clear line, no crash, the local record kept.</summary>
public sealed class FaultyServerSignInTests
{
    [Theory]
    [InlineData(FaultyHttpServer.Fault.Status500)]
    [InlineData(FaultyHttpServer.Fault.GarbageJson)]
    [InlineData(FaultyHttpServer.Fault.Hang)]
    public void A_bad_server_leaves_the_game_playing_on_its_local_record(FaultyHttpServer.Fault fault)
    {
        using var server = new FaultyHttpServer(fault);
        using var world = new OnlineWorld(server.BaseAddress);
        ProgressManager.AddCoins(4, false);
        world.StartSignIn();
        world.Frames(3 * 60);
        var manager = world.Manager;
        if (fault == FaultyHttpServer.Fault.GarbageJson)
        {
            // The health check answers 200, so the game tries: each step fails with its cause, then stops.
            world.Until(() => manager.loginStatus == LoginStatus.NeedToSignIn, "the failed sign-in");
            Assert.Contains("sign-in failed: the backend's answer is not JSON", world.LogText);
            Assert.Contains("anonymous sign-in failed: the backend's answer is not JSON", world.LogText);
        }
        else
        {
            // The health check fails: the game counts as offline and waits.
            Assert.False(world.Reachability.IsReachable);
            Assert.Contains(" no Internet!", world.LogText);
            Assert.True(manager.IsWaiterRunning);
        }
        Assert.Equal(14, ProgressManager.playerData.Currencies.Coins);
        Assert.Equal("", ProgressManager.playerData.UserId);
        Assert.DoesNotContain(world.Log, l => l.StartsWith("Error Unhandled", StringComparison.Ordinal));
        world.Frames(ProgressManager.SAVE_CHECK_FRAMES);
        Assert.Equal(14, ProgressManager.playerData.Currencies.Coins);
    }
}

using Player;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>A start with the service away: the waiter, one however often the connection is found lost, then the sign-in when it returns.</summary>
public sealed class OfflineStartTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public async Task An_offline_start_waits_with_one_waiter_and_signs_in_when_the_service_returns()
    {
        await server.StopAsync();
        using var world = new OnlineWorld(server.BaseAddress);
        Assert.False(world.Reachability.IsReachable);
        var connection = new List<bool>();
        FirebaseManager.onInternetConnection += connection.Add;
        try
        {
            ProgressManager.AddCoins(3, false);
            world.StartSignIn();
            Assert.Contains(" no Internet!", world.LogText);
            Assert.True(world.Manager.IsWaiterRunning);
            Assert.Equal(LoginStatus.Loading, world.Manager.loginStatus);

            // Found lost again and again while the waiter runs: still one waiter, one notice.
            for (int i = 0; i < 3; i++) world.Manager.SignIn(world.Manager.GetSocialUserId());
            world.Frames(11 * 60);
            Assert.Equal([false], connection);
            int waiterLines = world.Log.Count(l => l.Contains(" now is Enabled Waiter For internet!", StringComparison.Ordinal));
            Assert.InRange(waiterLines, 2, 4); // one every 5 s of the 11 s waited, from one loop
            Assert.Equal(LoginStatus.Loading, world.Manager.loginStatus);
            Assert.Equal(13, ProgressManager.playerData.Currencies.Coins);

            await server.StartAgainAsync();
            world.Until(() => world.Manager.loginStatus == LoginStatus.Complete, "the sign-in after the return");
            Assert.Equal([false, true], connection);
            Assert.False(world.Manager.IsWaiterRunning);
            Assert.True(world.Manager.isNewUser);
            Assert.Equal(13, ProgressManager.playerData.Currencies.Coins);
            string uid = ProgressManager.playerData.UserId;
            world.Until(() => server.Count("PUT", "users/" + uid) >= 1, "the registration");
        }
        finally
        {
            FirebaseManager.onInternetConnection -= connection.Add;
        }
    }
}

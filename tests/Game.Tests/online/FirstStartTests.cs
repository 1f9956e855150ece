using Player;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>A first start against the real service: no account yet for this device.</summary>
public sealed class FirstStartTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void Email_sign_in_fails_then_anonymous_then_a_link_half_a_second_later_then_the_new_player_is_registered()
    {
        using var world = new OnlineWorld(server.BaseAddress);
        ProgressManager.AddCoins(5, false);
        world.StartSignIn();
        world.Until(() => world.Manager.loginStatus == LoginStatus.Complete, "Complete");

        // The steps, in order.
        string[] steps =
        [
            " Try Sign In With : ", "SignIn: sign-in failed: INVALID_LOGIN_CREDENTIALS", " Signing Anounymously with : ", " Try Sign In Anonymously ",
            "SignIn Anonymous: Completed!", " Linking with : ", "Link by User ID: Completed!", "[GameManager] On NewUser Created: ",
            "[GameManager] On User SingIn isSuccess = True",
        ];
        var at = steps.Select(s => world.Log.FindIndex(l => l.Contains(s, StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, world.LogText));
        Assert.Equal(at.Order(), at);
        // The e-mail sign-in's failure is how every first start goes: information, not an error.
        Assert.DoesNotContain(world.Log, l => l.StartsWith("Error ", StringComparison.Ordinal));
        double linkWait = world.TimeOf(" Linking with : ") - world.TimeOf("SignIn Anonymous: Completed!");
        Assert.InRange(linkWait, 0.5, 0.5 + 2.5 / 60);

        var manager = world.Manager;
        Assert.True(manager.isNewUser);
        Assert.Equal([LoginStatus.Loading, LoginStatus.Complete], world.Statuses);
        var record = ProgressManager.playerData;
        string uid = world.Backend.User!.UserId;
        Assert.Equal(uid, record.UserId);
        Assert.Contains("[GameManager] On NewUser Created: " + uid, world.LogText);
        Assert.Equal(FirebaseAuthentication.GetGuestName(world.DeviceId.Value), record.UserName);
        Assert.DoesNotContain(world.DeviceId.Value[..6], record.UserName, StringComparison.Ordinal);

        // The whole local record became the cloud record, under the backend's id.
        world.Until(() => server.Count("PUT", "users/" + uid) >= 1, "the registration");
        string? cloud = null;
        world.Backend.Get("users/" + uid, null, j => cloud = j, e => Assert.Fail(e));
        world.Until(() => cloud != null, "the cloud record");
        var stored = Engine.JsonUtility.FromJson<ZelStudio.InnerPlayer.PlayerData>(cloud!);
        Assert.Equal(15, stored.Currencies.Coins);
        Assert.Equal(uid, stored.UserId);

        // The record is saved on the device with the id and a fresh time; the time reaches the cloud.
        world.Frames(ProgressManager.SAVE_CHECK_FRAMES + 1);
        Assert.True(record.LastTime > 0);
        world.Until(() => server.Count("PUT", "users/" + uid + "/LastTime") >= 1, "the LastTime write");
    }
}

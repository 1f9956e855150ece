using Player;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>Whole-record pushes are coalesced: at most one write per 5 s.</summary>
public sealed class WholeRecordPushTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void Ten_pushes_within_five_seconds_make_two_writes_the_second_with_the_latest_record()
    {
        using var world = new OnlineWorld(server.BaseAddress);
        string uid = world.SignInNewPlayer(server);
        int before = server.Count("PUT", "users/" + uid);

        var record = ProgressManager.playerData;
        for (int i = 1; i <= 10; i++)
        {
            record.Sessions = 100 + i;
            world.Manager.OnDataChanged(record);
            world.Frames(24); // 0.4 s apart: ten requests in 4 s
        }
        world.Until(() => server.Count("PUT", "users/" + uid) >= before + 2, "the second write", seconds: 30);
        // Nothing more comes: the ten requests made two writes.
        world.Frames(7 * 60);
        Thread.Sleep(100);
        Assert.Equal(before + 2, server.Count("PUT", "users/" + uid));

        string? cloud = null;
        world.Backend.Get("users/" + uid + "/Sessions", null, j => cloud = j, e => Assert.Fail(e));
        world.Until(() => cloud != null, "the cloud's counter");
        Assert.Equal("110", cloud);
    }

    [Fact]
    public void The_first_push_leaves_one_frame_after_the_request()
    {
        using var world = new OnlineWorld(server.BaseAddress);
        string uid = world.SignInNewPlayer(server);
        int before = server.Count("PUT", "users/" + uid);
        world.Manager.OnDataChanged(ProgressManager.playerData);
        // Within the request's own frame nothing is sent; the next frame sends it.
        world.MainThread.RunPending();
        Thread.Sleep(300);
        Assert.Equal(before, server.Count("PUT", "users/" + uid));
        world.Frame();
        world.Until(() => server.Count("PUT", "users/" + uid) == before + 1, "the push");
    }
}

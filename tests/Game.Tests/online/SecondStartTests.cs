/*
 * Starts a game world twice on one data folder against one running service, to check what the
 * second start takes over from the first. The first test changes the cloud record between the
 * starts and expects the second to load it, merge it and push it back once. The second test keeps
 * the session on disk and expects a sign-in without a password request. The first world must have
 * saved, flushed and been disposed before the second is made, because the folder carries the
 * device's state from one to the other. Log text is gathered along the way and searched for
 * secrets at the end.
 */
using Player;
using SkyHopper.Tests.Support;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.Online;

/// <summary>A second start on a device whose player is in the cloud; the whole session's log is scanned for secrets.</summary>
public sealed class SecondStartTests(LoopbackBackend server) : IClassFixture<LoopbackBackend>
{
    [Fact]
    public void Sign_in_loads_and_merges_the_cloud_record_then_pushes_it_a_frame_later_and_no_line_carries_a_secret()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhopper-second-" + Guid.NewGuid().ToString("N"));
        string uid;
        string deviceId;
        var log = new List<string>();
        using (var first = new OnlineWorld(server.BaseAddress, folder))
        {
            first.StartSignIn();
            first.Until(() => first.Manager.loginStatus == LoginStatus.Complete, "the first sign-in");
            uid = ProgressManager.playerData.UserId;
            deviceId = first.DeviceId.Value;
            // The save check goes by frame count, so one frame more than its interval makes sure a
            // check falls inside; the flush then writes the preferences out for the next world to
            // read.
            first.Frames(ProgressManager.SAVE_CHECK_FRAMES + 1);
            first.Runtime.Preferences.Flush();
            // Another device of the same player played on since: the cloud record is newer, with more coins.
            long later = ProgressManager.playerData.LastTime + TimeSpan.TicksPerHour;
            bool written = false;
            // LastTime counts ticks, so one hour later is 36,000,000,000 more. The write goes
            // straight to the backend and not through ProgressManager, so the 777 coins seen in
            // the second session come from the cloud.
            first.Backend.Patch("users/" + uid, "{\"LastTime\":" + later + ",\"Currencies\":{\"Coins\":777}}", () => written = true, e => Assert.Fail(e));
            first.Until(() => written, "the other device's write");
            log.AddRange(first.Log);
        }

        using var world = new OnlineWorld(server.BaseAddress, folder);
        try
        {
            Assert.Equal(deviceId, world.DeviceId.Value);
            Assert.Equal(uid, ProgressManager.playerData.UserId);
            // The service keeps counting across both sessions, so the first session's pushes are
            // the baseline and only the difference is checked.
            int pushesBefore = server.Count("PUT", "users/" + uid);
            world.StartSignIn();
            world.Until(() => world.Manager.loginStatus == LoginStatus.Complete, "the second sign-in");
            Assert.Equal([LoginStatus.Loading, LoginStatus.LoadingSaveData, LoginStatus.Complete], world.Statuses);
            Assert.False(world.Manager.isNewUser);
            Assert.Contains(" Try Sign In With : ", world.LogText);
            Assert.DoesNotContain(" Signing Anounymously with : ", world.LogText);
            Assert.Equal(777, ProgressManager.playerData.Currencies.Coins);

            // The merged record goes back whole, on the next frame, and only once.
            Assert.Equal(pushesBefore, server.Count("PUT", "users/" + uid));
            // Up to here no frame has run since the sign-in completed, which is why the count
            // above is still unchanged.
            world.Frame();
            world.Until(() => server.Count("PUT", "users/" + uid) == pushesBefore + 1, "the push of the merged record");
            // Waiting for the count alone would miss a second push, so sixty more frames give one
            // the chance to show.
            world.Frames(60);
            Assert.Equal(pushesBefore + 1, server.Count("PUT", "users/" + uid));

            // A coin reaches users/{id}/Currencies at once.
            ProgressManager.AddCoins(1, false);
            world.Until(() => server.Count("PUT", "users/" + uid + "/Currencies") >= 1, "the coins' write");
            log.AddRange(world.Log);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        // No line of either session carries the device identifier, its e-mail or a token.
        string all = string.Join('\n', log);
        // A search for something absent passes on an empty log, so the length is checked first.
        Assert.True(all.Length > 500, "the log is not captured");
        Assert.DoesNotContain(deviceId, all, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(deviceId + OnlineSetup.DefaultEmailSuffix, all, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("eyJ", all, StringComparison.Ordinal); // the start of every JWT
        Assert.DoesNotContain(world.DeviceId.Digest, all);
    }

    [Fact]
    public void A_second_start_with_the_kept_session_takes_the_same_course_without_the_password_and_logs_no_error_or_secret()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyhopper-second-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            string uid, firstLog;
            using (var first = new OnlineWorld(server.BaseAddress, folder, keepSession: true))
            {
                first.StartSignIn();
                first.Until(() => first.Manager.loginStatus == LoginStatus.Complete, "the first sign-in");
                uid = ProgressManager.playerData.UserId;
                first.Frames(ProgressManager.SAVE_CHECK_FRAMES + 1);
                first.Runtime.Preferences.Flush();
                // Both logs are later joined with a line break before each, so that the search for
                // a line starting with Error also reaches the first line of either.
                firstLog = first.LogText;
            }
            // Read between the two worlds, so this is the token the first session left, before the
            // second start can replace it.
            string kept = File.ReadAllText(Path.Combine(folder, SkyHopper.Hosting.KeptSession.FileName));
            // Counted before the second start; an equal count afterwards shows that no password
            // request was answered in between.
            int passwordSignIns = server.Requests.Count(l => l.StartsWith("POST /auth/signin answered", StringComparison.Ordinal));

            using var world = new OnlineWorld(server.BaseAddress, folder, keepSession: true);
            world.StartSignIn();
            world.Until(() => world.Manager.loginStatus == LoginStatus.Complete, "the second sign-in");
            Assert.Equal([LoginStatus.Loading, LoginStatus.LoadingSaveData, LoginStatus.Complete], world.Statuses);
            Assert.False(world.Manager.isNewUser);
            Assert.Equal(uid, ProgressManager.playerData.UserId);
            Assert.Contains("[Backend] Signed in with the kept session.", world.LogText);
            Assert.Equal(passwordSignIns, server.Requests.Count(l => l.StartsWith("POST /auth/signin answered", StringComparison.Ordinal)));

            // Neither start logged an error; the first start's failed e-mail sign-in is information.
            Assert.DoesNotContain("\nError ", "\n" + firstLog + "\n" + world.LogText, StringComparison.Ordinal);
            string token = (string)System.Text.Json.Nodes.JsonNode.Parse(kept)!["refreshToken"]!;
            Assert.DoesNotContain(token, firstLog + world.LogText, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

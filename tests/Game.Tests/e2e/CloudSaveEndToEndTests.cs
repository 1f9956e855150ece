using Engine;
using Engine.Storage;
using Player;
using SkyHopper.Hosting;
using ZelStudio.PlayerSystem.Firebase;

namespace Game.Tests.E2E;

/// <summary>
/// The whole game, headless, with the backend it starts in-process: a player's coins reach the cloud, and
/// after the device's copy of the record is lost, the next start brings them back from the cloud.
/// </summary>
public sealed class CloudSaveEndToEndTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-cloud-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private GameOptions Options => new() { Headless = true, DataDir = _dataDir, Backend = BackendChoice.Embedded, Seed = 5 };

    /// <summary>Frames (with a little real time for the backend's answers) until the game scene shows.</summary>
    private static void BootToGame(HeadlessRunner runner)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (runner.Runtime.Scenes.ActiveScene.BuildIndex != 1)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The game scene did not show; sign-in: " + FirebaseManager.instance.loginStatus);
            runner.Step(1);
            Thread.Sleep(1);
        }
        runner.Step(2);
    }

    private static void StepFor(HeadlessRunner runner, TimeSpan wall)
    {
        var end = DateTime.UtcNow + wall;
        while (DateTime.UtcNow < end)
        {
            runner.Step(1);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Coins_earned_online_come_back_from_the_cloud_after_the_local_record_is_deleted()
    {
        string uid;
        using (var runner = new HeadlessRunner(Options))
        {
            BootToGame(runner);
            Assert.Equal(LoginStatus.Complete, FirebaseManager.instance.loginStatus);
            uid = ProgressManager.playerData.UserId;
            Assert.NotEqual("", uid);
            for (int i = 0; i < 25; i++)
            {
                ProgressManager.AddCoins(1, false);
                runner.Step(1);
            }
            ProgressManager.UpdateHighScore(64, 0);
            Assert.Equal(35, ProgressManager.playerData.Currencies.Coins);
            // Until the cloud holds them (the writes go one after another; a loaded machine takes its time).
            var end = DateTime.UtcNow.AddSeconds(30);
            string? coins = null;
            while (coins != "{\"Coins\":35}")
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("the cloud's coins: " + coins);
                bool read = false;
                runner.Services.Backend.Get("users/" + uid + "/Currencies", null, j => { coins = j; read = true; }, _ => read = true);
                while (!read) StepFor(runner, TimeSpan.FromMilliseconds(20));
            }
        }

        File.Delete(Path.Combine(_dataDir, PreferenceStore.FileName));

        using (var runner = new HeadlessRunner(Options))
        {
            Assert.Equal(10, ProgressManager.playerData.Currencies.Coins);
            Assert.Equal("", ProgressManager.playerData.UserId);
            BootToGame(runner);
            Assert.Equal(LoginStatus.Complete, FirebaseManager.instance.loginStatus);
            var record = ProgressManager.playerData;
            Assert.Equal(uid, record.UserId);
            Assert.Equal(35, record.Currencies.Coins);
            Assert.Equal(64, record.HighScoreOnLevel.LevelWithScore[0].HighScore);
            Assert.False(FirebaseManager.instance.isNewUser);
        }
    }
}

using Engine;
using SkyHopper.Hosting;
using ZEL.Services;

namespace SkyHopper.Tests.Notifications;

/// <summary>The game scene's notifications: a notice due with no desktop service shows as the in-game toast, then goes.</summary>
public sealed class GameToastTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-toast-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Theory]
    [InlineData("en", "Your free coins are ready", "Tap to collect them and try a new skin.")]
    [InlineData("ja", "無料コインの準備ができました", "タップして受け取り、新しいスキンを試そう。")]
    public void A_due_notice_without_a_desktop_service_is_the_toast_with_the_reminders_words(string language, string title, string body)
    {
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Language = language });
        for (int i = 0; i < 600 && runner.Runtime.Scenes.ActiveScene.BuildIndex != 1; i++) runner.Step(1);
        runner.Step(5);
        var manager = World.FindObjectOfType<NotificationsManager>()!;
        Assert.True(manager.Initialized);
        Assert.Equal([1, 2], manager.PendingNotifications.Select(n => n.Id!.Value));
        var toast = World.FindObjectOfType<NotificationToast>(includeInactive: true)!;
        Assert.False(toast.pill!.ActiveSelf);

        // The game goes to the background; the platform takes the reminders. One made due now stands for time passing.
        runner.Runtime.SetFocus(false);
        var platform = toast.platform!;
        Assert.Equal(2, platform.Scheduled.Count);
        var coins = manager.PendingNotifications.Single(n => n.Id == 2);
        platform.ScheduleNotification(new DesktopNotification { Id = 2, Title = coins.Title, Body = coins.Body, DeliveryTime = DateTime.Now.AddSeconds(-1) });
        runner.Step(1);
        Assert.True(toast.pill.ActiveSelf);
        Assert.Equal((title, body), (toast.title!.Value, toast.body!.Value));
        // In the language's own face (the default one has no CJK letters).
        Assert.Equal(Localization.Current.Language.FontFamily, toast.title.Font);
        runner.Step(60 * 5);
        Assert.False(toast.pill.ActiveSelf);
    }
}

using Engine;
using Player;
using SkyHopper.Hosting;

/// <summary>
/// The settings screen: the notifications, sound and music switches (each change applied and saved at
/// once; the pause menu's icons follow the sound and music ones), the rate link and the about link.
/// The switches take their saved state once, when the screen is created.
/// </summary>
public class SettingsUI : Behaviour
{
    public SettingsButtonUI? notifications, sounds, music;

    /// <summary>The pause menu, whose sound and music icons follow these switches.</summary>
    public PauseLogicUI? pauseLogic;

    /// <summary>Opens the store and the studio's pages; set by the scene.</summary>
    public IBrowserOpener? browser;

    /// <summary>The store identifier and the studio's web site, from the game's configuration.</summary>
    public string storeId = GameLinks.StoreId;
    public string aboutUrl = GameLinks.StudioSite;

    protected override void Awake()
    {
        var settings = ProgressManager.playerData.Settings;
        notifications?.SetState(settings.Notifications);
        sounds?.SetState(settings.SoundsOn);
        music?.SetState(settings.MusicOn);
        var holder = SoundsAndMusicHolder.Instance;
        holder.MuteSound(!settings.SoundsOn);
        holder.MuteMusic(!settings.MusicOn);
    }

    /// <summary>Flips the sound switch: mutes or unmutes the sound effects, refreshes the pause icons, saves.</summary>
    public void OffOnSound()
    {
        if (sounds == null) return;
        sounds.ChangeState();
        SoundsAndMusicHolder.Instance.MuteSound(!sounds.currentState);
        pauseLogic?.UpdateIcon();
        ProgressManager.playerData.Settings.SoundsOn = sounds.currentState;
        ProgressManager.SaveSettings();
    }

    /// <summary>Flips the music switch: mutes or unmutes the music, refreshes the pause icons, saves.</summary>
    public void OffOnMusic()
    {
        if (music == null) return;
        music.ChangeState();
        SoundsAndMusicHolder.Instance.MuteMusic(!music.currentState);
        pauseLogic?.UpdateIcon();
        ProgressManager.playerData.Settings.MusicOn = music.currentState;
        ProgressManager.SaveSettings();
    }

    /// <summary>Flips the notifications switch and the saved setting (the notifications service reads it).</summary>
    public void OffOnNotification()
    {
        notifications?.ChangeState();
        var settings = ProgressManager.playerData.Settings;
        settings.Notifications = !settings.Notifications;
        ProgressManager.SaveSettings();
    }

    /// <summary>The studio's web site.</summary>
    public void OpenAboutURL() => Open(aboutUrl);

    /// <summary>
    /// The game's store page, as the remote configuration's "storeUrl" gives it (its default is the built-in
    /// page): its market form, else its web page.
    /// </summary>
    public void RateusBtn()
    {
        var (market, web) = GameLinks.StorePages(ProgressManager.gameData.storeUrl, storeId);
        if (browser == null || !browser.Open(market)) Open(web);
    }

    private void Open(string url)
    {
        if (browser == null) Log.Info("[Browser] not opening " + url + ": no browser opener set");
        else browser.Open(url);
    }
}

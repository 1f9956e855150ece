/*
 * Builds the real settings screen over the player's record and checks what its switches, rate
 * button, country row and about button do. Build must be called first in each test: it writes the
 * wanted settings into the record, creates the screen from them, swaps in a browser and shows the
 * canvas. From there tests call the screen's logic or feed the pointer, advance time with Step,
 * and compare the widgets, the record, the mixer volumes and the addresses the browser was asked
 * for.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Player;
using SkyHopper.Hosting;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.UI;

/// <summary>The settings screen as the game builds it: its switches, the links it opens, the about button's long press.</summary>
public sealed class SettingsTests : IDisposable
{
    private const float Dt = 1f / 64; // exact in binary, so held times add up to whole seconds
    private readonly Runtime _rt;
    private readonly SoundProbe _sounds = new();
    private readonly RecordingBrowser _browser = new();
    /// <summary>
    /// Null until Build has run, since the starting settings differ from test to test.
    /// </summary>
    private SettingsScreen _screen = null!;

    /// <summary>A browser that remembers what it was asked to open and refuses the addresses it is told to.</summary>
    private sealed class RecordingBrowser : IBrowserOpener
    {
        public readonly List<string> Asked = [];
        /// <summary>
        /// Asked at every Open, after the address is noted, so refused addresses appear in Asked
        /// too and the order of a fallback can be checked.
        /// </summary>
        public Func<string, bool> Accepts = _ => true;
        public string Description => "test browser";

        public bool Open(string address)
        {
            Asked.Add(address);
            return Accepts(address);
        }
    }

    public SettingsTests()
    {
        _rt = new Runtime();
        // The real sound system with its mixer, so muting can be seen on its groups.
        SkyHopper.Audio.SoundTemplates.Register(_rt.Templates);
        // The value is discarded; Instance is read only so that the sound system exists before a
        // screen is built, and after its templates are registered.
        _ = ZelStudio.Services.Audio.SoundSystem.Instance;
    }

    public void Dispose()
    {
        _sounds.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// The record is filled before the screen is created because the switches take their starting
    /// state from it. The browser is replaced before EndCreation, and one frame runs after the
    /// canvas is shown, so callers get a screen that has already been updated.
    /// </summary>
    private void Build(bool sounds = true, bool music = true, bool notifications = true)
    {
        var settings = ProgressManager.playerData.Settings;
        settings.SoundsOn = sounds;
        settings.MusicOn = music;
        settings.Notifications = notifications;
        _rt.BeginCreation();
        var holder = new SceneObject("Screens");
        _screen = SettingsScreen.Build(holder.Transform);
        _screen.Logic.browser = _browser;
        _rt.EndCreation();
        _screen.Canvas.SceneObject.SetActive(true);
        Step(1);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _rt.Frame(Dt);
    }

    /// <summary>
    /// The enum's number serves as the index into the mixer groups, so their order must match the
    /// enum.
    /// </summary>
    private static float MixerGroupDb(ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup group) =>
        ZelStudio.Services.Audio.SoundSettings.All_Mixer_Groups[(int)group].VolumeDecibels;

    /// <summary>
    /// The columns are sounds, music and notifications; the four rows cover both states of each
    /// switch, and sounds with music in all combinations.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void The_switches_start_as_the_record_keeps_them_and_mute_what_is_off(bool sounds, bool music, bool notifications)
    {
        Build(sounds, music, notifications);
        // 20 frames are about 0.31 s, well past the tenth of a second a switch takes to slide.
        Step(20);
        var logic = _screen.Logic;
        Assert.Equal(sounds, logic.sounds!.currentState);
        Assert.Equal(music, logic.music!.currentState);
        Assert.Equal(notifications, logic.notifications!.currentState);
        foreach (var (widget, on) in new[] { (logic.sounds, sounds), (logic.music, music), (logic.notifications, notifications) })
        {
            Assert.Equal(on, widget.OnText!.SceneObject.ActiveSelf);
            Assert.Equal(!on, widget.OffText!.SceneObject.ActiveSelf);
            Assert.Equal(on ? widget.togglePositionOn : widget.togglePositionOff, widget.toggle!.AnchoredPosition);
            Assert.Equal(on ? Color.White : widget.alphaColor, widget.backButtonImage_1!.Color);
        }
        // Both directions are checked: a group that is off must be below -70 dB, and one that is
        // on must not be.
        Assert.Equal(!sounds, MixerGroupDb(ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup.SFX) < -70f);
        Assert.Equal(!music, MixerGroupDb(ZelStudio.Services.Audio.SoundSettings.SoundMixerGroup.Back) < -70f);
        Assert.False(ProgressManager.isDataDirty, "taking the saved state saves nothing");
    }

    [Fact]
    public void A_switch_slides_its_knob_and_fades_its_pictures_over_a_tenth_of_a_second_with_one_toggle_sound()
    {
        Build();
        Step(20);
        var widget = _screen.Logic.music!;
        // Sounds heard while building and settling are dropped, so the count below belongs to the
        // one switch.
        _sounds.Clear();
        _screen.Logic.OffOnMusic();
        Assert.Equal(1, _sounds.Count(SoundsConstant.SoundIds.settingsToggle));
        Assert.False(widget.OnText!.SceneObject.ActiveSelf);
        Assert.True(widget.OffText!.SceneObject.ActiveSelf);
        // 3 frames are about 0.047 s, near the middle of the slide; the 8 that follow bring it to
        // 0.17 s, past the end.
        Step(3);
        // Part way: between the two positions, and the picture between white and clear.
        float x = widget.toggle!.AnchoredPosition.X;
        // The margin of one unit at both ends rules out a knob that has not left or has already
        // arrived; it relies on the "on" position lying to the right.
        Assert.InRange(x, widget.togglePositionOff.X + 1f, widget.togglePositionOn.X - 1f);
        float alpha = widget.backButtonImage_1!.Color.A;
        Assert.InRange(alpha, 0.05f, 0.95f);
        Step(8);
        Assert.Equal(widget.togglePositionOff, widget.toggle.AnchoredPosition);
        Assert.Equal(widget.alphaColor, widget.backButtonImage_1.Color);
        Assert.Equal(widget.alphaColor, widget.backButtonImage_2!.Color);
        Assert.False(ProgressManager.playerData.Settings.MusicOn);
        Assert.True(ProgressManager.isDataDirty);

        // Flipped back half way through: the knob turns from where it is, not from the far end.
        _screen.Logic.OffOnMusic();
        // The switch was off, so this is two frames, about 0.03 s, of sliding towards "on" before
        // it is turned back.
        Step(2);
        _screen.Logic.OffOnMusic();
        float turnedAt = widget.toggle.AnchoredPosition.X;
        Step(1);
        // Going off again moves the knob left from where it turned. A slide restarted from the
        // "on" end would put it to the right of turnedAt.
        Assert.True(widget.toggle.AnchoredPosition.X <= turnedAt);
        Step(10);
        Assert.Equal(widget.togglePositionOff, widget.toggle.AnchoredPosition);
        Assert.False(widget.currentState);
    }

    [Fact]
    public void The_notifications_switch_inverts_the_saved_setting()
    {
        // Starting from off shows that the switch works from the saved value: the first flip turns
        // it on and the second returns it to off.
        Build(notifications: false);
        _screen.Logic.OffOnNotification();
        Assert.True(ProgressManager.playerData.Settings.Notifications);
        Assert.True(_screen.Logic.notifications!.currentState);
        _screen.Logic.OffOnNotification();
        Assert.False(ProgressManager.playerData.Settings.Notifications);
    }

    [Fact]
    public void Rate_opens_the_market_page_and_falls_back_to_the_store_web_page()
    {
        Build();
        _screen.Logic.RateusBtn();
        Assert.Equal(["market://details?id=com.zel.skyhopper"], _browser.Asked);

        _browser.Asked.Clear();
        // With the market address refused, the web page has to be tried second, and both attempts
        // are recorded.
        _browser.Accepts = a => !a.StartsWith("market:", StringComparison.Ordinal);
        _screen.Logic.RateusBtn();
        Assert.Equal(["market://details?id=com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper"], _browser.Asked);
    }

    /// <summary>
    /// The columns are the configured store address, the package id expected in the market link,
    /// and the web page expected as fallback. The two are judged separately: a web address is kept
    /// unchanged even when its id is missing or has characters such as an encoded ampersand or a
    /// semicolon, and only the id falls back to the game's own. Null, empty and non-web values fall
    /// back for both.
    /// </summary>
    [Theory]
    [InlineData(null, "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("", "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("https://play.google.com/store/apps/details?id=com.zel.skyhopper2", "com.zel.skyhopper2", "https://play.google.com/store/apps/details?id=com.zel.skyhopper2")]
    [InlineData("https://store.example/app?ref=menu&id=com.zel.x_y", "com.zel.x_y", "https://store.example/app?ref=menu&id=com.zel.x_y")]
    [InlineData("http://store.example/page", "com.zel.skyhopper", "http://store.example/page")]
    [InlineData("https://store.example/?id=a%26b", "com.zel.skyhopper", "https://store.example/?id=a%26b")]
    [InlineData("https://store.example/?id=x;rm", "com.zel.skyhopper", "https://store.example/?id=x;rm")]
    [InlineData("file:///etc/passwd", "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("javascript:alert(1)", "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("market://details?id=com.evil", "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    [InlineData("not an address", "com.zel.skyhopper", "https://play.google.com/store/apps/details?id=com.zel.skyhopper")]
    public void Rate_opens_the_store_page_the_remote_configuration_gives_when_it_is_a_web_address(string? storeUrl, string id, string web)
    {
        Build();
        // The address is set after the screen is built, so it has to be read when the button is
        // pressed.
        ProgressManager.gameData.storeUrl = storeUrl!;
        // Refusing the market link makes the button go on to the web page, so one press reveals
        // both addresses.
        _browser.Accepts = a => !a.StartsWith("market:", StringComparison.Ordinal);
        _screen.Logic.RateusBtn();
        Assert.Equal(["market://details?id=" + id, web], _browser.Asked);
    }

    [Fact]
    public void The_country_row_shows_the_flag_and_code_the_record_keeps_and_follows_it()
    {
        Build();
        var row = _screen.Canvas.SceneObject.Transform.Find("Panel")!.Find("CountryRow")!.SceneObject;
        var flag = row.Transform.Find("Flag")!.SceneObject.GetComponent<Image>()!;
        var code = row.Transform.Find("Code")!.SceneObject.GetComponent<Text>()!;
        var lookup = row.GetComponent<SkyHopper.UI.LeaderBoardUI>()!;
        var settings = ProgressManager.playerData.Settings;
        // Stores a code and waits until the row has caught up: one frame to notice the change,
        // then real time for the flag lookup, which finishes outside the frame loop, then two
        // frames to apply its result.
        void Show(string stored)
        {
            settings.CuntryCode = stored;
            Step(1);
            // The ten-second limit turns a lookup that never ends into a failed assertion instead
            // of a hanging test.
            var end = DateTime.UtcNow.AddSeconds(10);
            while (lookup.PendingFlag is { IsCompleted: false } && DateTime.UtcNow < end) Thread.Sleep(1);
            Step(2);
        }
        // A table filled separately from the atlas supplies the expected sprite names, indexed by
        // country.
        var flags = new CountryFlags.AllFlagsObject();
        SkyHopper.Art.FlagAtlas.Instance.FillTable(flags);

        Show("");
        Assert.Equal(SkyHopper.Hosting.Localization.Current.Get("settings.countryNone"), code.Value);
        // With no code the flag is hidden by its alpha, and the text is the translated "none"
        // entry.
        Assert.Equal(0f, flag.Color.A);

        // A code stored in lower case still finds its country and is shown in capitals.
        Show("ua");
        Assert.Equal("UA", code.Value);
        Assert.Equal(1f, flag.Color.A);
        Assert.Equal(flags.allFlagsCountries[(int)CountryFlags.Country.Ukraine].spriteName, flag.Sprite!.Name);

        // Going straight from one country to another must replace the sprite already on screen.
        Show("JP");
        Assert.Equal(flags.allFlagsCountries[(int)CountryFlags.Country.Japan].spriteName, flag.Sprite!.Name);

        // A code no country matches shows no flag, not the last one.
        Show("QQ");
        Assert.Equal("QQ", code.Value);
        Assert.Equal(0f, flag.Color.A);
    }

    [Fact]
    public void Without_a_browser_rate_says_so_in_the_log()
    {
        Build();
        // Takes the place of the recording browser that Build put in.
        _screen.Logic.browser = new NoBrowserOpener();
        // Capturing starts after Build, so the lines searched come from the press and not from
        // building the screen.
        using var log = new LogCapture(LogLevel.Info);
        _screen.Logic.RateusBtn();
        Assert.Contains(log.Lines, l => l.Message.Contains("not opening https://play.google.com/store/apps/details?id=com.zel.skyhopper", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(319, false)] // 4.984 s: the web site
    [InlineData(320, true)]  // 5 s exactly: the popup
    [InlineData(400, true)]
    [InlineData(2, false)]
    public void The_about_button_opens_the_web_site_on_a_short_press_and_the_popup_from_five_seconds(int heldFrames, bool popup)
    {
        Build();
        var about = _screen.About;
        var button = about.button!;
        // The layout has to be current before the button's rectangle is read, or the pointer could
        // miss it.
        _rt.Ui.UpdateLayout();
        var centre = button.SceneObject.GetComponent<Image>()!.ScreenRect.Center;
        // Held over heldFrames frames, the press's own frame first.
        _rt.Input.SetPointer(centre, held: true);
        Step(1);
        Assert.True(about.pointerDown);
        Step(heldFrames - 1);
        // The timer includes the press's own frame: 320 frames of 1/64 s give exactly 5.
        Assert.Equal(heldFrames * Dt, about.timer, 4);
        // The outcome is checked only after the release and one more frame, when the length of the
        // press is known.
        _rt.Input.SetPointer(centre, held: false);
        Step(1);
        Assert.False(about.pointerDown);
        Assert.Equal(popup, about.aboutPopup!.ActiveSelf);
        // The two outcomes exclude each other: when the popup opens, the browser is asked for
        // nothing.
        Assert.Equal(popup ? [] : new[] { GameLinks.StudioSite }, _browser.Asked);
    }
}

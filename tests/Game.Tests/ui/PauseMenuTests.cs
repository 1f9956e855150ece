/*
 * Wires a pause screen, a settings screen and a main menu to a run from RunFixture, then presses
 * the buttons and keys and watches the animation frame by frame. Calls on PauseLogicUI change
 * pausePressed and the run's gamePlayed at once, while the button scales follow over later frames
 * and canPressButton tells when the animation has settled. Tests therefore step frames between
 * presses, and the number of steps decides whether a press lands during an animation or after it.
 */
using Engine;
using Engine.UI;
using Player;
using SkyHopper.Scenes.Screens;

namespace SkyHopper.Tests.UI;

/// <summary>The pause menu on its screen, with the settings' switches and a main menu, beside a run controller.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly RunFixture _run;
    private readonly PauseScreen _pause;
    private readonly SettingsScreen _settings;
    private readonly MenuUI _menu;
    private readonly SceneObject _menuScreen;
    private int _endGames;

    /// <summary>
    /// Everything is built and linked between BeginCreation and EndCreation, so the screens know
    /// each other before the first frame. The run is started last, through PlayButton, so each test
    /// begins in a live run with the pause menu closed.
    /// </summary>
    public PauseMenuTests()
    {
        _run = new RunFixture();
        _run.Runtime.BeginCreation();
        var screens = new SceneObject("Screens");
        _menu = screens.AddComponent<MenuUI>();
        var hud = UiFactory.Canvas("GameUI");
        _pause = PauseScreen.Build(hud.Transform);
        _settings = SettingsScreen.Build(screens.Transform);
        _menuScreen = new SceneObject("MenuUI");
        // The menu screen starts hidden so that the Home test can tell it was Home that showed it.
        _menuScreen.SetActive(false);
        _menu.menuUI = _menuScreen;
        _menu.gameUI = hud.SceneObject;
        _menu.settingsUI = _settings.Canvas.SceneObject;
        _pause.Logic.settings = _settings.Logic;
        _pause.Logic.menu = _menu;
        // The link goes both ways: pause reaches the settings' switches, and settings reaches the
        // pause menu's icons.
        _settings.Logic.pauseLogic = _pause.Logic;
        _run.Runtime.EndCreation();
        _run.Runtime.Frame(Dt);
        EventsController.AddListener(EventsType.EndGame, OnEndGame);
        _run.Game.PlayButton();
        _run.Runtime.Frame(Dt);
    }

    public void Dispose()
    {
        // The listener is taken off before the fixture goes, so that later EndGame events do not
        // reach this finished test.
        EventsController.RemoveListener(EventsType.EndGame, OnEndGame);
        _run.Dispose();
    }

    private void OnEndGame() => _endGames++;

    private PauseLogicUI Logic => _pause.Logic;

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _run.Runtime.Frame(Dt);
    }

    /// <summary>
    /// Only X is read, as a measure of the button's size.
    /// </summary>
    private float Scale(int button) => Logic.buttons[button].Transform.LocalScale.X;

    [Fact]
    public void The_buttons_pop_in_one_after_another_to_near_their_resting_scale_and_shrink_away_in_reverse()
    {
        Logic.OnPauseButton();
        Assert.True(Logic.pausePressed);
        Assert.False(_run.Game.gamePlayed);
        Assert.True(_pause.Canvas.Enabled);
        Step(2);
        // The first starts at once, the second 0.05 s later (three frames), the third after it; each ends just
        // above 0.6, the value for the last t below 0.15 on the way down from 0.65.
        Assert.True(Scale(0) > 0f);
        Assert.Equal(0f, Scale(1));
        Assert.Equal(0f, Scale(2));
        // 40 frames are about 0.67 s, enough for the three staggered animations to finish.
        Step(40);
        for (int i = 0; i < 3; i++) Assert.InRange(Scale(i), 0.6f, 0.605f);
        Assert.True(Logic.canPressButton);

        Logic.OnBlurPressed();
        Assert.False(Logic.pausePressed);
        Assert.True(_run.Game.gamePlayed);
        Step(2);
        Assert.True(Scale(2) > 0.605f, "the last button goes first, out through 0.65");
        // Two frames into the closing the first button has not begun to move, which proves the
        // reversed order.
        Assert.InRange(Scale(0), 0.6f, 0.605f);
        Step(40);
        for (int i = 0; i < 3; i++) Assert.InRange(Scale(i), 0f, 0.02f);
        Assert.True(Logic.canPressButton);
        Assert.False(_pause.Canvas.Enabled, "a closed menu takes no press");
    }

    [Fact]
    public void A_second_press_during_the_opening_is_ignored_but_still_clicks()
    {
        _run.Sounds.Clear();
        Logic.OnPauseButton();
        Step(3);
        Logic.OnPauseButton();
        Assert.True(Logic.pausePressed);
        Assert.False(_run.Game.gamePlayed);
        // One click comes from the press that opened the menu and one from the press that was
        // ignored.
        Assert.Equal(2, _run.Sounds.Count(SoundsConstant.SoundIds.buttonClick));
        Logic.OnBlurPressed();
        Assert.True(Logic.pausePressed, "the overlay too waits for the opening");

        // Once it has settled, the pause button closes the menu; resuming sets the run going whatever it was.
        Step(30);
        _run.Game.gamePlayed = false;
        Logic.OnPauseButton();
        Assert.False(Logic.pausePressed);
        Assert.True(_run.Game.gamePlayed);
        Assert.Equal(1f, _run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Home_is_accepted_while_the_menu_is_still_opening()
    {
        Logic.OnPauseButton();
        Step(2);
        // Proves the opening is still running, the state in which the pause button and the overlay
        // are refused but Home is not.
        Assert.False(Logic.canPressButton);
        Logic.OnHomeButton();
        Assert.False(Logic.pausePressed);
        Assert.True(Logic.canPressButton);
        Assert.False(_run.Game.gamePlayed);
        // The listener added in the constructor counts a single EndGame for the one press.
        Assert.Equal(1, _endGames);
        Assert.True(_menuScreen.ActiveSelf);
        Assert.False(_menu.gameUI!.ActiveSelf);
        Assert.Equal(1f, _run.Runtime.Time.TimeScale);
        Step(30);
        // After Home the scales are exactly 0, where a normal closing may leave up to 0.02, and 30
        // more frames show that the interrupted opening does not grow them again.
        for (int i = 0; i < 3; i++) Assert.Equal(0f, Scale(i));
        Assert.False(_pause.Canvas.Enabled);
    }

    /// <summary>
    /// The columns are the key, whether a run is live, and whether the menu should open; Space is
    /// the key that must not pause even in a live run.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true, true)]
    [InlineData(Key.GamepadStart, true, true)]
    [InlineData(Key.Escape, false, false)]
    [InlineData(Key.GamepadStart, false, false)]
    [InlineData(Key.Space, true, false)]
    public void The_pause_keys_open_the_menu_only_during_a_run(Key key, bool live, bool opens)
    {
        _run.Game.gamePlayed = live;
        _run.Runtime.Input.TapKey(key);
        Step(1);
        Assert.Equal(opens, Logic.pausePressed);
        // An opened menu stops game time with a scale of 0; a key that is ignored leaves it at 1.
        Assert.Equal(opens ? 0f : 1f, _run.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Focus_loss_during_the_closing_animation_still_opens_the_menu()
    {
        Logic.OnPauseButton();
        // The opening must settle first, or the overlay press below would be ignored and no
        // closing would be under way.
        Step(40);
        Logic.OnBlurPressed();
        Step(2);
        Assert.False(Logic.canPressButton);
        // Losing focus gets through although canPressButton is false, so it does not obey the rule
        // that holds back the pause button.
        _run.Runtime.SetFocus(false);
        Assert.True(Logic.pausePressed);
        Assert.False(_run.Game.gamePlayed);
        Step(40);
        for (int i = 0; i < 3; i++) Assert.InRange(Scale(i), 0.6f, 0.605f);
        _run.Runtime.SetFocus(true);
        Step(10);
        // Getting the focus back does not resume the run; the menu stays open.
        Assert.True(Logic.pausePressed);
    }

    [Fact]
    public void The_sound_and_music_icons_follow_their_switches_from_either_screen()
    {
        var sound = _pause.Sound.SceneObject.GetComponent<Image>()!;
        var music = _pause.Music.SceneObject.GetComponent<Image>()!;
        Logic.OnSoundButton();
        Assert.Same(Logic.soundOff, sound.Sprite);
        Assert.False(ProgressManager.playerData.Settings.SoundsOn);
        Assert.False(_settings.Logic.sounds!.currentState);
        // The sound is switched back from the settings screen this time, and the pause screen's
        // icon must follow.
        _settings.Logic.OffOnSound();
        Assert.Same(Logic.soundOn, sound.Sprite);
        Assert.True(ProgressManager.playerData.Settings.SoundsOn);

        Logic.OnMusicButton();
        Assert.Same(Logic.musicOff, music.Sprite);
        Assert.False(ProgressManager.playerData.Settings.MusicOn);
        Assert.True(ProgressManager.isDataDirty);
        // Switching the music leaves the sound icon as it was.
        Assert.Same(Logic.soundOn, sound.Sprite);
    }
}

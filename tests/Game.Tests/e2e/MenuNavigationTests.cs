/*
 * Checks the way from the menu to its screens and back, by back button, Escape or gamepad B. Each
 * test boots the game with a fixed seed, clicks a menu button and compares which screen objects
 * are active. The runner, the data folder and the clicking come from WholeGameTest, while the
 * lookups here also find hidden objects, so a screen can be checked before it opens and after it
 * closes.
 */
using Engine;
using Engine.UI;
using SkyHopper.Hosting;
using ZEL.InnerCore;

namespace SkyHopper.Tests.EndToEnd;

/// <summary>The menu's screens in the whole game, headless: each opens over the menu and its back brings the menu back.</summary>
public sealed class MenuNavigationTests() : WholeGameTest("nav")
{
    /// <summary>
    /// A name alone is not enough, since several screens have a "BackButton"; the root object's
    /// name tells them apart. A missing button throws with both names in the message.
    /// </summary>
    private static Button Named(string screen, string name)
    {
        foreach (var b in World.FindObjectsOfType<Button>(includeInactive: true))
            if (b.SceneObject.Name == name && b.Transform.Root.SceneObject.Name == screen) return b;
        throw new InvalidOperationException("No button " + name + " on " + screen);
    }

    /// <summary>A screen's object by its canvas's name, shown or not.</summary>
    private static SceneObject Screen(string name) =>
        World.FindObjectsOfType<Canvas>(includeInactive: true).First(c => c.SceneObject.Name == name).SceneObject;

    private void Start()
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3 });
        WholeGameSteps.UntilPlayable(_runner);
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsUI", Key.Escape)]
    [InlineData("SkinButton", "SkinsUI", Key.GamepadEast)]
    [InlineData("MoreGamesButton", "MoreGamesUI", Key.Escape)]
    [InlineData("MoreGamesButton", "MoreGamesUI", Key.GamepadEast)]
    public void Escape_or_gamepad_B_on_a_screen_off_the_menu_goes_back_and_on_the_menu_does_nothing(string button, string screen, Key back)
    {
        Start();
        var menu = Screen("MenuUI");
        // The first press comes while the menu itself is showing and must neither hide it nor
        // start a run.
        _runner!.Runtime.Input.TapKey(back);
        _runner.Step(2);
        Assert.True(menu.ActiveSelf);
        Assert.False(GameController.Instance.gamePlayed);

        Click(Named("MenuUI", button));
        Assert.False(menu.ActiveSelf);
        _runner.Runtime.Input.TapKey(back);
        _runner.Step(2);
        Assert.True(menu.ActiveSelf);
        Assert.False(Screen(screen).ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_about_popup_before_the_settings()
    {
        Start();
        Click(Named("MenuUI", "SettingsButton"));
        var popup = World.FindObjectsOfType<AboutButtonUI>(includeInactive: true).Single().aboutPopup!;
        // The popup is shown directly, without a click, so the test depends only on how Escape
        // closes things.
        popup.SetActive(true);
        // One press closes one layer: the first takes the popup and leaves the settings open, the
        // second takes the settings.
        _runner!.Runtime.Input.TapKey(Key.Escape);
        _runner.Step(2);
        Assert.False(popup.ActiveSelf);
        Assert.True(Screen("SettingsUI").ActiveSelf);
        _runner.Runtime.Input.TapKey(Key.Escape);
        _runner.Step(2);
        Assert.False(Screen("SettingsUI").ActiveSelf);
        Assert.True(Screen("MenuUI").ActiveSelf);
    }

    [Theory]
    [InlineData("SettingsButton", "SettingsUI")]
    [InlineData("SkinButton", "SkinsUI")]
    [InlineData("MoreGamesButton", "MoreGamesUI")]
    public void Each_screen_off_the_menu_replaces_it_and_its_back_button_brings_the_menu_back(string button, string screen)
    {
        _runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 3 });
        WholeGameSteps.UntilPlayable(_runner);
        var menu = Screen("MenuUI");
        var opened = Screen(screen);
        Assert.False(opened.ActiveSelf);

        Click(Named("MenuUI", button));
        Assert.True(opened.ActiveSelf);
        Assert.False(menu.ActiveSelf);
        _runner.Step(150); // the opening animations end
        // Named takes the screen here, so the click goes to the back button of the screen under
        // test.
        Click(Named(screen, "BackButton"));
        Assert.True(menu.ActiveSelf);
        Assert.False(opened.ActiveSelf);
        // Going back must not bring up the in-run screen either.
        Assert.False(Screen("GameUI").ActiveSelf);
        Assert.False(GameController.Instance.gamePlayed);
    }
}

/*
 * Builds texts with UiFactory, ties them to translation keys with Localized, then changes the
 * language and reads back the value and font. The first class calls Localization.Current directly;
 * the second goes through LanguageSwitch and also checks the language code stored in the player's
 * settings. The language is shared by the texts in a test, so the steps build on each other and
 * their order matters. xUnit creates a new instance per test case, so the Runtime field gives each
 * case its own engine, released in Dispose.
 */
using Engine;
using Engine.UI;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.UI;

/// <summary>Texts on screen follow the language: at once when shown, on the next showing when hidden.</summary>
public sealed class LocalizedTextTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose()
    {
        _rt.Dispose();
    }

    [Fact]
    public void A_language_change_rewrites_shown_texts_at_once_and_hidden_ones_when_shown()
    {
        var canvas = UiFactory.Canvas("C");
        var shown = UiFactory.Text(canvas.Transform, "Play", "PLAY", 40f, Color.White, bold: true).Localized("menu.play");
        var hidden = UiFactory.Text(canvas.Transform, "Ok", "OK", 40f, Color.White).Localized("summary.ok");
        hidden.SceneObject.SetActive(false);
        Assert.Equal("PLAY", shown.Value);
        Assert.Null(shown.Font);

        Assert.True(Localization.Current.SetLanguage("ja"));
        Assert.Equal("プレイ", shown.Value);
        Assert.Equal(GameFonts.Japanese, shown.Font);
        Assert.Equal("OK", hidden.Value);                         // hidden: not listening, nothing changed yet

        // The second change comes while the text is still hidden, so showing it must fetch the
        // current language, Korean, and not the Japanese it missed.
        Assert.True(Localization.Current.SetLanguage("ko"));
        hidden.SceneObject.SetActive(true);
        Assert.Equal("확인", hidden.Value);
        Assert.Equal(GameFonts.Korean, hidden.Font);

        Assert.True(Localization.Current.SetLanguage("ru"));
        Assert.Equal("ИГРАТЬ", shown.Value);
        Assert.Null(shown.Font);                                    // Cyrillic is drawn in the game's own font
    }

    [Fact]
    public void Disabled_or_destroyed_texts_leave_the_language_listeners()
    {
        var canvas = UiFactory.Canvas("C");
        var text = UiFactory.Text(canvas.Transform, "Play", "PLAY", 40f, Color.White).Localized("menu.play");
        text.SceneObject.SetActive(false);
        World.DestroyImmediate(text.SceneObject);
        Assert.True(Localization.Current.SetLanguage("de"));        // a listener left behind would write to a destroyed text
        // The text missed the switch to German twice over, hidden and then destroyed, so it keeps
        // its last English value.
        Assert.Equal("PLAY", text.Value);

        // The text starts empty and is expected to hold the German word later, so Localized itself
        // must fill it in from the language set above.
        var a = UiFactory.Text(canvas.Transform, "A", "", 40f, Color.White).Localized("menu.best");
        World.DestroyImmediate(a.SceneObject);
        Assert.True(Localization.Current.SetLanguage("fr"));
        Assert.Equal("REKORD", a.Value);                            // destroyed while German: never rewritten to French
    }
}

/// <summary>The settings screen's language choice switches the texts and is kept in the player's settings.</summary>
public sealed class LanguageSwitchTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Stepping_through_languages_switches_texts_and_saves_the_choice()
    {
        var canvas = UiFactory.Canvas("Settings");
        var play = UiFactory.Text(canvas.Transform, "Play", "PLAY", 40f, Color.White).Localized("menu.play");
        var name = UiFactory.Text(canvas.Transform, "Name", "", 40f, Color.White);
        var sw = canvas.SceneObject.AddComponent<LanguageSwitch>();
        sw.label = name;
        // One step forward from English gives German; the two steps back further down pass English
        // and wrap round to Korean.
        sw.NextLanguage();
        Assert.Equal("German", Localization.Current.CurrentLanguage);
        Assert.Equal("SPIELEN", play.Value);
        Assert.Equal("Deutsch", name.Value);
        Assert.Equal("de", Player.ProgressManager.playerData.Settings.Language);

        sw.PreviousLanguage();
        sw.PreviousLanguage();                                       // before English: the last one
        Assert.Equal("Korean", Localization.Current.CurrentLanguage);
        Assert.Equal("한국어", name.Value);
        Assert.Equal(GameFonts.Korean, name.Font);
        Assert.Equal("ko", Player.ProgressManager.playerData.Settings.Language);

        // An unknown code is refused with false, and neither the saved code nor the active
        // language moves.
        Assert.False(sw.Choose("xx"));
        Assert.Equal("ko", Player.ProgressManager.playerData.Settings.Language);
        Assert.Equal("Korean", Localization.Current.CurrentLanguage);
    }
}

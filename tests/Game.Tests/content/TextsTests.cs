/*
 * Runs the whole game headless in one language and checks what its screens show against that
 * language's text table. The texts are gathered twice, on the loading screen and again once scene
 * 1 is active. A text passes if it is empty, all digits or exactly equal to a table entry.
 */
using Engine;
using Engine.UI;
using SkyHopper.Content;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Content;

/// <summary>Every word a screen shows comes from the text table of the language the game speaks.</summary>
public sealed class TextsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-texts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private static List<string> ShownTexts(Runtime runtime)
    {
        // Inactive objects are included, so screens that are built but still hidden get checked as
        // well.
        var texts = new List<Text>();
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Select(t => t.PlainText).ToList();
    }

    /// <summary>
    /// The length test is needed because All is true for an empty string; "120" passes, "-5" and
    /// "1,000" do not.
    /// </summary>
    private static bool IsNumber(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("ja")]
    public void Every_word_on_the_loading_screen_and_the_game_screens_is_from_the_table_of_the_language(string code)
    {
        var table = TextTable.Load(Localization.DefaultFolder, code);
        var words = new HashSet<string>(table.Texts.Values, StringComparer.Ordinal);
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1, Language = code });
        runner.Step(1);
        var loading = ShownTexts(runner.Runtime);
        // Stops as soon as scene 1 is active; the cap of 600 steps makes a stuck load fail on the
        // asserts below instead of hanging.
        for (int i = 0; i < 600 && runner.Runtime.Scenes.ActiveScene.BuildIndex != 1; i++) runner.Step(1);
        runner.Step(2);
        var game = ShownTexts(runner.Runtime);

        Assert.Contains(table.Texts["loading.label"], loading);
        Assert.Contains(table.Texts["menu.play"], game);
        Assert.Contains(table.Texts["revive.decline"], game); // the hidden screens are built too
        Assert.Contains(table.Texts["save.problem"], game);
        foreach (var shown in loading.Concat(game))
            // An empty widget (the house ad's title before an ad fills it) shows no words.
            Assert.True(shown.Length == 0 || IsNumber(shown) || words.Contains(shown), "'" + shown + "' is on a screen but not in the " + code + " text table");
    }
}

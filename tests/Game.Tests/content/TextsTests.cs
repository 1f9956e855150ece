using Engine;
using Engine.UI;
using SkyHopper.Content;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Content;

public sealed class TextsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-texts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private static List<string> ShownTexts()
    {
        var texts = new List<Text>();
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Select(t => t.PlainText).ToList();
    }

    private static bool IsNumber(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    [Fact]
    public void Every_word_on_the_loading_screen_and_the_game_screens_comes_from_the_text_table()
    {
        var table = new HashSet<string>(Texts.Table.Texts.Values, StringComparer.Ordinal);
        using var runner = new HeadlessRunner(new GameOptions { Headless = true, DataDir = _dataDir, Seed = 1 });
        runner.Step(1);
        var loading = ShownTexts();
        for (int i = 0; i < 600 && runner.Runtime.Scenes.ActiveScene.BuildIndex != 1; i++) runner.Step(1);
        runner.Step(2);
        var game = ShownTexts();

        Assert.Contains(Texts.Get("loading.label"), loading);
        Assert.Contains(Texts.Get("menu.play"), game);
        Assert.Contains(Texts.Get("revive.decline"), game); // the hidden screens are built too
        foreach (var shown in loading.Concat(game))
            Assert.True(IsNumber(shown) || table.Contains(shown), "'" + shown + "' is on a screen but not in the text table");
    }

    [Fact]
    public void The_English_table_gives_each_key_its_text()
    {
        Assert.Equal("PLAY", Texts.Get("menu.play"));
        Assert.Equal("No thanks", Texts.Get("revive.decline"));
        Assert.Equal("Keys: ← → or A D    E: fly", Texts.Get("menu.keys"));
    }

    [Fact]
    public void A_key_the_table_lacks_shows_as_itself_and_is_reported_once()
    {
        using var log = new LogCapture();
        const string key = "tests.no.such.key";
        Assert.Equal(key, Texts.Get(key));
        Assert.Equal(key, Texts.Get(key));
        Assert.Contains(key, Texts.Missing);
        Assert.Single(log.Messages(LogLevel.Error), e => e.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_are_stable_dotted_names_a_translator_can_copy()
    {
        Assert.NotEmpty(Texts.Table.Texts);
        foreach (var key in Texts.Table.Texts.Keys)
            Assert.Matches("^[a-z]+(\\.[a-zA-Z]+)+$", key);
    }

    [Theory]
    [InlineData("[\"a\"]", "one JSON object")]
    [InlineData("{\"a.b\": 3}", "line 1: the text of \"a.b\" must be a string")]
    [InlineData("{\"a.b\": \"x\",\n \"a.b\": \"y\"}", "line 2: \"a.b\" is given twice")]
    [InlineData("{\" \": \"x\"}", "a key is empty")]
    [InlineData("{\"a.b\": \"x\"", "en.json, line")]
    public void A_broken_table_is_refused_with_the_file_and_the_place(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TextTable.Parse("en", json, "texts/en.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("texts/en.json", e.Message, StringComparison.Ordinal);
    }
}

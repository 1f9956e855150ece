/*
 * Checks how text tables are read, how a missing text falls back to English and how the language
 * is chosen. Only the key comparison reads the shipped files; tests that need other tables on disk
 * write them to a temporary folder. The choice is tested in layers: Find maps one text to a
 * language, FromSystem and SystemLocaleTag read locale variables, and Create with ApplySaved ranks
 * command line, saved choice and system. Variables are passed in as a function, so the real
 * environment does not affect the results.
 */
using SkyHopper.Content;
using SkyHopper.Hosting;

namespace SkyHopper.Tests.Content;

/// <summary>The text tables, the fallback to English, the choice of language and the finder of missing keys.</summary>
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and cannot
    /// see another's tables.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skyhopper-texts-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Write(string code, string json) => File.WriteAllText(Path.Combine(_folder, code + ".json"), json);

    public static TheoryData<string> Codes()
    {
        var data = new TheoryData<string>();
        // The cases come from the game's own list, so a language added there is tested without a
        // change here.
        foreach (var l in Localization.Languages) data.Add(l.Code);
        return data;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_language_has_every_English_key_and_no_other(string code)
    {
        var l = new Localization(Localization.DefaultFolder);
        Assert.True(File.Exists(Path.Combine(Localization.DefaultFolder, code + ".json")), code + ".json is missing");
        // Guards the two comparisons below: if the English table failed to load, there would be no
        // keys to miss and an incomplete file could pass.
        Assert.True(l.Has("menu.play"), "the English table did not load");
        var missing = l.MissingKeys(code);
        Assert.True(missing.Count == 0, code + ".json lacks: " + string.Join(", ", missing));
        var unknown = l.UnknownKeys(code);
        Assert.True(unknown.Count == 0, code + ".json has keys English does not: " + string.Join(", ", unknown));
    }

    [Fact]
    public void Missing_key_is_found_and_falls_back_to_English()
    {
        Write("en", """{ "a": "Apple", "b": "Banana", "c": "Cherry" }""");
        Write("de", """{ "a": "Apfel", "c": "  " }""");
        var l = new Localization(_folder);
        // "b" is absent and "c" holds only spaces; both count as missing.
        Assert.Equal(["b", "c"], l.MissingKeys("de"));
        Assert.Empty(l.MissingKeys("en"));
        Assert.Equal(["a", "b", "c"], l.MissingKeys("fr"));   // no file at all: everything is missing

        Assert.True(l.SetLanguage("de"));
        Assert.Equal("Apfel", l.Get("a"));
        Assert.Equal("Banana", l.Get("b"));
        Assert.Equal("nope", l.Get("nope"));                  // unknown everywhere: the key shows, nothing throws
    }

    [Fact]
    public void Unknown_language_leaves_the_texts_and_language_untouched()
    {
        Write("en", """{ "a": "Apple" }""");
        Write("de", """{ "a": "Apfel" }""");
        var l = new Localization(_folder);
        // This switch comes before the handler is attached, so the counter sees only the later
        // calls. It also shows that an English name is accepted as well as a code.
        l.SetLanguage("German");
        int changes = 0;
        l.Changed += () => changes++;
        Assert.False(l.SetLanguage("Klingon"));
        Assert.False(l.SetLanguage(""));
        Assert.Equal("German", l.CurrentLanguage);
        Assert.Equal("Apfel", l.Get("a"));
        Assert.Equal(0, changes);
        Assert.True(l.SetLanguage("en"));
        // The two refused calls raised nothing; the one that succeeded raised the event once.
        Assert.Equal(1, changes);
        Assert.Equal("Apple", l.Get("a"));
    }

    /// <summary>
    /// Region and encoding do not matter, so "de_AT.UTF-8" is German. A bare prefix such as "e" is
    /// not enough for English, and a language the game lacks gives null.
    /// </summary>
    [Theory]
    [InlineData("de", "German")]
    [InlineData("DE", "German")]
    [InlineData("de_AT.UTF-8", "German")]
    [InlineData("pt-BR", null)]
    [InlineData("uk_UA", "Ukrainian")]
    [InlineData("zh_CN.UTF-8", "Chinese")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("ko", "Korean")]
    [InlineData("Korean", "Korean")]
    [InlineData("english", "English")]
    [InlineData("e", null)]
    [InlineData("", null)]
    public void Languages_are_found_by_code_locale_or_English_name(string text, string? english)
    {
        Assert.Equal(english, Localization.Find(text)?.EnglishName);
    }

    [Theory]
    [InlineData(null, null, null, "fr_FR.UTF-8", "", "French")]              // LANG alone
    [InlineData(null, "ru_RU.UTF-8", null, "fr_FR.UTF-8", "", "Russian")]     // LC_ALL wins over LANG
    [InlineData(null, null, "it_IT", "fr_FR.UTF-8", "", "Italian")]           // then LC_MESSAGES
    [InlineData("pt:ja:de", "ru_RU", null, null, "", "Japanese")]             // LANGUAGE's first known entry first
    [InlineData(null, "C.UTF-8", null, "de_DE", "es-ES", "Spanish")]          // "C" means none: the culture decides
    [InlineData(null, null, null, "pt_BR", "de-DE", "English")]               // a language the game lacks: English
    [InlineData(null, null, null, null, "ko-KR", "Korean")]                   // nothing set: the culture
    [InlineData(null, null, null, null, "", "English")]                       // invariant culture: English
    public void System_language_follows_the_locale_variables_then_the_culture(
        string? language, string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        // In the fourth case "pt" is skipped as unknown and "ja" is taken, although LC_ALL names
        // Russian: LANGUAGE is read before the others.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // A name that is not in the dictionary gives null, just as an unset variable does.
        var found = Localization.FromSystem(n => env.GetValueOrDefault(n), culture);
        Assert.Equal(expected, found.EnglishName);
    }

    // The locale tag the country lookup sends as Accept-Language.
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "", "de-DE")]
    [InlineData(null, null, "pt_BR@euro", "", "pt-BR")]
    [InlineData(null, "uk_UA", "de_DE.UTF-8", "", "uk-UA")]      // LC_MESSAGES before LANG
    [InlineData("C.UTF-8", null, "de_DE.UTF-8", "", null)]       // the C locale names no country
    [InlineData(null, null, "en_US;rm -rf.UTF-8", "", null)]     // not a locale name: nothing sent
    [InlineData(null, null, null, "fr-FR", "fr-FR")]
    [InlineData(null, null, null, "", null)]
    public void The_system_locale_tag_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string culture, string? expected)
    {
        // The tag keeps the region and need not name a language the game has: "pt_BR@euro" becomes
        // "pt-BR". The first variable that is set decides alone, so LC_ALL "C.UTF-8" gives null
        // even though LANG names de_DE.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Localization.SystemLocaleTag(n => env.GetValueOrDefault(n), culture));
    }

    [Fact]
    public void Command_line_language_wins_over_the_system_and_the_saved_choice()
    {
        Write("en", """{ "a": "Apple" }""");
        var env = (string n) => n == "LANG" ? "fr_FR.UTF-8" : null;
        // The folder holds only en.json, yet Japanese is accepted: the choice goes by the list of
        // known languages, not by the files present.
        var fixedLang = Localization.Create(_folder, "ja", env, "");
        fixedLang.ApplySaved("de");
        Assert.Equal("Japanese", fixedLang.CurrentLanguage);

        var system = Localization.Create(_folder, null, env, "");
        Assert.Equal("French", system.CurrentLanguage);
        // An empty or unknown saved value keeps the system's language; only a known one replaces
        // it.
        system.ApplySaved("");
        Assert.Equal("French", system.CurrentLanguage);
        system.ApplySaved("xx");
        Assert.Equal("French", system.CurrentLanguage);
        system.ApplySaved("de");
        Assert.Equal("German", system.CurrentLanguage);

        // An unknown language on the command line throws, whereas an unknown saved one is ignored.
        Assert.Throws<ArgumentException>(() => Localization.Create(_folder, "xx", env, ""));
    }

    [Theory]
    [InlineData("""["a"]""", "one JSON object")]
    [InlineData("{ \"a\": \"x\",\n  \"b\": 3 }", "line 2: the text of \"b\" must be a string")]
    [InlineData("{ \"a\": \"x\",\n\n \"a\": \"y\" }", "line 3: \"a\" is given twice")]
    [InlineData("""{ " ": "x" }""", "a key is empty")]
    [InlineData("{ \"a\": \"x\"\n \"b\": \"y\" }", "line 2")]
    [InlineData("{ \"a\": \"x\" }\n{}", "line 2")]
    public void Broken_text_files_are_refused_with_the_file_and_the_place(string json, string message)
    {
        // The JSON is passed as text; the third argument is the name that must open the message,
        // so a translator can tell which file to correct.
        var e = Assert.Throws<InvalidDataException>(() => TextTable.Parse("de", json, "de.json"));
        Assert.StartsWith("de.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_for_translators()
    {
        var t = TextTable.Parse("de", "{\n  // the big button\n  \"menu.play\": \"SPIELEN\",\n}", "de.json");
        Assert.Equal("SPIELEN", t.Texts["menu.play"]);
        // The comment and the trailing comma leave no entry of their own.
        Assert.Single(t.Texts);
    }
}

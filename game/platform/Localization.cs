using Engine;
using SkyHopper.Content;

namespace SkyHopper.Hosting;

/// <summary>A language the game speaks: its code (the text file's name), its English name and the font family its texts are drawn in (none = the game's own).</summary>
public sealed record Language(string Code, string EnglishName, string? FontFamily);

/// <summary>
/// The game's texts in the current language. Texts come from content/texts/CODE.json; a key a
/// language lacks falls back to English, and a key English lacks shows as itself, so a gap is seen,
/// never a crash. The current language is named in English ("German"), as the screens' per-language
/// rules expect.
/// </summary>
public sealed class Localization
{
    /// <summary>The ten languages, English first (the base every other file is checked against).</summary>
    public static readonly IReadOnlyList<Language> Languages =
    [
        new("en", "English", null),
        new("de", "German", null),
        new("es", "Spanish", null),
        new("fr", "French", null),
        new("it", "Italian", null),
        new("ru", "Russian", null),
        new("uk", "Ukrainian", null),
        new("zh", "Chinese", GameFonts.Chinese),
        new("ja", "Japanese", GameFonts.Japanese),
        new("ko", "Korean", GameFonts.Korean),
    ];

    public const string BaseCode = "en";

    private readonly string _folder;
    private readonly TextTable _base;
    private TextTable _current;

    /// <summary>
    /// The current runtime's localisation (kept in its game session): set at start-up from the options
    /// and the system, then from the player's saved choice.
    /// </summary>
    public static Localization Current
    {
        get => Core.GameSession.Current.Localization;
        set => Core.GameSession.Current.Localization = value;
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "texts");

    /// <summary>Loads English from <paramref name="folder"/> and starts in it.</summary>
    public Localization(string folder)
    {
        _folder = folder;
        _base = TextTable.Load(folder, BaseCode);
        _current = _base;
        Language = Languages[0];
    }

    public Language Language { get; private set; }

    /// <summary>The current language's English name: "English", "German", ... "Korean".</summary>
    public string CurrentLanguage => Language.EnglishName;

    /// <summary>True when the language came from <c>--language</c>: the player's saved choice does not override it.</summary>
    public bool FixedByCommandLine { get; set; }

    /// <summary>Raised after the language changed; texts on screen re-read themselves.</summary>
    public event Action? Changed;

    /// <summary>The text for a key in the current language, else in English, else the key itself.</summary>
    public string Get(string key)
    {
        if (_current.TryGet(key, out var text)) return text;
        if (_base.TryGet(key, out text)) return text;
        return key;
    }

    public bool Has(string key) => _base.TryGet(key, out _);

    /// <summary>Switches to a language by code or English name. An unknown one changes nothing and answers false.</summary>
    public bool SetLanguage(string codeOrName)
    {
        var language = Find(codeOrName);
        if (language == null) return false;
        if (language == Language) return true;
        _current = language.Code == BaseCode ? _base : TextTable.Load(_folder, language.Code);
        Language = language;
        Log.Info("[Localization] language " + language.EnglishName);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Applies the player's saved choice unless <c>--language</c> fixed the language; an empty or unknown one is ignored.</summary>
    public void ApplySaved(string? saved)
    {
        if (FixedByCommandLine || string.IsNullOrWhiteSpace(saved)) return;
        SetLanguage(saved);
    }

    /// <summary>Keys English has that the given language's file lacks (or leaves empty), in English's order.</summary>
    public List<string> MissingKeys(string code)
    {
        var table = code == BaseCode ? _base : TextTable.Load(_folder, code);
        var missing = new List<string>();
        foreach (var key in _base.Texts.Keys)
            if (!table.TryGet(key, out var text) || text.Trim().Length == 0) missing.Add(key);
        return missing;
    }

    /// <summary>Keys the given language's file has that English does not (a typo or a removed text).</summary>
    public List<string> UnknownKeys(string code)
    {
        var unknown = new List<string>();
        foreach (var key in TextTable.Load(_folder, code).Texts.Keys)
            if (!_base.TryGet(key, out _)) unknown.Add(key);
        return unknown;
    }

    /// <summary>A language by code ("de", "DE", "de-AT", "de_DE.UTF-8") or by English name ("German"); none for anything else.</summary>
    public static Language? Find(string? codeOrName)
    {
        if (string.IsNullOrWhiteSpace(codeOrName)) return null;
        var text = codeOrName.Trim();
        for (int i = 0; i < Languages.Count; i++)
            if (string.Equals(Languages[i].EnglishName, text, StringComparison.OrdinalIgnoreCase)) return Languages[i];
        // A locale name: the language part before the region, encoding and modifier.
        int cut = text.IndexOfAny(['_', '-', '.', '@']);
        var code = cut < 0 ? text : text[..cut];
        for (int i = 0; i < Languages.Count; i++)
            if (string.Equals(Languages[i].Code, code, StringComparison.OrdinalIgnoreCase)) return Languages[i];
        return null;
    }

    /// <summary>
    /// The system's language, as the C library would choose messages: the first known entry of
    /// LANGUAGE, then LC_ALL, LC_MESSAGES, LANG (the first one set decides; "C" and "POSIX" mean
    /// none), then the name of the culture .NET reports (empty for the invariant one), else English.
    /// </summary>
    public static Language FromSystem(Func<string, string?> environment, string cultureName)
    {
        var list = environment("LANGUAGE");
        if (!string.IsNullOrWhiteSpace(list))
            foreach (var part in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (Find(part) is { } listed) return listed;
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) break;
            return Find(value) ?? Languages[0];
        }
        return Find(cultureName) ?? Languages[0];
    }

    /// <summary>
    /// The system's locale as a language tag ("de_DE.UTF-8" → "de-DE"): LC_ALL, LC_MESSAGES, LANG, the first
    /// one set; none for "C", "POSIX" or a value that is not a locale name, else the .NET culture's name.
    /// </summary>
    public static string? SystemLocaleTag(Func<string, string?> environment, string cultureName)
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal)) return null;
            int end = value.IndexOfAny(['.', '@']);
            var tag = (end < 0 ? value : value[..end]).Replace('_', '-');
            return System.Text.RegularExpressions.Regex.IsMatch(tag, "^[A-Za-z]{2,3}(-[A-Za-z]{2}|-[0-9]{3})?$") ? tag : null;
        }
        return string.IsNullOrEmpty(cultureName) ? null : cultureName;
    }

    /// <summary>The language to start in: <paramref name="commandLine"/> if given (it must be known), else the system's.</summary>
    public static Localization Create(string folder, string? commandLine, Func<string, string?> environment, string cultureName)
    {
        var l = new Localization(folder);
        if (commandLine != null)
        {
            if (!l.SetLanguage(commandLine)) throw new ArgumentException("Unknown language '" + commandLine + "'.", nameof(commandLine));
            l.FixedByCommandLine = true;
        }
        else l.SetLanguage(FromSystem(environment, cultureName).Code);
        return l;
    }
}

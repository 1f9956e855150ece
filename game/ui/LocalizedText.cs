using Engine;
using Engine.UI;
using SkyHopper.Hosting;

/// <summary>
/// Shows the text of a key from the game's text table in the current language, drawn in that
/// language's font, and follows a change of language at once (also while the screen is hidden: it
/// re-reads the table whenever it is enabled).
/// </summary>
public class LocalizedText : Behaviour
{
    /// <summary>The key in content/texts/*.json, for example "menu.play".</summary>
    public string key = "";

    /// <summary>The text it writes; its own object's text when left empty.</summary>
    public Text? text;

    /// <summary>Set the language's font as well (off where another component chooses the font).</summary>
    public bool setFont = true;

    private Localization? _listening;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        _listening = Localization.Current;
        _listening.Changed += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_listening != null) _listening.Changed -= Apply;
        _listening = null;
    }

    /// <summary>Writes the key's text (and font) now.</summary>
    public void Apply()
    {
        if (text == null || key.Length == 0) return;
        var l = _listening ?? Localization.Current;
        text.Value = l.Get(key);
        // Where an I2MaterialChangerUI picks the font per language, it has the last word.
        if (setFont && GetComponent<I2MaterialChangerUI>() == null) text.Font = l.Language.FontFamily;
    }

    /// <summary>Adds a localised text to an existing text widget.</summary>
    public static LocalizedText On(Text text, string key)
    {
        var l = text.SceneObject.AddComponent<LocalizedText>();
        l.text = text;
        l.key = key;
        l.Apply();
        return l;
    }
}

/// <summary>Short-hands for scenes built in code.</summary>
public static class LocalizedTextExtensions
{
    /// <summary>Makes a text show a key of the text table; returns the text for chaining.</summary>
    public static Text Localized(this Text text, string key)
    {
        LocalizedText.On(text, key);
        return text;
    }

    /// <summary>Makes a button's label show a key of the text table; returns the button for chaining.</summary>
    public static Button Localized(this Button button, string key)
    {
        var label = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException("Button '" + button.SceneObject.Name + "' has no label to localise.");
        LocalizedText.On(label, key);
        return button;
    }
}

using Engine;
using Engine.UI;
using Player;
using SkyHopper.Hosting;

/// <summary>
/// The settings screen's language choice: steps through the ten languages (or takes one by code),
/// switches every text on screen at once, keeps the choice in the player's settings and saves them.
/// Its label shows the chosen language's own name ("Deutsch", "日本語") in that language's font.
/// </summary>
public class LanguageSwitch : Behaviour
{
    /// <summary>Shows the current language's own name, if set.</summary>
    public Text? label;

    protected override void OnEnable() => ShowName();

    /// <summary>Button handler: the next language in the list (after the last, the first).</summary>
    public void NextLanguage() => Step(1);

    /// <summary>Button handler: the previous language in the list.</summary>
    public void PreviousLanguage() => Step(-1);

    private void Step(int by)
    {
        var languages = Localization.Languages;
        int at = 0;
        for (int i = 0; i < languages.Count; i++) if (languages[i] == Localization.Current.Language) at = i;
        Choose(languages[((at + by) % languages.Count + languages.Count) % languages.Count].Code);
    }

    /// <summary>Switches to a language by code and saves the choice; an unknown code changes and saves nothing.</summary>
    public bool Choose(string code)
    {
        var l = Localization.Current;
        if (!l.SetLanguage(code)) return false;
        ProgressManager.playerData.Settings.Language = l.Language.Code;
        ProgressManager.SaveSettings();
        ShowName();
        return true;
    }

    private void ShowName()
    {
        if (label == null) return;
        var l = Localization.Current;
        label.Value = l.Get("language.name");
        label.Font = l.Language.FontFamily;
    }
}

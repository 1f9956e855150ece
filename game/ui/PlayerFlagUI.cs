using CountryFlags;
using Engine;
using Engine.UI;
using Player;
using SkyHopper.Art;

namespace SkyHopper.UI;

/// <summary>
/// The settings screen's country: the flag of the country the player record keeps
/// (<c>Settings.CuntryCode</c>, found by the country table's tolerant search, as the leaderboard rows find
/// theirs) and the stored code beside it; "unknown" in the player's language and no flag while the record has none. Follows the record
/// while shown, so a country found after the start appears without reopening the screen.
/// </summary>
public sealed class PlayerFlagUI : Behaviour
{
    /// <summary>Shows the flag (its <c>country</c> image); the row widget's lookup.</summary>
    public LeaderBoardUI? flag;
    public Text? code;
    public AllFlagsObject? flags;
    public FlagAtlas? atlas;

    /// <summary>The code shown now (none before the first look at the record).</summary>
    public string? shownCode;

    /// <summary>The words shown while the record has no country.</summary>
    public const string NoneKey = "settings.countryNone";

    private SkyHopper.Hosting.Language? _shownLanguage;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        string stored = ProgressManager.playerData.Settings.CuntryCode ?? "";
        var words = SkyHopper.Hosting.Localization.Current;
        bool codeChanged = shownCode == null || !string.Equals(stored, shownCode, StringComparison.Ordinal);
        bool languageChanged = !ReferenceEquals(_shownLanguage, words.Language);
        if (!codeChanged && !languageChanged) return;
        shownCode = stored;
        _shownLanguage = words.Language;
        if (code != null)
        {
            code.Value = stored.Length == 0 ? words.Get(NoneKey) : stored.ToUpperInvariant();
            code.Font = words.Language.FontFamily;
        }
        if (!codeChanged || flag == null) return;
        // A code no country matches leaves the row's flag as it was: clear the last one first.
        if (flag.country != null) flag.country.Color = flag.country.Color.WithAlpha(0f);
        flag.SetFlag(flags, atlas, stored);
    }
}

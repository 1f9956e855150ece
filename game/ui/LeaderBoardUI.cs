using System.Globalization;
using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;

namespace SkyHopper.UI;

/// <summary>
/// One leaderboard row: its number, score, name, the player's skin picture and the flag of the player's
/// country. The flag is looked up by the country table's tolerant search (off the main thread) and set in
/// the frame after the answer arrives; an empty code hides the flag, a code no country matches leaves it
/// as it was.
/// </summary>
public sealed class LeaderBoardUI : Behaviour
{
    public Image? avatar;
    public Text? sequenceNumber;
    public Text? highScore;
    public Text? nickName;
    public Image? country;
    public SceneObject? countryHolder;

    /// <summary>The lookup of the last <see cref="SetFlag"/> (for the scene and tests to await); none before the first.</summary>
    public Task<Country>? PendingFlag { get; private set; }

    /// <param name="skinLogo">the picture of the row's skin (Part of the skins screen's entries), or none</param>
    public void SetData(int seqNum, LeaderBorddata leaderBoarddata, Sprite? skinLogo, AllFlagsObject? allFlags, FlagAtlas? atlasFlags)
    {
        ArgumentNullException.ThrowIfNull(leaderBoarddata);
        if (sequenceNumber != null) sequenceNumber.Value = seqNum.ToString(CultureInfo.InvariantCulture);
        if (highScore != null) highScore.Value = leaderBoarddata.HishScore.ToString(CultureInfo.InvariantCulture);
        if (nickName != null) nickName.Value = leaderBoarddata.UserName;
        if (skinLogo != null && avatar != null) avatar.Sprite = skinLogo;
        SetFlag(allFlags, atlasFlags, leaderBoarddata.CountryCode);
    }

    public void SetFlag(AllFlagsObject? allFlags, FlagAtlas? atlasFlags, string? CountryCodeToFind)
    {
        if (string.IsNullOrEmpty(CountryCodeToFind))
        {
            if (country != null) country.Color = country.Color.WithAlpha(0f);
            PendingFlag = Task.FromResult(Country.Unknown);
            _waiting = null; // a lookup still under way must not bring the flag back
            return;
        }
        if (allFlags == null) return;
        var lookup = allFlags.GetCountryFromString(CountryCodeToFind);
        PendingFlag = lookup;
        // Taken up by Update, on the main thread: a row may be filled before it is active (while its screen is built).
        _waiting = (lookup, allFlags, atlasFlags);
    }

    private (Task<Country> Lookup, AllFlagsObject Flags, FlagAtlas? Atlas)? _waiting;

    protected override void Update()
    {
        if (_waiting is not { } w || !w.Lookup.IsCompleted) return;
        _waiting = null;
        ShowFlag(w.Lookup, w.Flags, w.Atlas);
    }

    private void ShowFlag(Task<Country> lookup, AllFlagsObject allFlags, FlagAtlas? atlasFlags)
    {
        if (!lookup.IsCompletedSuccessfully || lookup.Result == Country.Unknown) return;
        int index = (int)lookup.Result;
        if (atlasFlags == null || country == null || index >= allFlags.allFlagsCountries.Count) return;
        country.Sprite = atlasFlags.GetSprite(allFlags.allFlagsCountries[index].spriteName);
        country.Color = country.Color.WithAlpha(1f);
        countryHolder?.SetActive(true);
    }
}

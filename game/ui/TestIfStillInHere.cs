using CountryFlags;
using Engine;
using Engine.UI;
using SkyHopper.Art;

namespace SkyHopper.UI;

/// <summary>
/// A developer panel for the flag table: steps through the flags one by one, and asks the studio web
/// service for this device's country and shows its flag. The lookup's answer is taken on the main
/// thread, in the frame after it arrives.
/// </summary>
public sealed class TestIfStillInHere : Behaviour
{
    public AllFlagsObject? allFlags;
    public Image? image;
    public Text? flagText;
    public FlagAtlas? atlas;

    /// <summary>The index of the flag shown.</summary>
    public int flag;

    /// <summary>No lookup is running.</summary>
    public bool isDone = true;

    /// <summary>The last code the lookup answered.</summary>
    public string response = "";

    public void NextFlag() => Step(1);

    public void PrevFlag() => Step(-1);

    public void AskAPI()
    {
        if (!isDone || allFlags == null) return;
        isDone = false;
        StartRoutine(Ask(allFlags));
    }

    private IEnumerator<Wait> Ask(AllFlagsObject flags)
    {
        var lookup = flags.GetCountryCodeZelAPI();
        yield return Wait.Until(() => lookup.IsCompleted);
        response = lookup.IsCompletedSuccessfully ? lookup.Result ?? "" : "";
        if (flagText != null) flagText.Value = response;
        var search = flags.GetCountryFromString(response);
        yield return Wait.Until(() => search.IsCompleted);
        var country = search.IsCompletedSuccessfully ? search.Result : Country.Unknown;
        if (country == Country.Unknown)
        {
            Log.Warning(" Something is wrong with treads?");
            yield break; // isDone stays false, as the panel has always shown a stuck lookup
        }
        flag = (int)country;
        Show();
        isDone = true;
    }

    private void Step(int by)
    {
        int count = allFlags?.allFlagsCountries.Count ?? 0;
        if (count == 0) return;
        flag = ((flag + by) % count + count) % count;
        Show();
    }

    private void Show()
    {
        if (allFlags == null || flag < 0 || flag >= allFlags.allFlagsCountries.Count) return;
        var entry = allFlags.allFlagsCountries[flag];
        if (image != null && atlas != null) image.Sprite = atlas.GetSprite(entry.spriteName);
        if (flagText != null) flagText.Value = entry.country + " (" + entry.spriteName + ")";
    }
}

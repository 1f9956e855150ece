/// <summary>
/// The skins' artwork table: one entry per skin, in skin order. The leaderboard rows take the avatar of
/// the entry whose <see cref="CustomSkins.logoId"/> is the row's skin (<see cref="Find"/>).
/// </summary>
public sealed class SkingsLogoScriptable
{
    public List<CustomSkins> allSkinsPlates = [];

    /// <summary>The entry for a skin number; none for a number the table does not know.</summary>
    public CustomSkins? Find(int logoId)
    {
        for (int i = 0; i < allSkinsPlates.Count; i++)
            if (allSkinsPlates[i].logoId == logoId) return allSkinsPlates[i];
        return null;
    }
}

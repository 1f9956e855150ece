namespace ZEL.Tools.MoreGames;

/// <summary>One store of a catalogue game: the platform's name, the store address and the game's id there.</summary>
public sealed class PlatformData
{
    public string platform { get; set; } = "";
    public string link { get; set; } = "";
    public string gameID { get; set; } = "";

    /// <summary>Whether the received name is <paramref name="p"/>'s name, a space counting as "_".</summary>
    public bool Is(Platform p) => platform.Replace(' ', '_') == p.ToString();
}

namespace ZEL.Tools.MoreGames;

/// <summary>The store platforms a catalogue entry may name (a space in a received name counts as "_").</summary>
public enum Platform
{
    None = 0,
    AppStore = 1,
    GooglePlay = 2,
    tvOS_AppStore = 3,
}

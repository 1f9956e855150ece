namespace ZEL.Tools.MoreGames;

/// <summary>The wrapper a game's "platforms" text is parsed into.</summary>
public sealed class PlatformsData
{
    public List<PlatformData> data { get; set; } = [];
}

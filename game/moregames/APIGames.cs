namespace ZEL.Tools.MoreGames;

/// <summary>The studio's catalogue as the web service sends it.</summary>
public sealed class APIGames
{
    public int total { get; set; }
    public long timestamp { get; set; }
    public List<APIGameItem> games { get; set; } = [];
}

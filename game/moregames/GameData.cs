using Engine;

namespace ZEL.Tools.MoreGames;

/// <summary>One game shown on the more-games screen, with its icon downloading from the moment it is made.</summary>
public sealed class GameData
{
    public string name;
    public string? link;
    public string iconUrl;
    public List<PlatformData> platforms;
    public Texture? _iconTexture;

    /// <summary>The downloaded picture bytes; none until the download ends (and after a failed one).</summary>
    public byte[]? iconData;

    /// <summary>Made from a catalogue game; <paramref name="host"/> runs the icon download.</summary>
    public GameData(APIGameItem item, Behaviour? host)
    {
        ArgumentNullException.ThrowIfNull(item);
        name = item.name;
        iconUrl = item.GetIconUrl();
        platforms = item.ParsePlatforms();
        link = CurrentPlatformLink();
        if (host != null)
        {
            GamesLoader.LoadImageData(host, iconUrl, bytes =>
            {
                if (bytes == null) return;
                iconData = bytes;
                _iconTexture ??= GamesLoader.ConvertToTexture(bytes);
            });
        }
    }

    /// <summary>The picture, decoded from <see cref="iconData"/> on first use; none before the bytes arrive.</summary>
    public Texture? iconTexture => _iconTexture ??= iconData != null ? GamesLoader.ConvertToTexture(iconData) : null;

    /// <summary>The store link of the first GooglePlay platform, or none.</summary>
    public string? CurrentPlatformLink()
    {
        foreach (var p in platforms)
            if (p.Is(Platform.GooglePlay)) return p.link;
        return null;
    }
}

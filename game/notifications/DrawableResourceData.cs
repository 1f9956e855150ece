namespace ZEL.Services;

public enum NotificationIconType { SmallIcon = 0, LargeIcon = 1 }

/// <summary>An icon resource of the notifications: its id, kind and picture.</summary>
[Serializable]
public sealed class DrawableResourceData
{
    public string Id = "";
    public NotificationIconType Type;
    public object? Asset;
}

/// <summary>The platform layer's settings: the icon resources it tracks.</summary>
public sealed class NotificationsSettings
{
    public List<DrawableResourceData> TrackedResourceAssets = [];
}

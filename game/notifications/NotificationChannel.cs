/*
 * Holds the settings of one notification channel as plain mutable fields, with constructors that
 * fill in defaults and a check that the channel can be identified.
 */
namespace ZEL.Services;

public enum NotificationStyle { None = 0, NoSound = 2, Default = 3, Popup = 4 }

public enum PrivacyMode { Secret = -1, Private = 0, Public = 1 }

/// <summary>A channel notifications are grouped in (its id is a notification's <c>Group</c>); meant for the platform layer.</summary>
[Serializable]
public sealed class NotificationChannel
{
    /// <summary>
    /// Also the group NotificationsManager gives a notification sent with a null or empty channel
    /// id.
    /// </summary>
    public const string DEFAULT_ID = "Default";

    public string Id;
    public string Name;
    public string Description;
    /// <summary>
    /// Field initialisers run before the constructor body, so the three-text constructor leaves
    /// these defaults standing, while the nine-argument one overwrites them afterwards.
    /// </summary>
    public bool ShowsBadge = true;
    public bool ShowLights;
    public bool Vibrates = true;
    public bool HighPriority;
    public NotificationStyle Style = NotificationStyle.Popup;
    public PrivacyMode Privacy = PrivacyMode.Public;

    public NotificationChannel() : this(DEFAULT_ID, "Default", "Default notification channel") { }

    public NotificationChannel(string id, string name, string description)
    {
        Id = id;
        Name = name;
        Description = description;
    }

    public NotificationChannel(string id, string name, string description, bool showsBadge, bool showLights, bool vibrates, bool highPriority, NotificationStyle style, PrivacyMode privacy)
        : this(id, name, description)
    {
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Style = style;
        Privacy = privacy;
    }

    public void Init() { }

    /// <summary>
    /// An empty Description is accepted; only the id and the name are required.
    /// </summary>
    public bool IsValid() => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(Name);
}

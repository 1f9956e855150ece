namespace ZEL.Services;

/// <summary>A notification record of the desktop platform layer; the layer marks it scheduled when it takes it.</summary>
public sealed class DesktopNotification : INotification
{
    public int? Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public string Group { get; set; } = "";
    public int? BadgeNumber { get; set; }
    public DateTime? DeliveryTime { get; set; }
    public bool Scheduled { get; internal set; }
    public bool Reschedule { get; set; }
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";

    /// <summary>A copy, as the platform keeps it (later changes by the manager do not reach what is scheduled).</summary>
    public DesktopNotification Copy() => (DesktopNotification)MemberwiseClone();
}

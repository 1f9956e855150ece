namespace ZEL.Services;

/// <summary>One local notification as the platform layer represents it.</summary>
public interface INotification
{
    int? Id { get; set; }
    string Title { get; set; }
    string Body { get; set; }
    string Subtitle { get; set; }
    /// <summary>The channel id.</summary>
    string Group { get; set; }
    int? BadgeNumber { get; set; }
    /// <summary>When it is due, local time.</summary>
    DateTime? DeliveryTime { get; set; }
    /// <summary>The platform has scheduled it.</summary>
    bool Scheduled { get; }
    /// <summary>Keep it across launches.</summary>
    bool Reschedule { get; set; }
    string SmallIcon { get; set; }
    string LargeIcon { get; set; }
}

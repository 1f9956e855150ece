using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ZEL.Services;

public enum TriggerType { Manual = 0, Automatic = 1 }

public enum DeliveryType { TimeSpan = 0, SpecificTime = 2 }

/// <summary>
/// One notification definition: sent at every foregrounding (<see cref="TriggerType.Automatic"/>) or on
/// request by id (<see cref="TriggerType.Manual"/>), due after a span or at a time of day.
/// </summary>
[Serializable]
public sealed partial class NotificationData
{
    public string Name = "Notification";
    public string ChannelID = NotificationChannel.DEFAULT_ID;
    public int Id;
    public string nameID = "";
    public TriggerType Type;
    public string Title = "";
    public string Body = "";
    public string Subtitle = "";
    public string SmallIcon = NotificationsManager.SMALL_ICON_ID;
    public string LargeIcon = NotificationsManager.LARGE_ICON_ID;
    public bool Reschedule;
    public DeliveryType deliveryType;
    public int Days, Hours, Minutes, Seconds;

    /// <summary>Local "now" for <see cref="GetDeliveryTime"/>; the manager gives its clock.</summary>
    [NonSerialized] public Func<DateTime> Now = () => DateTime.Now;

    public NotificationData(int id) => Id = id;

    public NotificationData(TriggerType type, int id, string nameID, string title, string body, DeliveryType deliveryType, int days, int hours, int minutes, int seconds)
    {
        Type = type;
        Id = id;
        this.nameID = nameID;
        Title = title;
        Body = body;
        this.deliveryType = deliveryType;
        Days = days;
        Hours = hours;
        Minutes = minutes;
        Seconds = seconds;
    }

    /// <summary>When it is due, local time: after the span from now, or at the time of day (after <see cref="Days"/> days), which can lie in the past.</summary>
    public DateTime GetDeliveryTime()
    {
        var now = Now();
        if (deliveryType == DeliveryType.TimeSpan)
            return now.AddDays(Days).AddHours(Hours).AddMinutes(Minutes).AddSeconds(Seconds);
        var day = Days > 0 ? now.AddDays(Days) : now;
        return new DateTime(day.Year, day.Month, day.Day, 0, 0, 0, DateTimeKind.Local).AddHours(Hours).AddMinutes(Minutes).AddSeconds(Seconds);
    }

    /// <summary>The readable delivery text: day part, joiner, hours, minutes, seconds, joined by single spaces (empty parts keep their space).</summary>
    public string GetDeliveryString()
    {
        var c = CultureInfo.InvariantCulture;
        string day = Days >= 2 ? string.Format(c, "after {0} days", Days) : Days == 1 ? string.Format(c, "after {0} day", Days) : "";
        string joiner = deliveryType == DeliveryType.SpecificTime ? "in" : Days <= 0 ? "after" : "and";
        string hour = Hours >= 2 ? string.Format(c, "{0} hours", Hours) : Hours == 1 ? string.Format(c, "{0} hour", Hours) : "";
        return string.Join(" ", day, joiner, hour, Unit(Minutes, "minute"), Unit(Seconds, "second"));
    }

    private static string Unit(int n, string unit)
    {
        var c = CultureInfo.InvariantCulture;
        if (n >= 10) return string.Format(c, "{0} " + unit + "s", n);
        if (n == 1) return string.Format(c, "0{0} " + unit, n);
        return string.Format(c, "0{0} " + unit + "s", n);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Notification {0} (id={1}, title={2}, time={3})", nameID, Id, Title, GetDeliveryString());

    public bool IsValid() => Id > 0 && !string.IsNullOrEmpty(Title) && Days + Hours + Minutes + Seconds > 0;

    [GeneratedRegex("U\\+[0-9A-Fa-f]+")]
    private static partial Regex CodePoint();

    /// <summary>Replaces each "U+hex" by the character of that code point (a surrogate pair where needed); a number past the last code point stays as written.</summary>
    public static string EncodeEmoji(string text) => CodePoint().Replace(text, m =>
    {
        string hex = m.Value[2..];
        if (hex.Length > 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int cp)) return m.Value;
        if (cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) return m.Value;
        return char.ConvertFromUtf32(cp);
    });
}

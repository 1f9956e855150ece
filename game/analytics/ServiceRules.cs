using System.Text.RegularExpressions;

namespace SkyHopper.Analytics;

/// <summary>
/// What one analytics service accepts: event and parameter names (length, characters, reserved ones), the
/// number of parameters, the length of text values and which value kinds it takes. A client checks each
/// event against its service's rules before keeping it; an event that breaks one is dropped (and the rule
/// logged once), as the service itself would drop it.
/// </summary>
public sealed class ServiceRules
{
    public required string Service { get; init; }
    public required int MaxNameLength { get; init; }
    public required Regex NamePattern { get; init; }
    public required int MaxParameters { get; init; }
    public required int MaxTextLength { get; init; }
    public string[] ReservedNames { get; init; } = [];
    public string[] ReservedPrefixes { get; init; } = [];

    /// <summary>Why the event is refused, or null when it is accepted.</summary>
    public string? Check(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return "an event name has 1 to " + MaxNameLength + " characters";
        if (!NamePattern.IsMatch(name)) return "an event name must match " + NamePattern;
        if (Array.IndexOf(ReservedNames, name) >= 0) return "the name is reserved by the service";
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return "names starting with '" + prefix + "' are reserved";
        if (parameters.Count > MaxParameters) return "an event has at most " + MaxParameters + " parameters";
        foreach (var (key, value) in parameters)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxNameLength || !NamePattern.IsMatch(key)) return "parameter name '" + key + "' is not accepted";
            foreach (var prefix in ReservedPrefixes)
                if (key.StartsWith(prefix, StringComparison.Ordinal)) return "parameter names starting with '" + prefix + "' are reserved";
            if (value is string s && s.Length > MaxTextLength) return "a text value has at most " + MaxTextLength + " characters";
            if (value is double d && !double.IsFinite(d)) return "a number must be finite";
        }
        return null;
    }

    /// <summary>The engine's analytics: names of up to 100 characters (no control characters), ten parameters.</summary>
    public static readonly ServiceRules Engine = new()
    {
        Service = "Unity",
        MaxNameLength = 100,
        NamePattern = new Regex(@"^[^\p{C}]+$", RegexOptions.CultureInvariant),
        MaxParameters = 10,
        MaxTextLength = 100,
    };

    /// <summary>
    /// The backend's app analytics: names of up to 40 letters, digits and underscores starting with a letter,
    /// 25 parameters, texts of up to 100 characters; the names it records itself are reserved.
    /// </summary>
    public static readonly ServiceRules AppAnalytics = new()
    {
        Service = "Firebase",
        MaxNameLength = 40,
        NamePattern = new Regex("^[A-Za-z][A-Za-z0-9_]*$", RegexOptions.CultureInvariant),
        MaxParameters = 25,
        MaxTextLength = 100,
        ReservedNames = ["app_background", "app_clear_data", "app_remove", "app_update", "error", "first_open", "notification_dismiss",
            "notification_foreground", "notification_open", "notification_receive", "os_update", "session_start", "user_engagement", "screen_view"],
        ReservedPrefixes = ["firebase_", "google_", "ga_"],
    };

    /// <summary>The social network's app events: up to 40 letters, digits, '_', '-' or spaces, not starting with '-' or a space; 25 parameters.</summary>
    public static readonly ServiceRules AppEvents = new()
    {
        Service = "Facebook",
        MaxNameLength = 40,
        NamePattern = new Regex("^[0-9A-Za-z_][0-9A-Za-z _-]*$", RegexOptions.CultureInvariant),
        MaxParameters = 25,
        MaxTextLength = 100,
    };

    /// <summary>The attribution service: names of up to 45 characters (no control characters), text values only.</summary>
    public static readonly ServiceRules Attribution = new()
    {
        Service = "AppsFlyer",
        MaxNameLength = 45,
        NamePattern = new Regex(@"^[^\p{C}]+$", RegexOptions.CultureInvariant),
        MaxParameters = 25,
        MaxTextLength = 100,
    };
}

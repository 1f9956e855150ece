namespace ZEL.Services;

/// <summary>A parameter as the backend's app-analytics service takes it: a text, a 64-bit integer or a double.</summary>
public readonly record struct BackendParameter(string Name, BackendParameter.Kind ValueKind, string? Text, long Long, double Double)
{
    public enum Kind { Text, Long, Double }

    public static BackendParameter Of(string name, string text) => new(name, Kind.Text, text, 0, 0);

    public static BackendParameter Of(string name, long value) => new(name, Kind.Long, null, value, 0);

    public static BackendParameter Of(string name, double value) => new(name, Kind.Double, null, 0, value);

    /// <summary>The value boxed (for the batch's JSON).</summary>
    public object Value => ValueKind switch { Kind.Long => Long, Kind.Double => Double, _ => Text ?? "" };
}

using System.Globalization;

namespace ZEL.Services;

/// <summary>One event parameter: a name and a text, 32-bit integer or 32-bit float value (<see cref="type"/> 0, 1, 2).</summary>
public sealed class AnalyticParam
{
    public const byte TYPE_STRING = 0;
    public const byte TYPE_INT = 1;
    public const byte TYPE_FLOAT = 2;

    public byte type;
    public string name;
    public object value;

    public AnalyticParam(string name, string value) { this.name = name; this.value = value ?? ""; type = TYPE_STRING; }

    public AnalyticParam(string name, int value) { this.name = name; this.value = value; type = TYPE_INT; }

    public AnalyticParam(string name, float value) { this.name = name; this.value = value; type = TYPE_FLOAT; }

    /// <summary>The backend analytics service's parameter: a float widened to double, an integer as 64 bits, else the value's text.</summary>
    public BackendParameter ToParameter() => value switch
    {
        float f => BackendParameter.Of(name, (double)f),
        int i => BackendParameter.Of(name, (long)i),
        _ => BackendParameter.Of(name, TextOf(value)),
    };

    /// <summary>The value's text form, the same on every machine (a float's decimal point is always '.').</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        float f => f.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

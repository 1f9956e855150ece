namespace Engine.Audio;

/// <summary>Level conversions of the mixer. −80 dB and below count as silence.</summary>
public static class Decibels
{
    /// <summary>The level that means "off".</summary>
    public const float Silent = -80f;

    /// <summary>Linear gain of a level in dB: 10^(dB / 20), 0 at or below <see cref="Silent"/>.</summary>
    public static float ToLinear(float decibels) =>
        decibels <= Silent || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Level in dB of a linear gain, never below <see cref="Silent"/>.</summary>
    public static float FromLinear(float linear) =>
        linear <= 0f || float.IsNaN(linear) ? Silent : MathF.Max(Silent, 20f * MathF.Log10(linear));
}

namespace SkyHopper.Content.Sound;

/// <summary>Small building blocks for making sounds in code. Times in seconds, frequencies in Hz.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    private const int TableSize = 8192;
    private static readonly float[] SineTable = MakeSineTable();

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * Rate)];

    public static int At(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Sine of a phase in cycles (1 = one turn), by table with linear interpolation.</summary>
    public static float Sin(double cycles)
    {
        double f = cycles - Math.Floor(cycles);
        float x = (float)(f * TableSize);
        int i = (int)x;
        float frac = x - i;
        if (i >= TableSize) { i = 0; frac = 0f; } // a phase a hair below a whole turn rounds up to it
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>Sine of a phase in [0, 1) turns.</summary>
    public static float SinUnit(float turns)
    {
        float x = turns * TableSize;
        int i = (int)x;
        float frac = x - i;
        if ((uint)i >= TableSize) { i = 0; frac = 0f; }
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>MIDI note number to frequency (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Rises over <paramref name="attack"/> (a quarter sine, no corner), then decays with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return MathF.Sin(t / attack * MathF.PI * 0.5f);
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold at 1, then a release of <paramref name="release"/> seconds ending at <paramref name="length"/>; smooth at both ends.</summary>
    public static float Gate(float t, float length, float attack, float release)
    {
        if (t <= 0f || t >= length) return 0f;
        float a = t < attack ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / attack) : 1f;
        float r = t > length - release ? 0.5f - 0.5f * MathF.Cos(MathF.PI * (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>Scales the buffer so its largest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(float[] buffer, float peakDb)
    {
        float peak = 0f;
        foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= 0f) return;
        float scale = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    /// <summary>Short raised-cosine fades at both ends, so a sound never starts or stops with a click.</summary>
    public static void FadeEdges(float[] buffer, float inSeconds = 0.002f, float outSeconds = 0.012f)
    {
        int n = Math.Min(At(inSeconds), buffer.Length / 2);
        for (int i = 0; i < n; i++) buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
        int m = Math.Min(At(outSeconds), buffer.Length / 2);
        for (int i = 0; i < m; i++) buffer[buffer.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / m);
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopLength"/> samples from a longer render: the part past the loop
    /// end is cross-faded (equal power) into the loop's start, so the end runs on into the start.
    /// </summary>
    public static float[] CrossfadeLoop(float[] render, int loopLength)
    {
        int fade = render.Length - loopLength;
        if (fade <= 0 || fade > loopLength) throw new ArgumentException("The render must run past the loop by at most one loop.");
        var loop = new float[loopLength];
        Array.Copy(render, loop, loopLength);
        for (int i = 0; i < fade; i++)
        {
            float x = (float)i / fade;
            loop[i] = render[loopLength + i] * MathF.Cos(x * MathF.PI * 0.5f) + render[i] * MathF.Sin(x * MathF.PI * 0.5f);
        }
        return loop;
    }

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(TwoPi * i / TableSize);
        return t;
    }
}

/// <summary>A sine oscillator at a fixed frequency: a phase in turns that wraps, read through the table.</summary>
internal struct Osc(float frequency)
{
    private readonly float _step = frequency / Synth.Rate;
    private float _phase;

    public float Next()
    {
        float v = Synth.SinUnit(_phase);
        _phase += _step;
        if (_phase >= 1f) _phase -= 1f;
        return v;
    }
}

/// <summary>An exponential decay by multiplication: starts at 1, falls by 1/e every <c>timeConstant</c> seconds.</summary>
internal struct Decay(float timeConstant)
{
    private readonly float _factor = MathF.Exp(-1f / (timeConstant * Synth.Rate));
    private float _value = 1f;

    public float Next()
    {
        float v = _value;
        _value *= _factor;
        return v;
    }
}

/// <summary>A deterministic white-noise source in [−1, 1] (xorshift), so every build sounds the same.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => 0.5f * (Next() + 1f);
}

/// <summary>A state-variable filter (trapezoidal, stable at any cut-off): low-, band- and high-pass outputs.</summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public Svf(float cutoff, float q) : this() => Set(cutoff, q);

    public void Set(float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, Synth.Rate * 0.45f);
        _g = MathF.Tan(MathF.PI * cutoff / Synth.Rate);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public float Low, Band, High;

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}

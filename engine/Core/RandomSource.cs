namespace Engine;

/// <summary>
/// The one source of randomness the game draws from. Floats are uniform in [0, 1]; integer ranges
/// exclude their upper bound; float ranges include both ends.
/// </summary>
public interface IRandomSource
{
    /// <summary>A uniform number in [0, 1].</summary>
    float Value { get; }

    /// <summary>A uniform integer in [min, max); answers min when max &lt;= min.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    float Range(float min, float max);
}

/// <summary>A seeded source: the same seed gives the same game.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random _random = new(seed);

    public float Value => (float)_random.NextDouble();

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}

/// <summary>
/// A source whose numbers are given by a test, one per draw, so a threshold such as
/// "a = 0.49" is checked exactly. An integer draw maps its scripted number v in [0, 1] to
/// min + floor(v * (max - min)), clamped below max. When the script runs out it falls back to a
/// seeded source, or throws if <see cref="StrictScript"/> is set.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _values = new();
    private readonly SeededRandom _fallback = new(12345);

    public ScriptedRandom(params float[] values) => Push(values);

    public bool StrictScript { get; set; }

    public int Remaining => _values.Count;

    public void Push(params float[] values)
    {
        foreach (var v in values) _values.Enqueue(v);
    }

    private float Next()
    {
        if (_values.Count > 0) return _values.Dequeue();
        if (StrictScript) throw new InvalidOperationException("The scripted random source ran out of numbers.");
        return _fallback.Value;
    }

    public float Value => Next();

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        int r = min + (int)MathF.Floor(Next() * (maxExclusive - min));
        return Math.Clamp(r, min, maxExclusive - 1);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>Static access to the current runtime's random source.</summary>
public static class RandomSource
{
    public static float Value => Runtime.Current.Random.Value;
    public static int Range(int min, int maxExclusive) => Runtime.Current.Random.Range(min, maxExclusive);
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
}

using Engine;

namespace Services.Ads.Utilites;

/// <summary>
/// A fixed array drawn from by weight. The weight sum is computed at construction and again only on
/// <see cref="UpdateProbability"/>, so a weight changed in between is not seen until then.
/// </summary>
public sealed class RandomList<T> where T : class, IRandomElement
{
    public const string NullDrawError = "RandomList send null";

    private readonly T[] queue;
    private readonly IRandomSource _random;
    private float probability_sum;

    public RandomList(T[] items, IRandomSource random)
    {
        queue = items ?? [];
        _random = random;
        UpdateProbability();
    }

    public int Count => queue.Length;

    public T[] List => queue;

    /// <summary>The weight sum as last computed.</summary>
    public float ProbabilitySum => probability_sum;

    public void UpdateProbability()
    {
        float sum = 0f;
        for (int i = 0; i < queue.Length; i++) sum += queue[i].GetProbability();
        probability_sum = sum;
    }

    /// <summary>
    /// Draws r in [0, sum] and answers the first element whose running weight sum is strictly above r,
    /// so an element of weight 0 is never drawn, nor anything when r is the sum itself. With nothing
    /// drawn the error is logged and the first element (none for an empty list) comes back with false.
    /// </summary>
    public bool GetRandom(out T? item)
    {
        if (queue.Length > 0)
        {
            float r = _random.Range(0f, probability_sum);
            float running = 0f;
            for (int i = 0; i < queue.Length; i++)
            {
                running += queue[i].GetProbability();
                if (r < running)
                {
                    item = queue[i];
                    return true;
                }
            }
        }
        Log.Error(NullDrawError);
        item = queue.Length > 0 ? queue[0] : null;
        return false;
    }
}

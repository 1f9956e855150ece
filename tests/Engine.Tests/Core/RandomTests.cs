/*
 * Checks that scripted random numbers replay in order and that equal seeds give equal sequences
 * within the promised ranges.
 */
using Engine;

namespace Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Scripted_numbers_come_back_in_order_and_map_integer_ranges()
    {
        var r = new ScriptedRandom(0.49f, 0f, 0.999f, 0.5f) { StrictScript = true };
        Assert.Equal(0.49f, r.Value);
        Assert.Equal(0, r.Range(0, 4));
        // 0.999 * 4 is 3.996, cut down to 3, so the upper bound is never returned.
        Assert.Equal(3, r.Range(0, 4));
        Assert.Equal(2f, r.Range(1f, 3f));
        // The four scripted numbers are used up, and a strict script throws.
        Assert.Throws<InvalidOperationException>(() => r.Value);
    }

    [Fact]
    public void Same_seed_same_numbers()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        for (int i = 0; i < 50; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        for (int i = 0; i < 1000; i++)
        {
            int v = a.Range(0, 4);
            Assert.InRange(v, 0, 3);
            float f = a.Value;
            Assert.InRange(f, 0f, 1f);
        }
    }
}

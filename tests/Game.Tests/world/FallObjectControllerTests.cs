/*
 * Checks when falling objects are scheduled, when they fire and which warning signal they use. A
 * score message that reaches fallScoreBorder adds a batch of trigger scores to fallScore and moves
 * the border on by 50; a message that reaches the first pending entry removes it and starts a
 * fall. Tests set the border and the list directly to isolate one of these, and scripted draws fix
 * the random choices.
 */
using Engine;

namespace SkyHopper.Tests.Hazards;

public sealed class FallObjectControllerTests
{
    /// <summary>
    /// Each signal is made inactive before its component is added, so it first wakes when a fall
    /// activates it. The caller owns the returned runtime and must dispose it.
    /// </summary>
    private static (Runtime rt, FallObjectController fc) Setup(ScriptedRandom? random = null)
    {
        var rt = new Runtime(new RuntimeOptions { Random = random ?? new ScriptedRandom() });
        var o = new SceneObject("falls");
        var fc = o.AddComponent<FallObjectController>();
        for (int i = 0; i < 4; i++)
        {
            var s = new SceneObject("signal " + i);
            s.SetActive(false);
            s.AddComponent<Signal>();
            fc.signal[i] = s;
        }
        return (rt, fc);
    }

    private static void Score(int s) => EventsController.Broadcast(EventsType.ChangeScoreIntInt, s, 0);

    [Fact]
    public void Nothing_is_scheduled_below_fifteen_then_one_trigger_in_the_next_fifty()
    {
        var (rt, fc) = Setup(new ScriptedRandom(0.5f));
        using var _ = rt;
        for (int s = 1; s <= 14; s++) Score(s);
        Assert.Empty(fc.fallScore);
        Assert.Equal(15, fc.fallScoreBorder);
        Score(15);
        Assert.Equal([15 + 25], fc.fallScore); // 0.5 of the 50 integers 15..64
        // One window further on: 15 + 50.
        Assert.Equal(65, fc.fallScoreBorder);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.99f, 2)]
    public void Batches_above_a_hundred_hold_one_or_two(float draw, int expected)
    {
        // The first draw sets the batch size and the next ones the positions: 0 gives the lowest
        // score, 130, and 0.999 the highest, 179.
        var (rt, fc) = Setup(new ScriptedRandom(draw, 0f, 0.999f));
        using var _ = rt;
        fc.fallScoreBorder = 115;
        Score(130);
        Assert.Equal(expected, fc.fallScore.Count);
        Assert.All(fc.fallScore, v => Assert.InRange(v, 130, 179));
        // The border advances from its own value, 115 + 50, while the trigger window starts at the
        // score reached, 130.
        Assert.Equal(165, fc.fallScoreBorder);
    }

    /// <summary>
    /// The rows pin both ends of each size range: 1 up to score 100, 1 or 2 up to 200, 2 or 3 up to
    /// 300, and 2 to 4 above. At 301 a draw of 0.5 picks the middle of three sizes, 2 + floor(0.5 *
    /// 3) = 3.
    /// </summary>
    [Theory]
    [InlineData(100, 0.99f, 1)]
    [InlineData(101, 0f, 1)]
    [InlineData(101, 0.99f, 2)]
    [InlineData(200, 0.99f, 2)]
    [InlineData(201, 0f, 2)]
    [InlineData(201, 0.99f, 3)]
    [InlineData(300, 0.99f, 3)]
    [InlineData(301, 0f, 2)]
    [InlineData(301, 0.5f, 3)]
    [InlineData(301, 0.99f, 4)]
    public void The_batch_grows_with_the_score_at_each_hundred(int score, float draw, int expected)
    {
        var (rt, fc) = Setup(new ScriptedRandom(draw));
        using var _ = rt;
        // A score equal to the border is enough to set off a batch.
        fc.fallScoreBorder = score;
        Score(score);
        Assert.Equal(expected, fc.fallScore.Count);
        Assert.All(fc.fallScore, v => Assert.InRange(v, score, score + 49));
        Assert.Equal(score + 50, fc.fallScoreBorder);
    }

    [Fact]
    public void One_fall_per_message_oldest_first_even_when_later_entries_have_passed()
    {
        var (rt, fc) = Setup(new ScriptedRandom(0.5f, 0.9f));
        using var _ = rt;
        fc.fallScoreBorder = 1000; // keep batches out of the way
        // Out of order on purpose: 41 has passed both entries, yet only 40, the first in the list,
        // goes. The 20 waits for the next message.
        fc.fallScore.AddRange([40, 20]);
        Score(41);
        Assert.Equal([20], fc.fallScore);
        Score(42);
        Assert.Empty(fc.fallScore);
    }

    [Fact]
    public void A_jump_past_several_pending_entries_fires_only_one()
    {
        var (rt, fc) = Setup();
        using var _ = rt;
        fc.fallScoreBorder = 1000;
        fc.fallScore.AddRange([10, 11, 12]);
        Score(50);
        // The entries left over are not dropped; each needs a further score message.
        Assert.Equal([11, 12], fc.fallScore);
    }

    [Fact]
    public void Signals_never_repeat_and_the_first_is_never_zero()
    {
        // Scripted draws: 0 (same as the initial previous state, drawn again), 0.3 → 1, then repeats and changes.
        var (rt, fc) = Setup(new ScriptedRandom(0f, 0.3f, 0.3f, 0.6f, 0.6f, 0.6f, 0.9f, 0.1f, 0.1f, 0.95f));
        using var _ = rt;
        var used = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            fc.GetState();
            used.Add(fc.state);
        }
        Assert.NotEqual(0, used[0]);
        for (int i = 1; i < used.Count; i++) Assert.NotEqual(used[i - 1], used[i]);
        // With floor(v * 4), the ten draws give: 0 rejected, 0.3 picks 1, 0.3 rejected, 0.6 picks
        // 2, two more 0.6 rejected, 0.9 picks 3, 0.1 picks 0, 0.1 rejected, 0.95 picks 3.
        Assert.Equal([1, 2, 3, 0, 3], used);
    }

    [Fact]
    public void A_fall_activates_the_chosen_signal_which_switches_itself_off_again()
    {
        var (rt, fc) = Setup(new ScriptedRandom(0.6f));
        using var _ = rt;
        using var log = new LogCapture(LogLevel.Debug); // the sound facade traces what it plays
        // Keeps a batch from being scheduled, so the draw of 0.6 goes to the signal: floor(0.6 *
        // 4) = 2.
        fc.fallScoreBorder = 1000;
        fc.fallScore.Add(5);
        Score(5);
        Assert.Equal(2, fc.state);
        Assert.False(fc.signal[2].ActiveSelf); // it ran and reset itself
        // The signal is inactive both before and after the broadcast, so the sound is the evidence
        // that it ran, and ran once.
        Assert.Single(log.Messages(LogLevel.Debug), m => m == "[Sound] play Ketchup");
    }
}

/*
 * Checks which runtime Runtime.Current answers when several live in one process. Tests make
 * runtimes on their own thread, on worker threads or inside tasks, then step or dispose them and
 * compare the answer with the instance expected. Small behaviours attached to scene objects take
 * the reading from inside Update and OnDestroy, where the frame or the disposal decides the
 * answer. A new SceneObject is expected to land in the runtime current at that moment, so the
 * order of construction matters.
 */
namespace Engine.Tests.Core;

/// <summary>
/// <see cref="Runtime.Current"/> is the runtime of the calling flow, and inside a frame the runtime of
/// that frame, so runtimes running side by side on other threads never answer for each other.
/// </summary>
public class CurrentRuntimeTests
{
    private sealed class Witness : Behaviour
    {
        public int Frames;
        /// <summary>
        /// Counts updates in which the current runtime was not the one owning this object; it must
        /// stay 0.
        /// </summary>
        public int Wrong;

        protected internal override void Update()
        {
            Frames++;
            if (Runtime.Current != SceneObject.Runtime) Wrong++;
        }
    }

    [Fact]
    public void Runtimes_stepped_at_once_on_several_threads_each_see_only_themselves()
    {
        const int threads = 4;
        using var start = new Barrier(threads);
        var results = new (int Frames, int Wrong, bool Own)[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // A for loop has one variable for all its passes, so the lambda needs its own copy to
            // write to its own slot.
            int index = t;
            workers[t] = new Thread(() =>
            {
                using var rt = new Runtime();
                var witness = new SceneObject("Witness").AddComponent<Witness>();
                // Holds each thread until all four have built their runtime, so the frames really
                // overlap.
                start.SignalAndWait();
                bool own = true;
                for (int i = 0; i < 300; i++)
                {
                    rt.Frame(1f / 60);
                    own &= Runtime.Current == rt;
                }
                results[index] = (witness.Frames, witness.Wrong, own);
            });
            workers[t].Start();
        }
        foreach (var w in workers) w.Join();
        Assert.All(results, r => Assert.Equal((300, 0, true), r));
    }

    [Fact]
    public void Inside_a_frame_the_current_runtime_is_the_frame_s_own_even_when_the_flow_made_another_since()
    {
        using var first = new Runtime();
        var witness = new SceneObject("Witness").AddComponent<Witness>();
        using var second = new Runtime();
        Assert.Same(second, Runtime.Current);
        // A frame of the first, stepped while the flow's runtime is the second.
        first.Frame(1f / 60);
        Assert.Equal((1, 0), (witness.Frames, witness.Wrong));
        Assert.Same(first, Runtime.Current); // stepping a runtime makes it the flow's own
    }

    [Fact]
    public void Shutdown_hooks_see_their_own_runtime_whichever_flow_disposes_it()
    {
        var seen = new List<Runtime?>();
        var first = new Runtime();
        var probe = new SceneObject("Probe").AddComponent<DestroyProbe>();
        probe.Seen = seen;
        using var second = new Runtime();
        // The flow's runtime is the second here, yet OnDestroy must read the first.
        first.Dispose();
        Assert.Equal([first], seen);
        Assert.Same(second, Runtime.Current); // disposing another runtime leaves the flow's own in place
    }

    private sealed class DestroyProbe : Behaviour
    {
        public List<Runtime?> Seen = [];
        protected internal override void OnDestroy() => Seen.Add(Runtime.Current);
    }

    [Fact]
    public async Task The_current_runtime_follows_the_flow_across_awaits_and_into_work_it_starts()
    {
        using var rt = new Runtime();
        await Task.Yield();
        Assert.Same(rt, Runtime.Current);
        Assert.Same(rt, await Task.Run(() => Runtime.Current));
        // The using disposes it again at the end of the test, so a second Dispose must be
        // accepted.
        rt.Dispose();
        Assert.False(Runtime.HasCurrent);
    }

    [Fact]
    public async Task A_runtime_made_in_started_work_does_not_become_the_starter_s()
    {
        using var mine = new Runtime();
        // The task inherits the flow, but what it changes there does not come back to the awaiting
        // method.
        var made = await Task.Run(() => new Runtime());
        try
        {
            Assert.Same(mine, Runtime.Current);
        }
        finally
        {
            made.Dispose();
        }
        Assert.Same(mine, Runtime.Current);
    }
}

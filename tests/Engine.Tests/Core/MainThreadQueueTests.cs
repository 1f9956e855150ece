/*
 * Checks the queue that carries work from other threads to the thread stepping the frames, both
 * alone through RunPending and as part of a runtime. Posting only stores an action; RunPending, or
 * the start of the next Frame, runs it on the calling thread.
 */
using Engine;

namespace Engine.Tests.Core;

public class MainThreadQueueTests
{
    private sealed class Stepper : Behaviour
    {
        public readonly List<string> Calls = [];
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_frame_thread_before_the_frame_steps()
    {
        using var rt = new Runtime();
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        // Gets the first frame over without advancing time; its Update line is then cleared.
        rt.Frame(0f);
        stepper.Calls.Clear();

        // No managed thread has the id -1, so this value means the action has not run.
        int ranOn = -1;
        await Task.Run(() => rt.MainThread.Post(() => { ranOn = Environment.CurrentManagedThreadId; stepper.Calls.Add("posted"); }));
        Assert.Equal(-1, ranOn); // nothing runs until the main thread's next frame

        // Read after the await, because the test may have resumed on a different thread from the
        // one it began on.
        int frameThread = Environment.CurrentManagedThreadId;
        rt.Frame(0.02f);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(["posted", "FixedUpdate", "Update"], stepper.Calls);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_order_is_kept()
    {
        var queue = new MainThreadQueue();
        var seen = new List<string>();
        queue.Post(() => { seen.Add("a"); queue.Post(() => seen.Add("c")); });
        queue.Post(() => seen.Add("b"));

        // Returns how many items ran. The action posted by "a" is not among them, so a item that
        // keeps reposting itself cannot hold up a frame.
        Assert.Equal(2, queue.RunPending());
        Assert.Equal(["a", "b"], seen);
        Assert.Equal(1, queue.Pending);
        Assert.Equal(1, queue.RunPending());
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal(0, queue.RunPending());
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_still_run()
    {
        var queue = new MainThreadQueue();
        using var log = new LogCapture();
        bool after = false;
        queue.Post(() => throw new InvalidOperationException("reply broke"));
        queue.Post(() => after = true);
        // The exception must be caught per item, or it would leave this call and the second action
        // would not run.
        queue.RunPending();
        Assert.True(after);
        Assert.Contains(log.Messages(LogLevel.Error), l => l.Contains("reply broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runtime_uses_the_queue_it_is_given()
    {
        var queue = new MainThreadQueue();
        using var rt = new Runtime(new RuntimeOptions { MainThread = queue });
        bool ran = false;
        queue.Post(() => ran = true);
        rt.Frame(1 / 60f);
        Assert.Same(queue, rt.MainThread);
        Assert.True(ran);
    }
}

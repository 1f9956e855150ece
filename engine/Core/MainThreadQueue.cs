using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread. Any thread may <see cref="Post"/>; the runtime runs what was posted
/// once per frame, right after input and before the physics steps, so a reply that arrived between two
/// frames is seen by that frame's updates. Work posted while the queue runs waits for the next frame,
/// so a reply that posts another never keeps a frame from ending. A frame with nothing posted costs one
/// read of a counter and allocates nothing.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();
    private int _pending;

    /// <summary>Items posted and not yet run.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues <paramref name="work"/> for the main thread's next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _work.Enqueue(work);
        Interlocked.Increment(ref _pending);
    }

    /// <summary>
    /// Runs the work that was queued when the call began, in posting order; a failure is logged and the
    /// rest still run. Answers how many ran. Main thread only.
    /// </summary>
    public int RunPending()
    {
        // Counted after the enqueue, so a count above 0 always finds its item.
        int count = Volatile.Read(ref _pending);
        if (count == 0) return 0;
        int ran = 0;
        while (ran < count && _work.TryDequeue(out var work))
        {
            ran++;
            Interlocked.Decrement(ref _pending);
            try { work(); }
            catch (Exception e) { Log.Exception(e, "Work posted to the main thread failed"); }
        }
        return ran;
    }
}

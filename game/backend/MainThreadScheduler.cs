using Engine;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>A task scheduler that runs its work on the main thread, through the runtime's queue of posted work.</summary>
public sealed class MainThreadScheduler(MainThreadQueue queue) : TaskScheduler
{
    protected override void QueueTask(Task task) => queue.Post(() => TryExecuteTask(task));

    // Work is never run inline: it always waits for the main thread's turn, in order.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task>? GetScheduledTasks() => null;
}

namespace CountryFlags;

/// <summary>
/// Searches a list in chunks on background workers and answers with the first chunk that finds
/// something. The chunks only read the list; nothing may change it while they run. Used by the
/// country search (<see cref="AllFlagsObject.GetCountryFromString"/>) and the icon lookup of the
/// more-games screen.
/// </summary>
public static class AsyncFilterListAndFind
{
    /// <summary>
    /// Splits <paramref name="list"/> into runs of <paramref name="itemsPerChunk"/> items (the last run
    /// takes what is left), starts the search <paramref name="makeSearch"/> gives for each run
    /// (from, to exclusive, the list) as a background task sharing one cancel signal, and answers the
    /// result of the first task that finishes with a result <paramref name="predicate"/> accepts, or
    /// the type's default when none does. The remaining chunks are then cancelled: those not yet
    /// started never run; running ones finish their range and are ignored.
    /// </summary>
    public static async Task<TResult?> getResultFromThreads<TItem, TResult>(
        IReadOnlyList<TItem> list,
        Func<int, int, IReadOnlyList<TItem>, Func<TResult>> makeSearch,
        Func<TResult, bool> predicate,
        int itemsPerChunk)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(makeSearch);
        ArgumentNullException.ThrowIfNull(predicate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(itemsPerChunk);

        using var cancel = new CancellationTokenSource();
        var tasks = new List<Task<TResult>>();
        for (int from = 0; from < list.Count;)
        {
            int to = list.Count - from <= itemsPerChunk ? list.Count : from + itemsPerChunk;
            tasks.Add(Task.Run(makeSearch(from, to, list), cancel.Token));
            from = to;
        }

        var chosen = await WhenFirst(tasks, t => t != null && !t.IsCanceled && t.IsCompletedSuccessfully && predicate(t.Result))
            .ConfigureAwait(false);
        var result = chosen != null ? chosen.Result : default;
        cancel.Cancel();
        return result;
    }

    /// <summary>
    /// The first of <paramref name="tasks"/> to finish that <paramref name="predicate"/> accepts, or none
    /// once every task has finished without one. Only the first accepted task counts. A predicate that
    /// throws counts as not accepting (the search goes on instead of never answering).
    /// </summary>
    public static Task<Task<T>?> WhenFirst<T>(IReadOnlyList<Task<T>> tasks, Func<Task<T>, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        ArgumentNullException.ThrowIfNull(predicate);
        var pending = new TaskCompletionSource<Task<T>?>(TaskCreationOptions.RunContinuationsAsynchronously);
        int remaining = tasks.Count;
        if (remaining == 0)
        {
            pending.TrySetResult(null);
            return pending.Task;
        }
        foreach (var task in tasks)
        {
            task.ContinueWith(done =>
            {
                bool accepted;
                try { accepted = predicate(done); }
                catch (Exception) { accepted = false; }
                if (accepted) pending.TrySetResult(done);
                // The last task to finish settles the answer as none, cancelled or not: a cancelled last
                // task must not leave the caller waiting for ever. A task already chosen stays chosen.
                if (Interlocked.Decrement(ref remaining) == 0) pending.TrySetResult(null);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return pending.Task;
    }
}

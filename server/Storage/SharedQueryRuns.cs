using System.Text;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

/// <summary>
/// Lets the query streams that follow the same query share its runs: a watch that needs the answer as of a
/// moment (after the last change it was told of) takes a run of the same query that started at or after that
/// moment, under way or just finished, instead of running its own. A thousand players with the leaderboard
/// open ask the same top rows, so a change costs one run, not a thousand.
/// </summary>
public sealed class SharedQueryRuns(ITreeStore store, TimeProvider clock)
{
    /// <summary>Runs kept after they finish, for watches signalled before they started; older ones are dropped.</summary>
    private static readonly TimeSpan KeepFor = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, (long StartedAt, Task<QueryWatch.Snapshot> Run)> _runs = new(StringComparer.Ordinal);

    /// <summary>Runs started so far (for tests and measurements).</summary>
    public int Started { get; private set; }

    /// <summary>The answer of <paramref name="query"/> from a run that started at or after <paramref name="notBefore"/> (a timestamp of the clock).</summary>
    public Task<QueryWatch.Snapshot> RunAsync(DataPath path, ChildQuery query, long notBefore)
    {
        string key = Key(path, query);
        lock (_runs)
        {
            if (_runs.TryGetValue(key, out var run) && run.StartedAt >= notBefore && !run.Run.IsFaulted && !run.Run.IsCanceled) return run.Run;
            long now = clock.GetTimestamp();
            if (_runs.Count >= 64) Prune(now);
            // Not tied to one reader's cancellation: others may be waiting for it.
            var task = QueryWatch.RunQueryAsync(store, path, query, CancellationToken.None);
            _runs[key] = (now, task);
            Started++;
            return task;
        }
    }

    private void Prune(long now)
    {
        List<string>? old = null;
        foreach (var (key, run) in _runs)
            if (run.Run.IsCompleted && clock.GetElapsedTime(run.StartedAt, now) > KeepFor) (old ??= []).Add(key);
        if (old != null) foreach (var key in old) _runs.Remove(key);
    }

    /// <summary>The query's identity: the location and every member, values as JSON text.</summary>
    private static string Key(DataPath path, ChildQuery query)
    {
        var text = new StringBuilder(path.ToString()).Append('\n').Append(query.OrderBy).Append('\n');
        if (query.HasStart) text.Append(JsonTree.ToText(query.StartAt));
        text.Append('\n');
        if (query.HasEnd) text.Append(JsonTree.ToText(query.EndAt));
        text.Append('\n').Append(query.Limit).Append(query.LimitToLast ? " last" : " first");
        return text.ToString();
    }
}

using System.Text.Json.Nodes;
using System.Threading.Channels;
using SkyHopper.Server.Database;

namespace SkyHopper.Server.Storage;

/// <summary>
/// Follows the answer of one ordered query over the children of a location, on any <see cref="ITreeStore"/>:
/// <see cref="FirstAsync"/> runs the query; then each committed change that can alter the answer (a row in
/// the answer changed, or a row whose order value now falls inside it, or a write at or above the location)
/// raises a signal, and <see cref="NextAsync"/> runs the query again, at most once per
/// <paramref name="interval"/>, answering the new answer only when it differs from the last one sent. Any
/// number of changes between two runs cost one run, so a busy board costs a bounded amount of work per
/// watch. Subscribes before the first run, so nothing committed in between is missed. With
/// <see cref="SharedQueryRuns"/>, watches of the same query share runs that started after the change each
/// was told of.
/// </summary>
public sealed class QueryWatch : IDisposable
{
    private readonly ITreeStore _store;
    private readonly DataPath _path;
    private readonly ChildQuery _query;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _clock;
    private readonly IDisposable _subscription;
    private readonly SharedQueryRuns? _shared;
    private readonly Channel<bool> _signal = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    private readonly Lock _gate = new();

    // What the filter compares changes with; guarded by _gate.
    private Answer _answer = Answer.Empty;
    private bool _running;
    // When the last change that may alter the answer arrived (a clock timestamp): a shared run must have started since.
    private long _signalledAt;

    private string _lastText = "";
    private long _lastRunTicks = long.MinValue;

    /// <summary>How many times the query ran (the first included).</summary>
    public int Runs { get; private set; }

    /// <summary>The answer as sent (JSON text of the rows in order) and what the change filter needs of it.</summary>
    public sealed record Snapshot(string Text, Answer Rows);

    public QueryWatch(ITreeStore store, DataPath path, ChildQuery query, TimeSpan interval, TimeProvider clock, SharedQueryRuns? shared = null)
    {
        _shared = shared;
        _store = store;
        _path = path;
        _query = query;
        _interval = interval;
        _clock = clock;
        _subscription = store.SubscribeChanges(OnChange);
    }

    /// <summary>Completes with true when a change may have altered the answer; false when the watch ended (changes may have been missed: read afresh).</summary>
    public ValueTask<bool> WaitForChangeAsync(CancellationToken cancellationToken) => _signal.Reader.WaitToReadAsync(cancellationToken);

    /// <summary>True when a change is waiting for <see cref="NextAsync"/>.</summary>
    public bool HasChange => _signal.Reader.TryPeek(out _);

    /// <summary>The query's answer now as JSON text, as the plain query over HTTP answers it: an object of the rows in order.</summary>
    public async Task<string> FirstAsync(CancellationToken cancellationToken)
    {
        // The first answer is always a run of its own: a shared one may have started before this watch subscribed.
        _lastText = await RunAsync(own: true, cancellationToken);
        return _lastText;
    }

    /// <summary>
    /// After a signal: waits out the pause since the last run, runs the query again and answers the new answer,
    /// or null when it is what was last answered.
    /// </summary>
    public async Task<string?> NextAsync(CancellationToken cancellationToken)
    {
        if (_lastRunTicks != long.MinValue && _clock.GetElapsedTime(_lastRunTicks) is var since && since < _interval)
            await Task.Delay(_interval - since, _clock, cancellationToken);
        _signal.Reader.TryRead(out _); // changes up to here are in the run below
        string text = await RunAsync(own: false, cancellationToken);
        if (text == _lastText) return null;
        _lastText = text;
        return text;
    }

    private async Task<string> RunAsync(bool own, CancellationToken cancellationToken)
    {
        long notBefore;
        lock (_gate)
        {
            _running = true;
            notBefore = _signalledAt;
        }
        _lastRunTicks = _clock.GetTimestamp();
        Runs++;
        Snapshot snapshot;
        try
        {
            snapshot = own || _shared is null
                ? await RunQueryAsync(_store, _path, _query, cancellationToken)
                : await _shared.RunAsync(_path, _query, notBefore).WaitAsync(cancellationToken);
        }
        catch
        {
            lock (_gate) _running = false;
            _signal.Writer.TryWrite(true); // the answer is unknown: the next run must happen
            throw;
        }
        lock (_gate)
        {
            _answer = snapshot.Rows;
            _running = false;
        }
        return snapshot.Text;
    }

    /// <summary>Runs the query once: the answer's text as the plain query answers it, and its rows for the change filter.</summary>
    internal static async Task<Snapshot> RunQueryAsync(ITreeStore store, DataPath path, ChildQuery query, CancellationToken cancellationToken)
    {
        var rows = await store.QueryAsync(path, query, cancellationToken);
        var answer = new Answer(rows, query);
        var result = new JsonObject();
        foreach (var (key, value) in rows) result[key] = value;
        return new Snapshot(JsonTree.ToText(result), answer);
    }

    private void OnChange(DataChange change)
    {
        if (change.Kind == DataChangeKind.Resync)
        {
            _signal.Writer.TryComplete();
            return;
        }
        bool relevant;
        lock (_gate)
        {
            relevant = _running || MayAlter(change, _answer);
            if (relevant) _signalledAt = _clock.GetTimestamp();
        }
        if (relevant) _signal.Writer.TryWrite(true);
    }

    /// <summary>True when <paramref name="change"/> can make the query answer differ from <paramref name="answer"/>.</summary>
    private bool MayAlter(DataChange change, Answer answer)
    {
        var changed = change.Path;
        if (changed.Contains(_path)) return true;          // at or above the location: anything may have changed
        if (!_path.Contains(changed)) return false;        // elsewhere in the tree
        string key = changed[_path.Depth];
        if (answer.Keys.Contains(key)) return true;        // a row of the answer changed or went away

        // A row outside the answer: it matters only if its order value now places it inside.
        JsonNode? order;
        int below = changed.Depth - _path.Depth;           // 1: the row itself, 2: one of its fields, ...
        if (_query.OrdersByKey)
        {
            if (below == 1 && change.Kind == DataChangeKind.Put && change.Value is null) return false; // deleted
            order = JsonValue.Create(key);
        }
        else if (below == 1)
        {
            if (change.Kind == DataChangeKind.Put)
            {
                if (change.Value is null) return false;    // a row outside the answer deleted
                order = change.Value is JsonObject row && row.TryGetPropertyValue(_query.OrderBy, out var v) ? v : null;
            }
            else
            {
                if (change.Value is not JsonObject fields || !fields.TryGetPropertyValue(_query.OrderBy, out var v)) return false; // order value untouched
                if (v is JsonObject or JsonArray) return true;
                order = v;
            }
        }
        else
        {
            if (changed[_path.Depth + 1] != _query.OrderBy) return false; // another field of a row outside the answer
            if (below > 2 || change.Kind == DataChangeKind.Patch) return true; // the order value became an object: let the query decide
            order = change.Value;
        }
        return answer.WouldHold(key, order, _query);
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _signal.Writer.TryComplete();
    }

    /// <summary>The last answer as the filter needs it: its keys and its lowest and highest rows in the order.</summary>
    public sealed class Answer
    {
        internal static readonly Answer Empty = new([], new ChildQuery(ChildQuery.KeyOrder)) { _unknown = true };

        private bool _unknown;

        internal HashSet<string> Keys { get; } = new(StringComparer.Ordinal);

        private readonly int _count;
        private readonly (string Key, JsonNode? Order) _first, _last;

        internal Answer(IReadOnlyList<KeyValuePair<string, JsonNode>> rows, ChildQuery query)
        {
            foreach (var (key, _) in rows) Keys.Add(key);
            _count = rows.Count;
            if (_count == 0) return;
            _first = (rows[0].Key, OrderValue(rows[0], query));
            _last = (rows[^1].Key, OrderValue(rows[^1], query));
        }

        private static JsonNode? OrderValue(KeyValuePair<string, JsonNode> row, ChildQuery query) =>
            query.OrdersByKey ? JsonValue.Create(row.Key)
            : row.Value is JsonObject o && o.TryGetPropertyValue(query.OrderBy, out var v) ? v : null;

        /// <summary>True when a row <paramref name="key"/> with order value <paramref name="order"/> would be in the answer.</summary>
        internal bool WouldHold(string key, JsonNode? order, ChildQuery query)
        {
            if (_unknown) return true;
            if (query.HasStart && ChildOrder.CompareValues(order, query.StartAt) < 0) return false;
            if (query.HasEnd && ChildOrder.CompareValues(order, query.EndAt) > 0) return false;
            if (query.Limit is not int limit || _count < limit) return true;
            // A full answer: the row must come after the lowest kept row (limitToLast) or before the highest (limitToFirst).
            return query.LimitToLast ? Compare(key, order, _first) > 0 : Compare(key, order, _last) < 0;
        }

        private static int Compare(string key, JsonNode? order, (string Key, JsonNode? Order) row)
        {
            int c = ChildOrder.CompareValues(order, row.Order);
            return c != 0 ? c : ChildOrder.CompareText(key, row.Key);
        }
    }
}

using BenchmarkDotNet.Attributes;

namespace Bench.Game;

/// <summary>
/// Event-bus broadcasts to 50 listeners, with and without payload, through the current runtime's game
/// session. The baseline is the same 50 calls through a plain C# multicast delegate, so the ratio is
/// what the bus's lookup by event and its safety (listeners changed during a broadcast) cost.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private global::Engine.Runtime _runtime = null!;

    private sealed class Listener
    {
        public long Sum;
        public void OnScore(int score, int level) => Sum += score + level;
        public void OnEnd() => Sum++;
    }

    private readonly List<Listener> _listeners = [];
    private Action<int, int>? _plain;

    [GlobalSetup]
    public void Setup()
    {
        // Alone in the benchmark's process, as the game's entry point makes its runtime.
        _runtime = new global::Engine.Runtime(new global::Engine.RuntimeOptions { AloneInProcess = true });
        for (int i = 0; i < 50; i++)
        {
            var l = new Listener();
            _listeners.Add(l);
            EventsController.AddListener<int, int>(EventsType.ChangeScoreIntInt, l.OnScore);
            EventsController.AddListener(EventsType.EndGame, l.OnEnd);
            _plain += l.OnScore;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var l in _listeners)
        {
            EventsController.RemoveListener<int, int>(EventsType.ChangeScoreIntInt, l.OnScore);
            EventsController.RemoveListener(EventsType.EndGame, l.OnEnd);
        }
        _runtime.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain multicast delegate (int, int), 50 targets")]
    public void PlainDelegate() => _plain!(12, 0);

    [Benchmark(Description = "broadcast (int, int) to 50 listeners")]
    public void BroadcastScore() => EventsController.Broadcast(EventsType.ChangeScoreIntInt, 12, 0);

    [Benchmark(Description = "broadcast without payload to 50 listeners")]
    public void BroadcastEnd() => EventsController.Broadcast(EventsType.EndGame);
}

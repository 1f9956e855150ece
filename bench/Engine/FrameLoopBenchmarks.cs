using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// The frame loop with 1,000 scene objects, each with a component that updates every frame and reads the
/// frame time through the statics: with the runtime alone in its process (the game) and sharing it (tests).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update()
        {
            Angle += Time.DeltaTime * 90f;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    private Runtime _runtime = null!;

    [Params(1000)]
    public int Objects;

    [Params(true, false)]
    public bool Alone;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Random = new SeededRandom(1), AloneInProcess = Alone });
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        _runtime.RunFrames(10); // past the first frame's starts
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "one frame, 1,000 updating objects")]
    public void Frame() => _runtime.Frame(1f / 60f);
}

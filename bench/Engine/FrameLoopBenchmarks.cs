using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// The frame loop with 1,000 scene objects, each with a component that updates every frame and reads the
/// frame time through the statics: with the runtime alone in its process (the game) and sharing it (tests);
/// the baseline is the same 1,000 updates as a plain loop over an array, so the ratio is what the frame loop
/// itself costs (its phases, the component walk, the clock).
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
    private float[] _angles = [];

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
        _angles = new float[Objects];
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 1,000 updates")]
    public float PlainLoop()
    {
        float delta = 1f / 60f, sum = 0f;
        var angles = _angles;
        for (int i = 0; i < angles.Length; i++)
        {
            float a = angles[i] + delta * 90f;
            if (a > 360f) a -= 360f;
            angles[i] = a;
            sum += a;
        }
        return sum;
    }

    [Benchmark(Description = "one frame, 1,000 updating objects")]
    public void Frame() => _runtime.Frame(1f / 60f);
}

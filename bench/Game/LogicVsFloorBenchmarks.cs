using BenchmarkDotNet.Attributes;
using Engine;
using Player;
using SkyHopper.Platform;
using SkyHopper.Scenes;
using ZEL.InnerCore;

namespace Bench.Game;

/// <summary>
/// The headless bot frame against the floor of the frame loop, in one run, so the ratio column says how
/// many bare frames one game frame costs. The floor is the engine's frame with 1,000 scene objects whose
/// one component updates every frame and nothing else (no physics, no drawing); the bot frame is the
/// whole game as `--headless --autoplay` runs it, after 3,000 frames of play have warmed its caches.
/// Both report per frame (600 frames per invocation).
/// Run: `dotnet run -c Release --project bench -- --filter '*LogicVsFloor*'`.
/// </summary>
[MemoryDiagnoser]
public class LogicVsFloorBenchmarks
{
    private const int FramesPerInvoke = 600;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update()
        {
            Angle += Time.DeltaTime * 90f;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    private Runtime? _floor;
    private HeadlessRunner? _runner;
    private string? _dataDir;

    [GlobalSetup(Target = nameof(FrameLoopFloor))]
    public void SetupFloor()
    {
        _floor = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        _floor.RunFrames(10); // past the first frame's starts
    }

    [GlobalSetup(Target = nameof(BotFrame))]
    public void SetupBot()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-bench-" + Guid.NewGuid().ToString("N"));
        Log.MinimumLevel = LogLevel.Warning;
        ProgressManager.ResetForTests();
        GameInitManager.ResetForTests();
        GameScene.Autoplay = true;
        _runner = new HeadlessRunner(new GameOptions { Headless = true, Seed = 7, DataDir = _dataDir });
        for (int i = 0; i < 900 && _runner.Runtime.Scenes.ActiveScene.BuildIndex != GameScene.BuildIndex; i++) _runner.Step(1);
        _runner.Step(3000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _floor?.Dispose();
        _runner?.Dispose();
        GameScene.Autoplay = false;
        if (_dataDir != null)
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "frame loop floor, 1,000 updating objects", OperationsPerInvoke = FramesPerInvoke)]
    public void FrameLoopFloor() => _floor!.RunFrames(FramesPerInvoke);

    [Benchmark(Description = "bot playing, warmed up, per frame", OperationsPerInvoke = FramesPerInvoke)]
    public void BotFrame() => _runner!.Step(FramesPerInvoke);
}

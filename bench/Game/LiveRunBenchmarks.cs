using BenchmarkDotNet.Attributes;
using Engine;
using SkyHopper.Hosting;
using SkyHopper.Scenes;

namespace Bench.Game;

/// <summary>
/// The whole game headless, as `--headless --autoplay` runs it: the game scene with its HUD, backdrop,
/// level streaming and the bot playing (climbing, losing, declining revives, confirming summaries).
/// <list type="bullet">
/// <item>"bot playing": 600 frames of real play per invocation, reported per frame; new level parts,
/// backdrop tiles and the screens between runs are part of it.</item>
/// <item>"steady live frame": a live run with the cat standing on its platform and the food meter kept
/// full, reported per frame: the frame every system pays for while nothing comes or goes. Budget: 0 bytes.</item>
/// <item>the baseline, "frame loop floor": the engine's frame with 1,000 scene objects whose one
/// component updates and nothing else (no physics, no drawing), so the ratio column says how many bare
/// frames a game frame costs. Budget for the bot: 2x.</item>
/// </list>
/// Run: `dotnet run -c Release --project bench -- --filter '*LiveRun*'`.
/// </summary>
[MemoryDiagnoser]
public class LiveRunBenchmarks
{
    // Each benchmark sets up its own game: a runtime of its own, and so a game session of its own.
    private HeadlessRunner? _runner;
    private FoodBorderUI _food = null!;
    private string? _dataDir;
    private Runtime? _floor;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update()
        {
            Angle += Time.DeltaTime * 90f;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    [GlobalSetup(Target = nameof(FrameLoopFloor))]
    public void SetupFloor()
    {
        _floor = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        _floor.RunFrames(10); // past the first frame's starts
    }

    [GlobalSetup(Target = nameof(BotPlaying))]
    public void SetupPlaying()
    {
        _runner = Boot(autoplay: true, seed: 7);
        _runner.Step(3000); // a few runs under way: caches and number texts warmed
    }

    [GlobalSetup(Target = nameof(SteadyLiveFrame))]
    public void SetupSteady()
    {
        _runner = Boot(autoplay: false, seed: 7);
        GameController.Instance.PlayButton();
        global::Engine.World.FindObjectOfType<MenuUI>()!.PlayGameButton();
        _food = global::Engine.World.FindObjectOfType<FoodBorderUI>(includeInactive: true)!;
        _runner.Step(600);
    }

    private HeadlessRunner Boot(bool autoplay, int seed)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "skyhopper-bench-" + Guid.NewGuid().ToString("N"));
        Log.MinimumLevel = LogLevel.Warning;
        // One game in the benchmark's process, as the game's own entry point runs it.
        var runner = new HeadlessRunner(new GameOptions { Headless = true, Seed = seed, DataDir = _dataDir, Autoplay = autoplay, AloneInProcess = true });
        for (int i = 0; i < 900 && runner.Runtime.Scenes.ActiveScene.BuildIndex != GameScene.BuildIndex; i++) runner.Step(1);
        runner.Step(10);
        return runner;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runner?.Dispose();
        _floor?.Dispose();
        if (_dataDir != null)
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "frame loop floor, 1,000 updating objects", OperationsPerInvoke = 600)]
    public void FrameLoopFloor() => _floor!.RunFrames(600);

    [Benchmark(Description = "bot playing, per frame", OperationsPerInvoke = 600)]
    public void BotPlaying()
    {
        _runner!.Step(600);
    }

    [Benchmark(Description = "steady live frame", OperationsPerInvoke = 600)]
    public void SteadyLiveFrame()
    {
        _food.foodLine = 100f;
        _runner!.Step(600);
    }
}

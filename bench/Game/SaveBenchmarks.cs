using BenchmarkDotNet.Attributes;
using Engine;
using Player;

namespace Bench.Game;

/// <summary>
/// Main-thread cost of the player record's device save: the record to JSON, into the preference
/// store, and the snapshot handed to the background writer (the disk write itself, with its fsync,
/// runs on the writer thread). Budget: under 0.5 ms per save. Also the periodic check when nothing
/// changed, which runs every 20th frame, and a frame with the check's routine (should allocate nothing).
/// The baseline is the same record serialised with System.Text.Json and nothing else, so the ratio is
/// what the store and the hand-over to the writer add.
/// Run: dotnet run -c Release --project bench -- --filter '*SaveBenchmarks*'
/// </summary>
[MemoryDiagnoser]
// No job of its own: the command line's job (--job short, --job dry) is the one that runs, as for the others.
public class SaveBenchmarks
{
    private string _folder = "";
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "skyhopper-bench-save-" + Guid.NewGuid().ToString("N"));
        // Alone in the process, as the game's entry point makes its runtime.
        _runtime = new Runtime(new RuntimeOptions { DataFolder = _folder, Random = new SeededRandom(1), AloneInProcess = true });
        var record = ProgressManager.CreateDefaultData("bench-user-0123456789abcdef");
        // A player well into the game: many skins, a few levels, a country.
        for (int skin = 1; skin < 24; skin++) record.AddNewSkin(skin);
        for (int level = 0; level < 4; level++) record.AddScoreToLevel(1000 + level, level);
        record.Settings.CuntryCode = "PL";
        ProgressManager.playerData = record;
        ProgressManager.gameData = new Services.RemoteConfigs.GameData(); // a second key in the store, as in play
        ProgressManager.CheckIsNeedToSaveLocal();
        _runtime.Preferences.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The record alone to JSON text, with the platform's serializer.</summary>
    [Benchmark(Baseline = true)]
    public string PlainJson() => System.Text.Json.JsonSerializer.Serialize(ProgressManager.playerData, PlainOptions);

    private static readonly System.Text.Json.JsonSerializerOptions PlainOptions = new() { IncludeFields = true };

    /// <summary>One change and the save that the next 20-frame check makes of it.</summary>
    [Benchmark]
    public void DeviceSave()
    {
        ProgressManager.AddCoins(1, false);
        ProgressManager.CheckIsNeedToSaveLocal();
    }

    /// <summary>One whole headless frame with the save-check routine waiting for the frame's end (nothing dirty).</summary>
    [Benchmark]
    public void FrameWithSaveCheck() => _runtime.Frame(1f / 60);

    /// <summary>The periodic check with nothing to save.</summary>
    [Benchmark]
    public bool IdleCheck()
    {
        ProgressManager.CheckIsNeedToSaveLocal();
        return ProgressManager.isDataDirty;
    }
}

using BenchmarkDotNet.Attributes;
using Engine.Storage;
using SkyHopper.Art;

namespace Bench.Game;

/// <summary>
/// A picture group made the two ways a start can make it: painted (the baseline: the first start, or any
/// start without the cache) and copied from the data folder's cache (every later start), with the file's
/// SHA-256 check. The ratio is what the cache saves each start; the groups are the platforms (a few
/// large pictures) and one cat (many small ones).
/// </summary>
[MemoryDiagnoser]
public class ArtCacheBenchmarks
{
    private string _folder = "";
    private ContentCache _cache = null!;

    [Params("Platforms", "Cat")]
    public string Group { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "skyhopper-bench-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _cache = new ContentCache(Path.Combine(_folder, "cache"));
        Forge.Batch(Group, Build, _cache); // the first batch paints and writes the file the copies read
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private object Build() => Group == "Cat" ? CatArt.Build(CatArt.Skins[3]) : PlatformArt.Build();

    [Benchmark(Baseline = true)]
    public object Painted() => Forge.Batch(Group, Build, cache: null);

    [Benchmark]
    public object Copied()
    {
        var set = Forge.Batch(Group, Build, _cache);
        if (Forge.LastBatchPainted != 0) throw new InvalidOperationException("The cache did not hold the " + Group + " pictures.");
        return set;
    }
}

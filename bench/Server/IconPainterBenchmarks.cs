using BenchmarkDotNet.Attributes;
using SkyHopper.Server.Studio;

namespace Bench.Server;

/// <summary>
/// Drawing one catalogue icon (256 px) as the server does on its first request: the PNG encoding of an
/// icon's worth of blank pixels (the baseline, the part every icon pays), each studio title's picture, and
/// the initials drawn for any other title. `dotnet run -c Release --project bench -- --filter '*IconPainter*'`.
/// </summary>
[MemoryDiagnoser]
public class IconPainterBenchmarks
{
    private readonly byte[] _blank = new byte[IconPainter.Size * IconPainter.Size * 4];

    [Params("sky-hopper", "lantern-drift", "pebble-path", "moon-bakery", "comet-garden", "(initials)")]
    public string Id { get; set; } = "";

    [Benchmark(Baseline = true)]
    public byte[] EncodeOnly() => IconPainter.Png(IconPainter.Size, IconPainter.Size, _blank);

    [Benchmark]
    public byte[] Paint() => IconPainter.Paint(Id, "Frost Quest");
}

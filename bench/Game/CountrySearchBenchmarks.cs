using BenchmarkDotNet.Attributes;
using CountryFlags;

namespace Bench.Game;

/// <summary>
/// The leaderboard row's flag lookup: a code the extra words answer at once, codes and names the 13
/// parallel chunks must find, and a text nothing matches (every chunk runs to its end). The baseline
/// matches the same rows against the same candidates in one loop on the calling thread (no extra words,
/// no tasks): the ratio is what the chunked search adds or saves.
/// </summary>
[MemoryDiagnoser]
public class CountrySearchBenchmarks
{
    private static readonly Country[] AllRows = Enum.GetValues<Country>();
    private readonly AllFlagsObject _flags = new();

    [Params("England", "UA", "de-DE", "Zimbabwe", "no such place")]
    public string Text { get; set; } = "";

    [Benchmark(Baseline = true)]
    public Country OneLoop() => AllFlagsObject.SearchChunk(AllRows, 0, AllRows.Length, AllFlagsObject.Candidates(Text));

    [Benchmark]
    public Country Search() => _flags.GetCountryFromString(Text).GetAwaiter().GetResult();
}

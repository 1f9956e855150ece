using BenchmarkDotNet.Attributes;
using CountryFlags;

namespace Bench.Game;

/// <summary>
/// The leaderboard row's flag lookup: a code the extra words answer at once, codes and names the 13
/// parallel chunks must find, and a text nothing matches (every chunk runs to its end).
/// </summary>
[MemoryDiagnoser]
public class CountrySearchBenchmarks
{
    private readonly AllFlagsObject _flags = new();

    [Params("England", "UA", "de-DE", "Zimbabwe", "no such place")]
    public string Text { get; set; } = "";

    [Benchmark]
    public Country Search() => _flags.GetCountryFromString(Text).GetAwaiter().GetResult();
}

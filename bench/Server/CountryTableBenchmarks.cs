using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using SkyHopper.Server.Studio;
using SkyHopper.Tests.Shared;

namespace Bench.Server;

/// <summary>
/// One `/api/address` lookup in the operator's table, 100,000 networks (about a country database's
/// count of IPv4 ranges): the range CSV's binary search (the baseline), the same networks in an .mmdb file
/// through MaxMind.Db, and the .mmdb lookup through the studio service, which first looks at the file's
/// time and length to pick up an edit. `dotnet run -c Release --project bench -- --filter '*CountryTable*'`.
/// </summary>
[MemoryDiagnoser]
public class CountryTableBenchmarks
{
    private const int Networks = 100_000;
    private IpCountryTable _csv = null!;
    private MmdbCountryTable _mmdb = null!;
    private StudioService _studio = null!;
    private IPAddress[] _addresses = null!;
    private string _folder = "";
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var codes = new[] { "DE", "UA", "PL", "JP", "BR", "US", "SE", "IN", "MX", "NG" };
        var lines = new List<string>(Networks);
        var writer = new MmdbWriter();
        var random = new Random(7);
        _addresses = new IPAddress[4096];
        for (int i = 0; i < Networks; i++)
        {
            // Consecutive /24 networks from 1.0.0.0 (every one in the table).
            uint start = 0x01000000u + (uint)i * 256;
            string code = codes[i % codes.Length];
            var first = new IPAddress(BitConverter.GetBytes(start).Reverse().ToArray());
            var last = new IPAddress(BitConverter.GetBytes(start + 255).Reverse().ToArray());
            lines.Add(first + "," + last + "," + code);
            writer.Add(first + "/24", new Dictionary<string, object> { ["country"] = new Dictionary<string, object> { ["iso_code"] = code } });
        }
        for (int i = 0; i < _addresses.Length; i++)
        {
            uint at = 0x01000000u + (uint)random.Next(Networks * 256);
            _addresses[i] = new IPAddress(BitConverter.GetBytes(at).Reverse().ToArray());
        }
        _csv = IpCountryTable.Parse(lines);
        var bytes = writer.Build();
        _mmdb = MmdbCountryTable.Parse(bytes, "bench.mmdb", NullLogger.Instance);
        _folder = Directory.CreateTempSubdirectory("country-bench-").FullName;
        var path = Path.Combine(_folder, "countries.mmdb");
        File.WriteAllBytes(path, bytes);
        _studio = StudioService.Load(new StudioSettings { CountryTable = path }, NullLoggerFactory.Instance);
        Console.WriteLine("mmdb file: " + bytes.Length.ToString("N0", CultureInfo.InvariantCulture) + " bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private IPAddress Next() => _addresses[_next++ & (4096 - 1)];

    [Benchmark(Baseline = true)]
    public string? Csv() => _csv.Find(Next())?.Code;

    [Benchmark]
    public string? Mmdb() => _mmdb.Find(Next())?.Code;

    [Benchmark]
    public string? MmdbThroughTheStudioService() => _studio.CountryTable!.Find(Next())?.Code;
}

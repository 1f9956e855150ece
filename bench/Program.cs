using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (BenchmarkDotNet),
/// or one of the headless measurements listed by `--list flat`; `postgres` runs the PostgreSQL store's
/// measurements (bench/Server/PostgresBenchmark.cs), which time single requests for p50/p99.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "postgres") return Server.PostgresBenchmark.RunAsync(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

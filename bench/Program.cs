using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (BenchmarkDotNet),
/// or one of the headless measurements listed by `--list flat`.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (BenchmarkDotNet; the
/// list with `--list flat`), the drawing baseline, `-- replay DIR [FRAMES] [SKIP]` (see <see cref="Drawing.DrawReplay"/>),
/// the blurred veil's cost in the window, `-- blur [FRAMES]` (see <see cref="Drawing.BlurBench"/>),
/// the backend's measurements on SQLite, `-- server [leaderboard|writes|fanout|all] ...` (see <see cref="Server.ServerBench"/>),
/// the analytics ingestion and summary, `-- analytics [--seconds S]` (see <see cref="Server.AnalyticsBench"/>),
/// or the PostgreSQL store's measurements, `-- postgres` (see <see cref="Server.PostgresBenchmark"/>), which
/// time single requests for p50/p99.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "postgres") return Server.PostgresBenchmark.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "replay")
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            if (args.Length < 2 || args.Length > 4 || (args.Length > 2 && !int.TryParse(args[2], inv, out _)) || (args.Length > 3 && !int.TryParse(args[3], inv, out _)))
            {
                Console.Error.WriteLine("usage: replay DIR [FRAMES] [SKIP]");
                return 2;
            }
            int frames = args.Length > 2 ? Math.Max(1, int.Parse(args[2], inv)) : 1200;
            int skip = args.Length > 3 ? Math.Max(0, int.Parse(args[3], inv)) : Drawing.DrawReplay.DefaultSkipFrames;
            return Drawing.DrawReplay.Run(args[1], frames, skip);
        }
        if (args.Length > 0 && args[0] == "blur")
        {
            int frames = args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? Math.Max(10, n) : 600;
            return Drawing.BlurBench.Run(frames);
        }
        if (args.Length > 0 && args[0] == "server") return Server.ServerBench.Run(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "analytics") return Server.AnalyticsBench.Run(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

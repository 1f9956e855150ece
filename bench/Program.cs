using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench -- --filter '*'` (BenchmarkDotNet; the
/// list with `--list flat`), or the drawing baseline, `-- replay DIR [FRAMES]` (see <see cref="Drawing.DrawReplay"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "replay")
        {
            if (args.Length < 2 || (args.Length > 2 && !int.TryParse(args[2], out _)))
            {
                Console.Error.WriteLine("usage: replay DIR [FRAMES]");
                return 2;
            }
            int frames = args.Length > 2 ? Math.Max(1, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)) : 1200;
            return Drawing.DrawReplay.Run(args[1], frames);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

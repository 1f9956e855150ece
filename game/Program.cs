using Engine;
using SkyHopper.Platform;

namespace SkyHopper;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = GameCommandLine.Parse(args);
        if (parsed.Options is not { } options) return parsed.ExitCode;

        Log.AddSink(Log.ConsoleSink);
        if (options.Headless)
        {
            using var runner = new HeadlessRunner(options);
            return runner.Run();
        }
        return WindowBootstrap.Run(options);
    }
}

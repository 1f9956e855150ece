using Engine;
using SkyHopper.Hosting;

namespace SkyHopper;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = GameCommandLine.Parse(args);
        if (parsed.Options is not { } options) return parsed.ExitCode;

        Log.AddSink(Log.ConsoleSink);
        if (options.RenderSounds is { } folder)
        {
            SkyHopper.Content.Sound.SoundRenderer.RenderAll(folder);
            Console.WriteLine("Wrote the game's sounds to " + Path.GetFullPath(folder));
            return 0;
        }
        if (options.Headless)
        {
            using var runner = new HeadlessRunner(options);
            int code = runner.Run();
            if (options.Autoplay) Console.WriteLine(AutoplayBot.Summary(runner.FramesRun));
            return code;
        }
        return WindowBootstrap.Run(options);
    }
}

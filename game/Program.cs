using Engine;
using Engine.Storage;
using SkyHopper.Hosting;

namespace SkyHopper;

public static class Program
{
    /// <summary>Exit code when the game cannot use a folder it needs (the message names the path and why).</summary>
    public const int FolderError = 1;

    public static int Main(string[] args)
    {
        var parsed = GameCommandLine.Parse(args);
        if (parsed.Options is not { } options) return parsed.ExitCode;

        // The console's level, once for the process (runtimes in one process share the console).
        Log.MinimumLevel = options.LogLevel;
        Action<LogLevel, string> sink = Log.ConsoleSink;
        Log.AddSink(sink);
        try
        {
            return Run(options);
        }
        catch (FolderException e)
        {
            // A folder problem is the player's to fix: one line that says which path and why, no trace.
            Console.Error.WriteLine(e.Message);
            return FolderError;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static int Run(GameOptions options)
    {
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

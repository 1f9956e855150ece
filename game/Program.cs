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

        // The console hears this start's own lines (and the work it starts) at the asked level; the process's
        // log settings stay as they were, so a start inside another program (the tests) changes nothing there.
        using var console = Log.Listen(Log.ConsoleSink, options.LogLevel);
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
    }

    private static int Run(GameOptions options)
    {
        // This process runs one game, so the engine may answer its statics without looking up the thread.
        options = options with { AloneInProcess = true };
        if (options.RenderSounds is { } folder)
        {
            SkyHopper.Content.Sound.SoundRenderer.RenderAll(folder);
            Console.WriteLine("Wrote the game's sounds to " + Path.GetFullPath(folder));
            return 0;
        }
        if (options.Headless)
        {
            // The errors of this game, whichever thread of its flow wrote them (the preference writer's too).
            int errors = 0;
            using var counter = Log.Listen((_, _) => Interlocked.Increment(ref errors), LogLevel.Error);
            using var runner = new HeadlessRunner(options);
            using var signals = QuitSignals.Install(runner.Runtime);
            int code = runner.Run();
            if (options.Autoplay) Console.WriteLine(AutoplayBot.Summary(runner.FramesRun, Volatile.Read(ref errors)));
            return code;
        }
        return WindowBootstrap.Run(options);
    }
}

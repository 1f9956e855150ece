using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;

namespace SkyHopper.Hosting;

/// <summary>Opens the game window and runs the game in it until it is closed.</summary>
public static class WindowBootstrap
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 1;

    public static int Run(GameOptions options)
    {
        if (!RaylibHost.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine(reason + " The game window needs an X11 or Wayland display. To run without a window, use --headless (for example: --headless --frames 600).");
            return NoDisplay;
        }
        var settings = new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            FitToScreen = !options.WindowSizeGiven,
            Fullscreen = options.Fullscreen,
            Fonts = GameFonts.Files,
            FontCodepoints = GameFonts.Codepoints(Localization.DefaultFolder),
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            // A screenshot of a seeded game is the same picture on a quiet or a busy machine.
            FixedFrameTime = options.Screenshot != null || options.RecordFrame != null || options.DrawStats ? 1f / 60f : null,
            VerboseNativeLog = options.LogLevel == LogLevel.Debug,
            RecordFramePath = options.RecordFrame,
            CountDrawStats = options.DrawStats,
        };
        RaylibHost host;
        try
        {
            host = new RaylibHost(settings);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message + " To run without a window, use --headless.");
            return NoDisplay;
        }
        using var _ = host;
        RaylibAudioOutput? sound = null;
        // Disposed after the runtime, whose quit notifications may still reach them.
        using var services = GameStartup.CreateServices(options);
        try
        {
            Runtime runtime;
            try
            {
                runtime = GameStartup.CreateRuntime(options, host, services);
            }
            catch (Engine.Storage.FolderException e)
            {
                // Said in the window too: a game started from a desktop would otherwise just vanish.
                Console.Error.WriteLine(e.Message);
                host.ShowMessage(e is Engine.Storage.FolderInUseException ? "Sky Hopper is already running" : "Sky Hopper cannot start", e.Message, options.Frames);
                return SkyHopper.Program.FolderError;
            }
            // The runtime is disposed before the window closes: quit notifications run and preferences are flushed.
            using var __ = runtime;
            using var signals = QuitSignals.Install(runtime);
            // Without a sound device the runtime's voices still play in time, silently.
            if (host.AudioReady) sound = RaylibAudioOutput.TryCreate(runtime);
            host.Run(runtime, options.Frames);
            if (options.DrawStats) Console.WriteLine(host.DrawSummary());
        }
        finally
        {
            // The stream goes before the device, which closes with the window.
            sound?.Dispose();
        }
        return 0;
    }
}

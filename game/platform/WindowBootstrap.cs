using Engine;
using Engine.Raylib;

namespace SkyHopper.Platform;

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
            Fullscreen = options.Fullscreen,
            Fonts = GameFonts.Files,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            VerboseNativeLog = options.LogLevel == LogLevel.Debug,
        };
        using var host = new RaylibHost(settings);
        // The runtime is disposed before the window closes: quit notifications run and preferences are flushed.
        using (var runtime = GameStartup.CreateRuntime(options, host))
        {
            host.Run(runtime, options.Frames);
        }
        return 0;
    }
}

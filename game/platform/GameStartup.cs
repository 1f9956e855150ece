using Engine;
using Engine.Storage;
using SkyHopper.Core;

namespace SkyHopper.Hosting;

/// <summary>Builds the game's runtime the same way for the window and the headless runner.</summary>
public static class GameStartup
{
    /// <summary>
    /// Creates the data folder (a <see cref="FolderException"/> when it cannot be made), the runtime (with the given host, none for headless), registers the
    /// scenes and loads the start-up scene. The game area starts at the shape a window of the requested
    /// size would give.
    /// </summary>
    public static Runtime CreateRuntime(GameOptions options, IRuntimeHost? host)
    {
        var dataFolder = DataFolder.Prepare(options.DataDir);
        var area = GameArea.Compute(options.Width, options.Height);
        var runtime = new Runtime(new RuntimeOptions
        {
            Host = host,
            Random = options.Seed is int seed ? new SeededRandom(seed) : null,
            DataFolder = dataFolder,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
        });
        try
        {
            // The screenshot script asks the bot to stay on one screen: see tools/screenshots.sh.
            GameSession.Of(runtime).Autoplay = new AutoplaySettings(options.Autoplay,
                options.Autoplay ? Environment.GetEnvironmentVariable("SKYHOPPER_AUTOPLAY_STOP_AT") : null);
            GameSession.Of(runtime).FramePacedLoading = options.Headless || options.Screenshot != null || options.RecordFrame != null || options.DrawStats;
            Scenes.Scenes.Register(runtime);
            runtime.Scenes.LoadScene(Scenes.Scenes.Startup);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }
}

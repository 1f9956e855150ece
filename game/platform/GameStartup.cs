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
            AloneInProcess = options.AloneInProcess,
            ScreenWidth = area.Width,
            ScreenHeight = area.Height,
        });
        try
        {
            // The screenshot script asks the bot to stay on one screen: see tools/screenshots.sh.
            // The soak script asks for a number of finished runs: see tools/soak.sh.
            GameSession.Of(runtime).Autoplay = new AutoplaySettings(options.Autoplay,
                options.Autoplay ? Environment.GetEnvironmentVariable("SKYHOPPER_AUTOPLAY_STOP_AT") : null,
                options.Autoplay && int.TryParse(Environment.GetEnvironmentVariable("SKYHOPPER_AUTOPLAY_RUNS"), out int runs) && runs > 0 ? runs : 0);
            // A headless run (tests, the bot) stays in English unless asked, so its output is the same on any machine.
            GameSession.Of(runtime).Localization = options.Headless && options.Language == null
                ? new Localization(Localization.DefaultFolder)
                : Localization.Create(Localization.DefaultFolder, options.Language, Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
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

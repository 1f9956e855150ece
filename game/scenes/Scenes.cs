using Engine;
using SkyHopper.Hosting;

namespace SkyHopper.Scenes;

/// <summary>The game's two scenes by build index: 0 the start-up (loading) scene, 1 the game.</summary>
public static class Scenes
{
    public const int Startup = 0;
    public const int Game = GameScene.BuildIndex;

    /// <summary>Registers both scenes; each is built with the services it is handed here.</summary>
    public static void Register(Runtime runtime, GameServices services)
    {
        runtime.Scenes.Register(Startup, "Startup", scene => StartupScene.Build(scene, services));
        runtime.Scenes.Register(Game, "Game", scene => GameScene.Build(scene, services));
    }
}

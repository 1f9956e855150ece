using Engine;

namespace SkyHopper.Scenes;

/// <summary>The game's two scenes by build index: 0 the start-up (loading) scene, 1 the game.</summary>
public static class Scenes
{
    public const int Startup = 0;
    public const int Game = GameScene.BuildIndex;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Startup, "Startup", StartupScene.Build);
        runtime.Scenes.Register(Game, "Game", GameScene.Build);
    }
}

using Engine;

namespace SkyHopper.Scenes;

/// <summary>The game's two scenes by build index: 0 the start-up (loading) scene, 1 the game.</summary>
public static class Scenes
{
    public const int Startup = 0;
    public const int Game = 1;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Startup, "Startup", StartupScene.Build);
        // TODO: replace with GameScene.Build once the game scene lands in main.
        runtime.Scenes.Register(Game, "Game", _ =>
        {
            var cameraObject = new SceneObject("Main Camera");
            cameraObject.AddComponent<Camera>().Background = Color.FromBytes(24, 20, 48);
        });
    }
}

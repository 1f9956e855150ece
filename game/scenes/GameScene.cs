using Engine;

namespace SkyHopper.Scenes;

/// <summary>The game scene (build index 1): the menus, the world and the in-game screens.</summary>
public static class GameScene
{
    public const int BuildIndex = 1;

    /// <summary>Builds the scene's objects. Runs inside the engine's creation batch.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.2f;
        camera.Background = Color.FromBytes(24, 20, 48);
    }
}

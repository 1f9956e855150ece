/*
 * Runs the hazard templates in an engine runtime and checks what they put into the scene. One test
 * builds a camera and a trigger by hand, sends a score change through EventsController and steps
 * frames to follow a falling object from its warning sign to its removal. The other parses a level
 * part from text, places its enemies under a root and compares their lane, row and path with the
 * text.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Levels;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Hazards;

public sealed class HazardTemplateTests
{
    [Fact]
    public void A_fall_shows_a_sign_at_the_top_of_the_view_then_drops_an_object_that_leaves_through_the_killer()
    {
        using var rt = new Runtime(new RuntimeOptions { Random = new SeededRandom(3) });
        HazardTemplates.Register(rt.Templates);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 10f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5.2f;
        // The killer spans heights 1.5 to 2.5, under the view's lower edge at 10 - 5.2 = 4.8, so
        // the object crosses the whole view before it is removed.
        var killer = new SceneObject("Killer") { Tag = "ParallaxKiller" };
        killer.Transform.Position = new Vector3(0f, 2f, 0f);
        killer.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        var box = killer.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(10f, 1f);

        var fc = FallObjectController.Instance;
        Assert.Equal(4, fc.signal.Count(s => s != null));
        rt.RunFrames(1);
        fc.fallScoreBorder = 1000;
        // The score entered here is the one broadcast next; one frame later the sign and the
        // object must both exist.
        fc.fallScore.Add(1);
        EventsController.Broadcast(EventsType.ChangeScoreIntInt, 1, 0);
        rt.RunFrames(1);

        var sign = Engine.World.Find("WarningSign");
        Assert.NotNull(sign);
        // With the camera at 10 this gives 15.2, so the sign has to hang between 12.6 and 13.3.
        float top = 10f + 5.2f;
        // Below the HUD's band along the top of the view (about 1.6 units), still in the top quarter.
        Assert.InRange(sign!.Transform.Position.Y, top - 2.6f, top - 1.9f);
        Assert.Contains(sign.Transform.Position.X, new[] { -1.8f, -0.6f, 0.6f, 1.8f });
        var fallen = Engine.World.FindObjectOfType<FallObject>()!;
        Assert.Equal("Enemy", fallen.Tag);
        float startY = fallen.Transform.Position.Y;

        rt.RunFrames(30); // still hanging under the sign
        Assert.Equal(startY, fallen.Transform.Position.Y, 3);
        rt.RunFrames(60);
        Assert.True(fallen.Transform.Position.Y < startY - 1f, "it drops after the warning");
        Assert.True(sign.IsDestroyed, "the sign goes after a moment");

        rt.RunFrames(600);
        Assert.True(fallen.IsDestroyed, "the killer below the view removes it");
    }

    [Fact]
    public void Enemies_of_a_part_are_placed_with_their_depth_and_path()
    {
        using var rt = new Runtime();
        var spider = rt.Templates.Register("Prefabs/Enemies/Spider", "Spider", HazardTemplates.BuildSpider);
        var animal = rt.Templates.Register("Prefabs/Enemies/EnemyAnimal", "EnemyAnimal", HazardTemplates.BuildEnemyAnimal);
        // Rows are written top first, so the last line is row 0: =S stands in lane 1 of row 4, and
        // ~1, in lane 1 of row 0, takes its path from the "animal 1" line.
        var part = LevelPartParser.Parse(string.Join('\n',
            "name: test",
            "loader: 3",
            "animal 1: sideRight sideLeft",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| .. =S .. .. |",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| .. .. .. .. |",
            "| =. ~1 =. =. |"), "test.txt", LevelDifficulty.Medium);
        var root = new SceneObject("Enemies");
        HazardTemplates.PlaceEnemies(root.Transform, part, spider, animal);
        var s = Engine.World.FindObjectOfType<Spider>()!;
        Assert.Equal(donwPlatform.three, s.down);
        Assert.Equal(LevelPartData.PlatformLocalY(4), s.Transform.Parent!.Position.Y, 4);
        var a = Engine.World.FindObjectOfType<EnemyAnimalJump>()!;
        Assert.Equal([jumpState.sideRight, jumpState.sideLeft], a.jumpSide);
        Assert.Equal(1, a.sideState);
    }
}

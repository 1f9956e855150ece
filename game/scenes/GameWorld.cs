using System.Numerics;
using Engine;
using Engine.Physics;
using SkyHopper.Art;
using static SkyHopper.Art.Palette;

namespace SkyHopper.Scenes;

/// <summary>
/// The game scene's world that is not streamed: the camera with its "Dead" zone and backdrop killer, the
/// far sky and towers, and the wall under the first backdrop tile.
/// </summary>
public static class GameWorld
{
    /// <summary>The camera's height above the followed height (world units).</summary>
    public const int CameraOffsetY = 3;

    /// <summary>Where the camera starts: over the cat on row 0.</summary>
    public static readonly Vector3 CameraStart = new(0f, 3.3f, -10f);

    /// <summary>
    /// Local heights of the tops of the "Dead" zone and of the backdrop killer under the camera: below the
    /// view at both view sizes (5.2 and 6.2). Both reach far down, so whatever is left below the view is
    /// inside them even when the camera jumps between two physics steps.
    /// </summary>
    public const float DeadZoneY = -6.8f;
    public const float KillerY = -7.0f;
    public const float ZoneDepth = 30f;

    /// <summary>
    /// The world's gravity in units/s², set when the scene is built. At 50 steps per second this lands the
    /// cat's side jumps (7, 32), (10, 17) and (7, 16) 1.20–1.26 units sideways (one lane over) one row up,
    /// level and one row down, and lifts a 50 units/s jump 4.6 units (over three 1.5-unit rows), with
    /// gravity scale 1.
    /// </summary>
    public static readonly Vector2 WorldGravity = new(0f, -270f);

    /// <summary>The camera with the lines under it that lose the cat and retire backdrop tiles.</summary>
    public static Camera BuildCamera()
    {
        var o = SceneObject.Create("Main Camera", CameraStart);
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize.NormalSize;
        camera.Background = NightDeep;
        o.AddComponent<CameraSize>()._camera = camera;
        o.AddComponent<CameraScript>().offsetY = CameraOffsetY;
        // One kinematic body carries both lines, so the physics reports what they touch (and not each other).
        o.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;

        ZoneBelow(o.Transform, "DeadZone", ContactTags.Dead, DeadZoneY);
        ZoneBelow(o.Transform, "ParallaxKiller", ContactTags.ParallaxKiller, KillerY);
        return camera;
    }

    /// <summary>A trigger under the camera, tagged <paramref name="tag"/>, from <paramref name="top"/> (local height) <see cref="ZoneDepth"/> down.</summary>
    private static void ZoneBelow(Transform camera, string name, string tag, float top)
    {
        var zone = new SceneObject(name, camera) { Tag = tag };
        zone.Transform.LocalPosition = new Vector3(0f, top, 0f);
        var box = zone.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(14f, ZoneDepth);
        box.Offset = new Vector2(0f, -ZoneDepth * 0.5f);
    }

    /// <summary>The far sky and towers, wrapping around the view at their own pace.</summary>
    public static void BuildFarLayers(Transform camera)
    {
        // The moon and stars barely move; the distant towers climb at 0.8 of the camera's pace.
        FarLayer("FarSky", camera, GameArt.FarSky, 0.96f, 12f, GameArt.Order.FarSky);
        FarLayer("FarTowers", camera, GameArt.FarSkyline, 0.8f, 10f, GameArt.Order.FarSkyline);
    }

    /// <summary>A far layer of three stacked copies of a seamless picture (pivot at its bottom) that wrap around the view.</summary>
    private static void FarLayer(string name, Transform camera, Sprite picture, float parallax, float height, int order)
    {
        var layer = new SceneObject(name);
        var scroll = layer.AddComponent<BackgroundParallax>();
        scroll._camera = camera;
        scroll.parallax = parallax;
        scroll.tileHeight = height;
        scroll.tilePivotY = 0f;
        scroll.viewHalfHeight = CameraSize.TallSize;
        for (int i = 0; i < 3; i++)
        {
            var tile = SceneObject.Create(name + i, new Vector3(0f, -height + height * i, 0f), layer.Transform);
            var r = tile.AddComponent<SpriteRenderer>();
            r.Sprite = picture;
            r.SortingOrder = order;
        }
    }

    /// <summary>The stretch of wall below the first backdrop tile, which a tall screen shows under the start.</summary>
    public static void BuildBaseWall()
    {
        var wall = SceneObject.Create("BaseWall", new Vector3(0f, -ParallaxBackController.parallaxUp * 1.5f, 0f));
        var r = wall.AddComponent<SpriteRenderer>();
        r.Sprite = GameArt.BackdropTiles[0];
        r.SortingOrder = GameArt.Order.Backdrop;
    }
}

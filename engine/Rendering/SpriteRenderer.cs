using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its object's transform, in the world camera's view.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher orders are drawn on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Null (the usual): drawn in the world, under every canvas. A number: drawn among the screens, over
    /// the canvases whose sort order is at most this and under the others, still through the world camera
    /// (by sorting order among the sprites of the same number). For a world figure that stands in front of
    /// a menu, such as a mascot that must stay visible over a full-screen veil but under a panel opened above.
    /// </summary>
    public int? OverCanvases { get; set; }

    protected internal override void OnEnable() => SceneObject.Runtime.Render.Sprites.Add(this);
    protected internal override void OnDisable() => SceneObject.Runtime.Render.Sprites.Remove(this);
}

/// <summary>The orthographic world camera. Size is half the view height in world units.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.FromBytes(20, 18, 40);

    /// <summary>Half the view width in world units, for the current game-area shape.</summary>
    public float HalfWidth
    {
        get
        {
            var rt = SceneObject.Runtime;
            return rt.ScreenHeight <= 0 ? OrthographicSize : OrthographicSize * rt.ScreenWidth / rt.ScreenHeight;
        }
    }

    /// <summary>Game-area pixels per world unit.</summary>
    public float PixelsPerUnit => SceneObject.Runtime.ScreenHeight / (2f * MathF.Max(1e-6f, OrthographicSize));

    /// <summary>A point in game-area pixels (origin top left, y down) as a world position on the camera's plane.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var rt = SceneObject.Runtime;
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(p.X + (screen.X - rt.ScreenWidth * 0.5f) / ppu, p.Y - (screen.Y - rt.ScreenHeight * 0.5f) / ppu);
    }

    /// <summary>A world position in game-area pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var rt = SceneObject.Runtime;
        var p = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2(rt.ScreenWidth * 0.5f + (world.X - p.X) * ppu, rt.ScreenHeight * 0.5f - (world.Y - p.Y) * ppu);
    }

    /// <summary>The current runtime's main camera (<see cref="RenderWorld.MainCamera"/>): the first live one.</summary>
    public static Camera? Main => Runtime.Current.Render.MainCamera;

    protected internal override void OnEnable()
    {
        var world = SceneObject.Runtime.Render;
        world.MainCamera ??= this;
    }

    protected internal override void OnDisable()
    {
        var world = SceneObject.Runtime.Render;
        if (world.MainCamera == this) world.MainCamera = null;
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// A far backdrop layer that climbs at a fraction of the camera's height, so it seems far away.
/// When <see cref="tileHeight"/> is set, the layer's children are tiles of that height stacked
/// vertically, and the ones that drop below the view are moved on top (and back down when the camera
/// returns to its start), so the layer never runs out however high the camera climbs.
/// </summary>
public class BackgroundParallax : Behaviour
{
    /// <summary>The camera followed.</summary>
    public Transform? _camera;

    /// <summary>The layer's speed factor: its height is the camera's height times this.</summary>
    public float parallax;

    /// <summary>Height of one child tile in world units; 0 leaves the children where they are.</summary>
    public float tileHeight;

    /// <summary>Half the view height in world units, used to tell when a tile has left the view.</summary>
    public float viewHalfHeight = 6.2f;

    /// <summary>Where a tile's position sits on it, as a fraction of its height from the bottom (0.5: its centre; 0: its bottom edge).</summary>
    public float tilePivotY = 0.5f;

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        float cameraY = _camera.Position.Y;
        Transform.Position = new Vector3(0f, cameraY * parallax, 0f);
        if (tileHeight > 0f) WrapTiles(cameraY);
    }

    private void WrapTiles(float cameraY)
    {
        var children = Transform.Children;
        int count = children.Count;
        if (count == 0) return;
        float span = tileHeight * count;
        // Tile centres are kept in [low, low + span): the stack then covers the view from just below
        // its bottom edge upward, whichever way and however far the camera moved since the last frame.
        float low = cameraY - viewHalfHeight - tileHeight * 0.5f;
        float layerY = Transform.Position.Y;
        float toCentre = (0.5f - tilePivotY) * tileHeight;
        for (int i = 0; i < count; i++)
        {
            var tile = children[i];
            var local = tile.LocalPosition;
            float worldY = layerY + local.Y + toCentre;
            float offset = (worldY - low) % span;
            if (offset < 0f) offset += span;
            float wanted = low + offset;
            if (MathF.Abs(wanted - worldY) > 0.001f) tile.LocalPosition = local with { Y = wanted - layerY - toCentre };
        }
    }
}

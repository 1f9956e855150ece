using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Finds the quads of a frame that cannot show: every pixel they would cover inside the clip is
/// covered again by opaque, unturned quads drawn after them. An opaque quad (an opaque picture at
/// full alpha) replaces what is under it exactly, so leaving the hidden ones out changes no pixel.
/// </summary>
/// <remarks>
/// Walked from the last quad to the first, with the opaque rectangles seen so far as occluders. A quad
/// is hidden when one occluder contains its visible part, or when occluders that each span its whole
/// width cover its height together without a gap: the way a backdrop's tiles are stacked.
/// </remarks>
internal sealed class Occlusion
{
    /// <summary>Occluders kept per frame; a backdrop needs a handful, and the walk stays short.</summary>
    public const int MaxOccluders = 16;

    private readonly Vector4[] _occluders = new Vector4[MaxOccluders]; // left, top, right, bottom
    private readonly Vector2[] _spans = new Vector2[MaxOccluders];
    private int _count;

    /// <summary>Forgets the occluders: a new frame, or a new clip.</summary>
    public void Reset() => _count = 0;

    /// <summary>
    /// Called for each quad from the last drawn to the first, with its corners in window pixels: true
    /// when it is hidden by the quads offered after it. An opaque, unturned quad becomes an occluder.
    /// </summary>
    public bool Hidden(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool opaque, Vector4 clip) => Hidden(a, b, c, d, opaque, clip, out _);

    /// <summary>As <see cref="Hidden(Vector2, Vector2, Vector2, Vector2, bool, Vector4)"/>; <paramref name="outside"/> tells a quad wholly off the clip (not hidden: culled instead).</summary>
    public bool Hidden(Vector2 a, Vector2 b, Vector2 c, Vector2 d, bool opaque, Vector4 clip, out bool outside)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // The part that can show at all.
        var seen = new Vector4(MathF.Max(minX, clip.X), MathF.Max(minY, clip.Y), MathF.Min(maxX, clip.Z), MathF.Min(maxY, clip.W));
        outside = seen.X >= seen.Z || seen.Y >= seen.W;
        if (outside) return false; // off the clip: culled, not hidden
        if (Covered(seen)) return true;
        if (opaque && _count < MaxOccluders && Unturned(a, b, c, d)) _occluders[_count++] = seen;
        return false;
    }

    /// <summary>The corners form a rectangle with sides along the axes (in any order of corners).</summary>
    private static bool Unturned(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        (a.X == b.X && c.X == d.X && a.Y == d.Y && b.Y == c.Y) || (a.Y == b.Y && c.Y == d.Y && a.X == d.X && b.X == c.X);

    private bool Covered(Vector4 r)
    {
        int spans = 0;
        for (int i = 0; i < _count; i++)
        {
            var o = _occluders[i];
            if (o.X > r.X || o.Z < r.Z) continue; // does not span the whole width
            if (o.Y <= r.Y && o.W >= r.W) return true;
            if (o.W > r.Y && o.Y < r.W) _spans[spans++] = new Vector2(o.Y, o.W);
        }
        if (spans < 2) return false;
        // Insertion sort by top: a few spans at most.
        for (int i = 1; i < spans; i++)
        {
            var s = _spans[i];
            int j = i - 1;
            while (j >= 0 && _spans[j].X > s.X) { _spans[j + 1] = _spans[j]; j--; }
            _spans[j + 1] = s;
        }
        float reached = r.Y;
        for (int i = 0; i < spans && reached < r.W; i++)
        {
            if (_spans[i].X > reached) return false; // a gap
            reached = MathF.Max(reached, _spans[i].Y);
        }
        return reached >= r.W;
    }
}

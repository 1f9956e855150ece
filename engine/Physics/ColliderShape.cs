using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider's shape in world units at one moment: an axis-aligned box (centre, half size) or a circle
/// (centre, radius; its half size is the radius on both axes). The pure geometry of landing and
/// overlap lives here.
/// </summary>
internal readonly struct ColliderShape
{
    public readonly float X;
    public readonly float Y;
    public readonly float HalfX;
    public readonly float HalfY;
    public readonly bool IsCircle;

    private ColliderShape(float x, float y, float hx, float hy, bool circle)
    {
        X = x; Y = y; HalfX = hx; HalfY = hy; IsCircle = circle;
    }

    public static ColliderShape Box(Vector2 center, Vector2 half) => new(center.X, center.Y, half.X, half.Y, false);

    public static ColliderShape Circle(Vector2 center, float radius) => new(center.X, center.Y, radius, radius, true);

    public float Radius => HalfX;
    public float Top => Y + HalfY;
    public float Bottom => Y - HalfY;
    public float Left => X - HalfX;
    public float Right => X + HalfX;

    public ColliderShape Moved(Vector2 delta) => new(X + delta.X, Y + delta.Y, HalfX, HalfY, IsCircle);

    /// <summary>
    /// Where a lander of shape <paramref name="lander"/> rests on <paramref name="surface"/>: given the
    /// lander centre's x relative to the surface centre, the height of the lander centre above the
    /// surface centre at which the two just touch from above. False when they do not overlap in x there.
    /// </summary>
    public static bool Support(in ColliderShape lander, in ColliderShape surface, float relX, out float height)
    {
        float ax = MathF.Abs(relX);
        if (!lander.IsCircle && !surface.IsCircle)
        {
            height = surface.HalfY + lander.HalfY;
            return ax < lander.HalfX + surface.HalfX;
        }
        if (lander.IsCircle && !surface.IsCircle)
        {
            float r = lander.Radius, ex = ax - surface.HalfX;
            height = surface.HalfY + (ex <= 0f ? r : MathF.Sqrt(MathF.Max(r * r - ex * ex, 0f)));
            return ex < r;
        }
        if (!lander.IsCircle)
        {
            float r = surface.Radius, ex = ax - lander.HalfX;
            height = (ex <= 0f ? r : MathF.Sqrt(MathF.Max(r * r - ex * ex, 0f))) + lander.HalfY;
            return ex < r;
        }
        float sum = lander.Radius + surface.Radius;
        height = MathF.Sqrt(MathF.Max(sum * sum - ax * ax, 0f));
        return ax < sum;
    }

    /// <summary>
    /// One-way landing sweep. The lander moves from <paramref name="l0"/> to <paramref name="l1"/> and
    /// the surface from <paramref name="s0"/> to <paramref name="s1"/> during the step. It lands when it
    /// comes down onto the surface's top from above (within <paramref name="tolerance"/>): not when it
    /// moves up, nor when it enters the surface from below or from the side. <paramref name="resting"/>
    /// keeps a body that neither rises nor falls relative to the surface it already stood on.
    /// Returns the step fraction of the touch, the lander centre's world y at the end of the step (on
    /// the surface, which carries it for the rest of the step) and the sideways carry of that rest.
    /// </summary>
    public static bool SweepLanding(in ColliderShape l0, in ColliderShape l1, in ColliderShape s0, in ColliderShape s1,
        bool resting, float tolerance, out float t, out float landerY, out float carryX)
    {
        t = 0f;
        landerY = 0f;
        carryX = 0f;
        float rx0 = l0.X - s0.X, ry0 = l0.Y - s0.Y;
        float rx1 = l1.X - s1.X, ry1 = l1.Y - s1.Y;
        float fall = ry0 - ry1; // relative downward travel this step
        if (fall < 0f || (fall == 0f && !resting)) return false;

        float h;
        bool overStart = Support(l1, s1, rx0, out float hStart);
        if (overStart)
        {
            // Standing inside or under the surface where it starts: it passes through.
            if (ry0 < hStart - tolerance) return false;
            h = hStart;
        }
        else if (!Support(l1, s1, rx1, out h))
        {
            Support(l1, s1, 0f, out h);
        }

        // The touch height depends on x for round shapes; a few refinements settle it.
        for (int iter = 0; iter < 3; iter++)
        {
            if (ry0 < h - tolerance) return false; // beside the surface and below its top: passes by
            float drop = ry0 - h;
            if (drop > fall) return false;          // does not come down that far this step
            t = fall == 0f || drop <= 0f ? 0f : drop / fall;
            float x = rx0 + (rx1 - rx0) * t;
            if (!Support(l1, s1, x, out float h2)) return false;
            if (h2 == h) break;
            h = h2;
        }
        landerY = s1.Y + h;
        carryX = (s1.X - s0.X) * (1f - t);
        return true;
    }

    /// <summary>True when the two shapes overlap (touching edges do not count).</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        if (!a.IsCircle && !b.IsCircle)
            return MathF.Abs(dx) < a.HalfX + b.HalfX && MathF.Abs(dy) < a.HalfY + b.HalfY;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return dx * dx + dy * dy < r * r;
        }
        return a.IsCircle ? BoxCircle(b, a.X, a.Y, a.Radius) : BoxCircle(a, b.X, b.Y, b.Radius);
    }

    private static bool BoxCircle(in ColliderShape box, float cx, float cy, float r)
    {
        float ex = MathF.Max(MathF.Abs(cx - box.X) - box.HalfX, 0f);
        float ey = MathF.Max(MathF.Abs(cy - box.Y) - box.HalfY, 0f);
        return ex * ex + ey * ey < r * r;
    }

    /// <summary>
    /// Whether the pair counts as overlapping in a step in which <paramref name="a0"/> moves to a1 and
    /// b0 to b1 (straight lines): overlapping at its end, or passing through each other during it so a
    /// fast body cannot skip a thin trigger. A pair that overlapped at the start and has come apart by
    /// the end has left during the step and does not count. Sizes are taken at the end of the step.
    /// </summary>
    public static bool SweptOverlap(in ColliderShape a0, in ColliderShape a1, in ColliderShape b0, in ColliderShape b1)
    {
        if (Overlap(a1, b1)) return true;
        // Convex shapes on straight paths overlap during one interval: if it held at the start, it has ended.
        if (Overlap(a0, b0)) return false;
        float rx0 = b0.X - a0.X, ry0 = b0.Y - a0.Y;
        float dx = (b1.X - a1.X) - rx0, dy = (b1.Y - a1.Y) - ry0;
        if (dx == 0f && dy == 0f) return false; // no relative motion: the end test decides

        if (a1.IsCircle && b1.IsCircle)
        {
            float r = a1.Radius + b1.Radius;
            float dd = dx * dx + dy * dy;
            float s = Math.Clamp(-(rx0 * dx + ry0 * dy) / dd, 0f, 1f);
            float px = rx0 + dx * s, py = ry0 + dy * s;
            return px * px + py * py < r * r;
        }

        // The slab test of the relative motion against the sum of the two boxes (exact for boxes,
        // the circle's bounding box for a circle).
        float hx = a1.HalfX + b1.HalfX, hy = a1.HalfY + b1.HalfY;
        float tMin = 0f, tMax = 1f;
        if (!Slab(rx0, dx, hx, ref tMin, ref tMax) || !Slab(ry0, dy, hy, ref tMin, ref tMax)) return false;
        if (!a1.IsCircle && !b1.IsCircle) return true;

        // Box and circle: the distance from the circle's centre to the box is convex along the path,
        // so a short ternary search over the slab interval finds its minimum.
        var box = a1.IsCircle ? b1 : a1;
        var circle = a1.IsCircle ? a1 : b1;
        float sign = a1.IsCircle ? -1f : 1f; // centre of the circle relative to the box = sign * (b - a)
        float lo = tMin, hi = tMax;
        for (int i = 0; i < 16; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (BoxCircleGap(box, circle, sign, rx0, ry0, dx, dy, m1) < BoxCircleGap(box, circle, sign, rx0, ry0, dx, dy, m2)) hi = m2;
            else lo = m1;
        }
        return BoxCircleGap(box, circle, sign, rx0, ry0, dx, dy, (lo + hi) * 0.5f) < 0f;
    }

    private static float BoxCircleGap(in ColliderShape box, in ColliderShape circle, float sign, float rx0, float ry0, float dx, float dy, float t)
    {
        float cx = sign * (rx0 + dx * t), cy = sign * (ry0 + dy * t);
        float ex = MathF.Max(MathF.Abs(cx) - box.HalfX, 0f);
        float ey = MathF.Max(MathF.Abs(cy) - box.HalfY, 0f);
        return ex * ex + ey * ey - circle.Radius * circle.Radius;
    }

    private static bool Slab(float start, float delta, float half, ref float tMin, ref float tMax)
    {
        if (delta == 0f) return MathF.Abs(start) < half;
        float t1 = (-half - start) / delta, t2 = (half - start) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin < tMax;
    }
}

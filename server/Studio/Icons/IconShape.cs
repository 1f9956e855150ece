using System.Numerics;

namespace SkyHopper.Server.Studio.Icons;

/// <summary>
/// A shape of a drawn icon, given by its signed distance (negative inside) at a point, in the icon's
/// 0..100 design units, and a box it lies in. The canvas turns the distance into an anti-aliased edge,
/// so shapes need no sampling of their own. Unions, cuts and moves combine shapes; their distances are
/// exact enough near the edge, which is all the edge needs.
/// </summary>
public abstract class IconShape
{
    public abstract float Distance(Vector2 p);

    /// <summary>The box holding every point with a negative distance: (left, top, right, bottom).</summary>
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public static IconShape Disc(Vector2 centre, float radius) => new DiscShape(centre, radius);

    public static IconShape Ellipse(Vector2 centre, float rx, float ry) => new EllipseShape(centre, new(rx, ry));

    /// <summary>A rectangle of half sizes <paramref name="hw"/>, <paramref name="hh"/> with rounded corners.</summary>
    public static IconShape RoundedBox(Vector2 centre, float hw, float hh, float corner) => new BoxShape(centre, new(hw, hh), Math.Min(corner, Math.Min(hw, hh)));

    /// <summary>A closed polygon through the points, in either winding.</summary>
    public static IconShape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends, <paramref name="radius"/> thick each side.</summary>
    public static IconShape Capsule(Vector2 a, Vector2 b, float radius) => new CapsuleShape(a, b, radius);

    /// <summary>A thick line through the points, round ends and joints.</summary>
    public static IconShape Stroke(float radius, params Vector2[] points)
    {
        if (points.Length == 1) return Disc(points[0], radius);
        var parts = new IconShape[points.Length - 1];
        for (int i = 1; i < points.Length; i++) parts[i - 1] = Capsule(points[i - 1], points[i], radius);
        return Union(parts);
    }

    /// <summary>A ring of the given middle radius and half width.</summary>
    public static IconShape Ring(Vector2 centre, float radius, float halfWidth) => new RingShape(centre, radius, halfWidth);

    public static IconShape Union(params IconShape[] shapes) => new UnionShape(shapes);

    /// <summary>This shape with <paramref name="cut"/> taken away.</summary>
    public IconShape Minus(IconShape cut) => new CutShape(this, cut);

    /// <summary>The part of this shape inside <paramref name="other"/>.</summary>
    public IconShape Within(IconShape other) => new WithinShape(this, other);

    public IconShape Moved(Vector2 by) => new MovedShape(this, by);

    /// <summary>This shape turned by <paramref name="radians"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public IconShape Turned(Vector2 pivot, float radians) => new TurnedShape(this, pivot, radians);

    private sealed class DiscShape(Vector2 c, float r) : IconShape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override (float, float, float, float) Bounds => (c.X - r, c.Y - r, c.X + r, c.Y + r);
    }

    private sealed class EllipseShape(Vector2 c, Vector2 r) : IconShape
    {
        // The usual first-order estimate: exact on the axes, close enough near the edge for any ratio used here.
        public override float Distance(Vector2 p)
        {
            var q = p - c;
            float k0 = (q / r).Length();
            if (k0 < 1e-6f) return -MathF.Min(r.X, r.Y);
            float k1 = (q / (r * r)).Length();
            return k0 * (k0 - 1) / k1;
        }
        public override (float, float, float, float) Bounds => (c.X - r.X, c.Y - r.Y, c.X + r.X, c.Y + r.Y);
    }

    private sealed class BoxShape(Vector2 c, Vector2 half, float corner) : IconShape
    {
        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(corner);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
        }
        public override (float, float, float, float) Bounds => (c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y);
    }

    private sealed class PolygonShape : IconShape
    {
        private readonly Vector2[] _v;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs three points.", nameof(points));
            _v = points;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in points) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
            Bounds = (x0, y0, x1, y1);
        }

        public override (float, float, float, float) Bounds { get; }

        // Distance to the nearest edge; inside by the crossing rule, so the winding does not matter.
        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i++)
            {
                Vector2 a = _v[j], b = _v[i], e = b - a, w = p - a;
                float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
                best = MathF.Min(best, (w - e * t).LengthSquared());
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * e.X / e.Y) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : IconShape
    {
        public override float Distance(Vector2 p)
        {
            Vector2 e = b - a, w = p - a;
            float len = e.LengthSquared();
            float t = len < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(w, e) / len, 0, 1);
            return (w - e * t).Length() - r;
        }
        public override (float, float, float, float) Bounds =>
            (MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
    }

    private sealed class RingShape(Vector2 c, float radius, float half) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, c) - radius) - half;
        public override (float, float, float, float) Bounds => (c.X - radius - half, c.Y - radius - half, c.X + radius + half, c.Y + radius + half);
    }

    private sealed class UnionShape : IconShape
    {
        private readonly IconShape[] _parts;

        public UnionShape(IconShape[] parts)
        {
            if (parts.Length == 0) throw new ArgumentException("A union needs a shape.", nameof(parts));
            _parts = parts;
            var b = parts[0].Bounds;
            foreach (var s in parts)
            {
                var o = s.Bounds;
                b = (MathF.Min(b.X0, o.X0), MathF.Min(b.Y0, o.Y0), MathF.Max(b.X1, o.X1), MathF.Max(b.Y1, o.Y1));
            }
            Bounds = b;
        }

        public override (float, float, float, float) Bounds { get; }

        public override float Distance(Vector2 p)
        {
            float d = float.MaxValue;
            foreach (var s in _parts) d = MathF.Min(d, s.Distance(p));
            return d;
        }
    }

    private sealed class CutShape(IconShape shape, IconShape cut) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Max(shape.Distance(p), -cut.Distance(p));
        public override (float, float, float, float) Bounds => shape.Bounds;
    }

    private sealed class WithinShape(IconShape shape, IconShape other) : IconShape
    {
        public override float Distance(Vector2 p) => MathF.Max(shape.Distance(p), other.Distance(p));
        public override (float, float, float, float) Bounds
        {
            get
            {
                var a = shape.Bounds; var b = other.Bounds;
                return (MathF.Max(a.X0, b.X0), MathF.Max(a.Y0, b.Y0), MathF.Min(a.X1, b.X1), MathF.Min(a.Y1, b.Y1));
            }
        }
    }

    private sealed class MovedShape(IconShape shape, Vector2 by) : IconShape
    {
        public override float Distance(Vector2 p) => shape.Distance(p - by);
        public override (float, float, float, float) Bounds
        {
            get { var b = shape.Bounds; return (b.X0 + by.X, b.Y0 + by.Y, b.X1 + by.X, b.Y1 + by.Y); }
        }
    }

    private sealed class TurnedShape : IconShape
    {
        private readonly IconShape _shape;
        private readonly Vector2 _pivot;
        private readonly float _cos, _sin;

        public TurnedShape(IconShape shape, Vector2 pivot, float radians)
        {
            _shape = shape; _pivot = pivot; _cos = MathF.Cos(radians); _sin = MathF.Sin(radians);
            // The turned corners of the inner box hold the turned shape.
            var b = shape.Bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(b.X0, b.Y0), new(b.X1, b.Y0), new(b.X0, b.Y1), new(b.X1, b.Y1)])
            {
                var t = Turn(corner - pivot, _cos, _sin) + pivot;
                x0 = MathF.Min(x0, t.X); y0 = MathF.Min(y0, t.Y); x1 = MathF.Max(x1, t.X); y1 = MathF.Max(y1, t.Y);
            }
            Bounds = (x0, y0, x1, y1);
        }

        public override (float, float, float, float) Bounds { get; }

        public override float Distance(Vector2 p) => _shape.Distance(Turn(p - _pivot, _cos, -_sin) + _pivot);

        private static Vector2 Turn(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}

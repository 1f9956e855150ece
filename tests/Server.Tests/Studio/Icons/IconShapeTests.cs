/*
 * Checks the signed distances and bounds of IconShape, which are negative inside a shape, zero on
 * its edge and positive outside. One table of named shapes serves both main tests: the first
 * compares distances at points worked out by hand, the second scans a grid and requires every
 * inside point to lie within the shape's Bounds. A shape added to the table is scanned at once,
 * but its distances are checked only when rows are written for it.
 */
using System.Numerics;
using SkyHopper.Server.Studio.Icons;

namespace SkyHopper.Server.Tests.Studio.Icons;

public sealed class IconShapeTests
{
    /// <summary>
    /// Keyed by name because attribute arguments must be constants, so a theory row cannot hold a
    /// shape. Boxes take half their width and height: "box" runs from -2 to 2 and from -1 to 1.
    /// </summary>
    private static readonly Dictionary<string, IconShape> Shapes = new()
    {
        ["disc"] = IconShape.Disc(new(0, 0), 1),
        ["box"] = IconShape.RoundedBox(new(0, 0), 2, 1, 0),
        ["rounded box"] = IconShape.RoundedBox(new(0, 0), 2, 2, 1),
        ["square, clockwise"] = IconShape.Polygon(new(0, 0), new(2, 0), new(2, 2), new(0, 2)),
        ["square, anticlockwise"] = IconShape.Polygon(new(0, 2), new(2, 2), new(2, 0), new(0, 0)),
        ["ellipse"] = IconShape.Ellipse(new(0, 0), 4, 2),
        ["capsule"] = IconShape.Capsule(new(0, 0), new(4, 0), 1),
        ["ring"] = IconShape.Ring(new(0, 0), 3, 0.5f),
        ["bitten disc"] = IconShape.Disc(new(0, 0), 2).Minus(IconShape.Disc(new(2, 0), 1)),
        ["disc within box"] = IconShape.Disc(new(0, 0), 2).Within(IconShape.RoundedBox(new(2, 0), 2, 4, 0)),
        ["moved disc"] = IconShape.Disc(new(0, 0), 1).Moved(new(5, 0)),
        ["turned bar"] = IconShape.RoundedBox(new(1, 0), 2, 0.5f, 0).Turned(new(1, 0), MathF.PI / 2),
        ["stroke"] = IconShape.Stroke(0.5f, new(0, 0), new(3, 0), new(3, 3)),
    };

    /// <summary>
    /// Worked rows: (3, 2) is one unit past the box's corner (2, 1) each way, hence √2. At (2, 0)
    /// the bitten disc is at the centre of the bite, 1 from the bite's edge. The turned bar stands
    /// upright after its quarter turn, x from 0.5 to 1.5, so (2.5, 0) is 1 away. Both squares must
    /// give -1 at (1, 1), whichever way their points run.
    /// </summary>
    [Theory]
    [InlineData("disc", 2, 0, 1)]
    [InlineData("disc", 0, 0, -1)]
    [InlineData("box", 3, 0, 1)]
    [InlineData("box", 0, 0, -1)]
    [InlineData("box", 3, 2, 1.41421356)]
    [InlineData("rounded box", 2, 2, 0.41421356)] // the corner is cut round: √2 − 1 past its arc
    [InlineData("rounded box", 2, 0, 0)]
    [InlineData("square, clockwise", 1, 1, -1)]
    [InlineData("square, anticlockwise", 1, 1, -1)]
    [InlineData("square, anticlockwise", 3, 1, 1)]
    [InlineData("square, clockwise", 1.5, 1, -0.5)]
    [InlineData("ellipse", 5, 0, 1)]
    [InlineData("ellipse", 0, 3, 1)]
    [InlineData("ellipse", 0, 0, -2)]
    [InlineData("capsule", 2, 3, 2)]
    [InlineData("capsule", 6, 0, 1)]
    [InlineData("ring", 0, 0, 2.5)]
    [InlineData("ring", 3, 0, -0.5)]
    [InlineData("bitten disc", 2, 0, 1)]
    [InlineData("bitten disc", -1, 0, -1)]
    [InlineData("disc within box", -1, 0, 1)]
    [InlineData("disc within box", 1, 0, -1)]
    [InlineData("moved disc", 5, 0, -1)]
    [InlineData("moved disc", 0, 0, 4)]
    [InlineData("turned bar", 1, 1.5, -0.5)]
    [InlineData("turned bar", 2.5, 0, 1)]
    [InlineData("stroke", 3, 1.5, -0.5)]
    [InlineData("stroke", 1.5, 1.5, 1)]
    public void Distances_are_negative_inside_and_exact_at_these_points(string shape, float x, float y, double expected) =>
        Assert.Equal(expected, Shapes[shape].Distance(new(x, y)), 4);

    [Fact]
    public void Every_point_inside_a_shape_lies_in_its_bounds()
    {
        foreach (var (name, shape) in Shapes)
        {
            var (x0, y0, x1, y1) = shape.Bounds;
            int inside = 0;
            // The grid has to reach past every shape in the table, as anything beyond 8 units goes
            // unchecked. A step of 0.125 is exact in binary, so the float counters do not drift.
            for (float y = -8; y <= 8; y += 0.125f)
                for (float x = -8; x <= 8; x += 0.125f)
                {
                    if (shape.Distance(new(x, y)) >= 0) continue;
                    inside++;
                    // The small margin absorbs float rounding, for example from the turn by
                    // MathF.PI / 2.
                    Assert.True(x >= x0 - 1e-4f && x <= x1 + 1e-4f && y >= y0 - 1e-4f && y <= y1 + 1e-4f, $"{name}: ({x}, {y}) is inside but out of its bounds");
                }
            // Without this, a shape that is never negative on the grid would pass with no point
            // checked.
            Assert.True(inside > 0, name + " has no inside");
        }
    }

    [Fact]
    public void A_polygon_needs_three_points_and_a_union_a_shape()
    {
        // Two points enclose no area, so they are refused when the shape is made rather than when
        // it is drawn.
        Assert.Throws<ArgumentException>(() => IconShape.Polygon(new Vector2(0, 0), new Vector2(1, 1)));
        Assert.Throws<ArgumentException>(() => IconShape.Union());
    }
}

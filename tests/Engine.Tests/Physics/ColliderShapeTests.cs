using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The landing and overlap geometry on its own, without a runtime.</summary>
public class ColliderShapeTests
{
    private static ColliderShape Box(float x, float y, float w, float h) => ColliderShape.Box(new Vector2(x, y), new Vector2(w / 2f, h / 2f));

    private static ColliderShape Circle(float x, float y, float r) => ColliderShape.Circle(new Vector2(x, y), r);

    // A 1 × 0.2 platform with its top at 0, and a 0.5 × 0.6 lander.
    private static readonly ColliderShape Ledge = Box(0f, -0.1f, 1f, 0.2f);

    [Theory]
    [InlineData(0f, 1f, 0f, -1f, true, 0f)]        // straight down through the top
    [InlineData(0f, 0.3f, 0f, 0.1f, true, 0f)]     // resting on the top, pulled down by one step of gravity
    [InlineData(0f, 0.3004f, 0f, 0.1f, true, 0f)]  // a hair above (within tolerance): caught at once
    [InlineData(0f, 0.25f, 0f, -0.5f, false, 0f)]  // starts sunk into the surface: falls through
    [InlineData(0f, 0.1f, 0f, 0.6f, false, 0f)]    // rising: passes
    [InlineData(0f, 2f, 0f, 1f, false, 0f)]        // does not come down to the top this step
    [InlineData(-2f, 0.2f, 0f, 0.1f, false, 0f)]   // enters from the side below the top
    [InlineData(0.6f, 1f, 1.4f, -1f, false, 0f)]   // drifts off the edge before reaching the top's height
    [InlineData(-1f, 1f, 0f, -1f, true, -0.65f)]   // comes in over the edge while above it: lands near the rim
    public void A_box_lands_only_when_it_comes_down_onto_the_top(float x0, float y0, float x1, float y1, bool lands, float touchX)
    {
        var l0 = Box(x0, y0, 0.5f, 0.6f);
        var l1 = Box(x1, y1, 0.5f, 0.6f);
        bool hit = ColliderShape.SweepLanding(l0, l1, Ledge, Ledge, resting: false, 1e-3f, out float t, out float y, out _);
        Assert.Equal(lands, hit);
        if (!lands) return;
        Assert.Equal(0.3f, y, 5);                          // bottom exactly on the top
        Assert.Equal(touchX, x0 + (x1 - x0) * t, 2);
    }

    [Fact]
    public void A_body_that_neither_rises_nor_falls_stays_only_where_it_already_stood()
    {
        var l = Box(0f, 0.3f, 0.5f, 0.6f);
        Assert.True(ColliderShape.SweepLanding(l, l, Ledge, Ledge, resting: true, 1e-3f, out _, out _, out _));
        Assert.False(ColliderShape.SweepLanding(l, l, Ledge, Ledge, resting: false, 1e-3f, out _, out _, out _));
    }

    [Fact]
    public void A_moving_surface_carries_the_lander_to_its_end_position()
    {
        var s0 = Box(0f, -0.1f, 1f, 0.2f);
        var s1 = Box(0.2f, 0.3f, 1f, 0.2f); // rises 0.4 and shifts 0.2 in the step
        var l0 = Box(0f, 0.5f, 0.5f, 0.6f);
        var l1 = Box(0f, 0.45f, 0.5f, 0.6f);
        Assert.True(ColliderShape.SweepLanding(l0, l1, s0, s1, resting: false, 1e-3f, out float t, out float y, out float carry));
        Assert.Equal(0.7f, y, 4);               // on the surface's final top (0.4)
        Assert.Equal(0.2f * (1f - t), carry, 4);
    }

    [Theory]
    [InlineData(0f, 0.25f)]        // a circle centred over the top rests one radius above it
    [InlineData(0.6f, 0.2f)]       // beyond the edge by 0.15 of its 0.25 radius: rests on the corner, lower
    [InlineData(0.8f, -1f)]        // beyond by more than the radius: no support
    public void A_circle_rests_on_a_box_top_or_its_corner(float x, float expectedHeight)
    {
        bool over = ColliderShape.Support(Circle(0f, 0f, 0.25f), Box(0f, 0f, 0.9f, 0f), x, out float h);
        Assert.Equal(expectedHeight >= 0f, over);
        if (over) Assert.Equal(expectedHeight, h, 4);
    }

    [Theory]
    [InlineData(0f, 1.3f)]         // box 0.6 tall on a unit circle's top: 1 + 0.3
    [InlineData(1f, 1.0f)]         // box half width 0.4, 0.6 past it: √(1 − 0.36) + 0.3 = 1.1
    public void A_box_rests_on_a_circle_at_the_height_of_the_circle_under_its_nearest_edge(float x, float expected)
    {
        Assert.True(ColliderShape.Support(Box(0f, 0f, 0.8f, 0.6f), Circle(0f, 0f, 1f), x, out float h));
        Assert.Equal(x == 0f ? expected : MathF.Sqrt(1f - 0.36f) + 0.3f, h, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.3f, true)]     // circle centre on the corner
    [InlineData(0.7f, 0.7f, 0.3f, true)]     // 0.28 from the corner
    [InlineData(0.75f, 0.75f, 0.3f, false)]  // 0.35 from the corner: the boxes' bounds overlap, the shapes do not
    [InlineData(0f, 0.79f, 0.3f, true)]      // above the middle, 0.29 over the top
    [InlineData(0f, 0.8f, 0.3f, false)]      // touching only
    public void Circle_and_box_overlap_exactly(float cx, float cy, float r, bool expected)
    {
        var box = Box(0f, 0f, 1f, 1f);
        var circle = Circle(cx, cy, r);
        Assert.Equal(expected, ColliderShape.Overlap(box, circle));
        Assert.Equal(expected, ColliderShape.Overlap(circle, box));
    }

    [Fact]
    public void Circles_overlap_when_their_centres_are_closer_than_the_radii_sum()
    {
        Assert.True(ColliderShape.Overlap(Circle(0f, 0f, 0.5f), Circle(0.6f, 0.6f, 0.4f)));   // 0.85 apart
        Assert.False(ColliderShape.Overlap(Circle(0f, 0f, 0.5f), Circle(0.7f, 0.7f, 0.4f)));  // 0.99 apart
    }

    [Theory]
    [InlineData(0f, 3f, 0f, -3f, true)]           // a box straight through a thin line in one step
    [InlineData(3f, 3f, 3f, -3f, false)]          // beside it
    [InlineData(-3f, 0.2f, 3f, 0.2f, false)]      // sideways above it
    public void A_box_path_crossing_a_thin_trigger_overlaps_it(float x0, float y0, float x1, float y1, bool expected)
    {
        var line = Box(0f, 0f, 4f, 0.02f);
        var a0 = Box(x0, y0, 0.2f, 0.2f);
        var a1 = Box(x1, y1, 0.2f, 0.2f);
        Assert.Equal(expected, ColliderShape.SweptOverlap(a0, a1, line, line));
        Assert.Equal(expected, ColliderShape.SweptOverlap(line, line, a0, a1));
    }

    [Theory]
    [InlineData(1.3f, true)]       // path 0.21 from the corner: the circle of radius 0.3 grazes it
    [InlineData(1.5f, false)]      // path 0.35 from the corner: passes inside the bounding boxes' overlap but misses
    public void A_circle_path_past_a_box_corner_overlaps_only_when_it_comes_within_its_radius(float c, bool expected)
    {
        // Along x + y = c, from (−3, c + 3) to (3, c − 3); the corner (0.5, 0.5) lies (c − 1)/√2 away.
        var box = Box(0f, 0f, 1f, 1f);
        var a0 = Circle(-3f, c + 3f, 0.3f);
        var a1 = Circle(3f, c - 3f, 0.3f);
        Assert.Equal(expected, ColliderShape.SweptOverlap(a0, a1, box, box));
        Assert.Equal(expected, ColliderShape.SweptOverlap(box, box, a0, a1));
    }

    [Fact]
    public void A_pair_that_comes_apart_during_the_step_no_longer_overlaps()
    {
        var zone = Box(0f, 0f, 1f, 1f);
        Assert.False(ColliderShape.SweptOverlap(Box(0.4f, 0f, 0.2f, 0.2f), Box(0.9f, 0f, 0.2f, 0.2f), zone, zone));
        Assert.True(ColliderShape.SweptOverlap(Box(-0.9f, 0f, 0.2f, 0.2f), Box(0.9f, 0f, 0.2f, 0.2f), zone, zone)); // through it
    }

    [Fact]
    public void Two_circles_crossing_each_other_within_one_step_overlap()
    {
        var a0 = Circle(-2f, 0f, 0.2f);
        var a1 = Circle(2f, 0f, 0.2f);
        var b0 = Circle(2f, 0.3f, 0.2f);
        var b1 = Circle(-2f, 0.3f, 0.2f);
        Assert.True(ColliderShape.SweptOverlap(a0, a1, b0, b1));
        var c0 = Circle(2f, 0.5f, 0.2f);
        var c1 = Circle(-2f, 0.5f, 0.2f);
        Assert.False(ColliderShape.SweptOverlap(a0, a1, c0, c1));
    }
}

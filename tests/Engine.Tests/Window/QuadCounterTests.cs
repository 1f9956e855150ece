using System.Numerics;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>The renderer's count of what a frame draws, and its decision to leave out quads nothing of which is visible.</summary>
public class QuadCounterTests
{
    private static readonly Vector4 Screen = new(0f, 0f, 540f, 960f);

    private static (Vector2, Vector2, Vector2, Vector2) Rect(float x, float y, float w, float h) =>
        (new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y));

    [Theory]
    [InlineData(0f, 0f, 540f, 960f, 518400.0)]      // the whole screen
    [InlineData(-100f, -100f, 740f, 1160f, 518400.0)] // larger than the screen: only what is inside counts
    [InlineData(500f, 900f, 100f, 100f, 2400.0)]     // over the bottom right corner: 40 × 60
    [InlineData(600f, 0f, 50f, 50f, 0.0)]            // wholly to the right
    [InlineData(10f, 10f, 20f, 30f, 600.0)]          // wholly inside
    public void Covered_area_is_the_quad_clipped_to_the_screen(float x, float y, float w, float h, double expected)
    {
        var (a, b, c, d) = Rect(x, y, w, h);
        Assert.Equal(expected, QuadCounter.ClippedArea(a, b, c, d, Screen), 1);
    }

    [Fact]
    public void A_turned_square_is_clipped_exactly()
    {
        // A diamond of diagonal 200 centred on the left edge: half of its area (20,000) lies inside.
        var a = new Vector2(0f, 400f);
        var b = new Vector2(-100f, 500f);
        var c = new Vector2(0f, 600f);
        var d = new Vector2(100f, 500f);
        Assert.Equal(10000.0, QuadCounter.ClippedArea(a, b, c, d, Screen), 2);
    }

    [Theory]
    [InlineData(true, 3, 2, 2)]   // culling: the two off-screen quads are left out; texture 1 → 2 → 1: two changes
    [InlineData(false, 5, 0, 3)]  // no culling: every quad is drawn; 1 → 2 → 2 → 3 → 1: three changes
    public void Quads_outside_are_culled_and_texture_changes_counted(bool cull, int drawn, int culled, int changes)
    {
        var counter = new QuadCounter { Clip = Screen, Cull = cull, CountPixels = true };
        counter.BeginFrame();
        var results = new List<bool>();
        void Add(uint tex, float x, float y)
        {
            var (a, b, c, d) = Rect(x, y, 100f, 100f);
            results.Add(counter.Admit(tex, false, a, b, c, d));
        }
        Add(1, 0f, 0f);       // on screen
        Add(2, 0f, 2000f);    // far below the screen
        Add(2, 100f, 100f);   // on screen
        Add(3, 0f, -100f);    // touching the top edge from outside: nothing visible
        Add(1, 440f, 860f);   // on screen, in the corner

        var f = counter.Frame;
        Assert.Equal(drawn, f.Quads);
        Assert.Equal(culled, f.Culled);
        Assert.Equal(cull ? [true, false, true, false, true] : new[] { true, true, true, true, true }, results);
        Assert.Equal(changes, f.TextureChanges);
        Assert.Equal(30000.0, f.ShadedPixels, 3); // three visible 100 × 100 quads either way
    }

    [Fact]
    public void Switching_between_opaque_and_blended_quads_is_counted_and_a_new_frame_starts_afresh()
    {
        var counter = new QuadCounter { Clip = Screen, Cull = true };
        var (a, b, c, d) = Rect(0f, 0f, 10f, 10f);
        counter.BeginFrame();
        counter.Admit(1, true, a, b, c, d);
        counter.Admit(1, true, a, b, c, d);
        counter.Admit(1, false, a, b, c, d);
        counter.Admit(1, true, a, b, c, d);
        Assert.Equal(2, counter.Frame.BlendChanges);
        Assert.Equal(0, counter.Frame.TextureChanges);
        counter.BeginFrame();
        counter.Admit(5, false, a, b, c, d);
        Assert.Equal(new DrawStats(1, 0, 0, 0, 0), counter.Frame);
    }
}

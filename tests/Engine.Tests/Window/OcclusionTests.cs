using System.Numerics;
using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>Which quads of a frame cannot show because opaque quads drawn after them cover them.</summary>
public class OcclusionTests
{
    private static readonly Vector4 Screen = new(0f, 0f, 540f, 960f);

    /// <summary>A quad as (x, y, w, h, opaque); turned quads are given as a diamond at (x, y) of half-diagonal w.</summary>
    public record struct Q(float X, float Y, float W, float H, bool Opaque, bool Turned = false);

    private static bool[] Run(params Q[] quads)
    {
        var occlusion = new Occlusion();
        var hidden = new bool[quads.Length];
        for (int i = quads.Length - 1; i >= 0; i--)
        {
            var q = quads[i];
            if (q.Turned)
            {
                hidden[i] = occlusion.Hidden(new Vector2(q.X, q.Y - q.W), new Vector2(q.X - q.W, q.Y), new Vector2(q.X, q.Y + q.W), new Vector2(q.X + q.W, q.Y), q.Opaque, Screen);
                continue;
            }
            hidden[i] = occlusion.Hidden(new Vector2(q.X, q.Y), new Vector2(q.X, q.Y + q.H), new Vector2(q.X + q.W, q.Y + q.H), new Vector2(q.X + q.W, q.Y), q.Opaque, Screen);
        }
        return hidden;
    }

    public static TheoryData<string, Q[], bool[]> Cases => new()
    {
        // The background fill under a full-screen opaque wall.
        { "fill under a wall", [new(0, 0, 540, 960, true), new(-50, -50, 640, 1060, true)], [true, false] },
        // Two stacked opaque tiles that meet exactly cover a layer behind them; a sprite on top stays.
        { "stacked tiles", [new(-99, -420, 738, 1108, false), new(-95, -99, 729, 462, true), new(-95, 363, 729, 700, true), new(100, 100, 50, 50, false)], [true, false, false, false] },
        // A one-pixel gap between the tiles: what is behind shows through it.
        { "a gap between tiles", [new(0, 0, 540, 960, true), new(0, 0, 540, 480, true), new(0, 481, 540, 479, true)], [false, false, false] },
        // A translucent quad on top hides nothing.
        { "translucent on top", [new(10, 10, 100, 100, false), new(0, 0, 540, 960, false)], [false, false] },
        // An opaque quad drawn before another hides nothing of what comes after it.
        { "order matters", [new(0, 0, 540, 960, true), new(10, 10, 100, 100, false)], [false, false] },
        // A tile narrower than the quad behind it does not cover it.
        { "narrower tile", [new(0, 0, 540, 960, false), new(0, 0, 500, 960, true)], [false, false] },
        // Only the part inside the screen must be covered: a quad sticking out below is still hidden.
        { "outside parts do not count", [new(100, 800, 100, 400, false), new(0, 0, 540, 960, true)], [true, false] },
        // A turned opaque quad covers nothing (its bounds are not its shape).
        { "turned occluder", [new(250, 450, 20, 20, false), new(260, 460, 400, 0, true, Turned: true)], [false, false] },
    };

    [Fact]
    public void A_quad_off_the_screen_is_outside_not_hidden_and_occludes_nothing()
    {
        var occlusion = new Occlusion();
        // Off the screen, opaque: reported outside, and not taken as an occluder.
        Assert.False(occlusion.Hidden(new(0, 2000), new(0, 3000), new(540, 3000), new(540, 2000), true, Screen, out bool outside));
        Assert.True(outside);
        Assert.False(occlusion.Hidden(new(10, 10), new(10, 20), new(20, 20), new(20, 10), false, Screen, out outside));
        Assert.False(outside);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hidden_quads_are_those_opaque_ones_after_them_cover(string name, Q[] quads, bool[] expected)
    {
        Assert.True(expected.SequenceEqual(Run(quads)), name + ": hidden " + string.Join(",", Run(quads)));
    }
}
